// A crash counter beside the rewarded placement; it wraps at its limit and shows nothing.
using Tessel.Engine.Core;

public sealed class RagdollAd : Component
{
    public int amountFall;
    public int Limit = 3;
    public Rewarded? r;

    protected override void OnStart() => r = GetComponent<Rewarded>();

    protected override void OnFrame()
    {
        if (amountFall == Limit) amountFall = 0;
    }
}
