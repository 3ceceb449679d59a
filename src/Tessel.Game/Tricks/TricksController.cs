// The bike's trick choice: the replicated index of the active trick (−1 for none). Every copy shows the chosen
// trick's object and sets it up idle; a late joiner sees the current choice at once.
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;

public sealed class TricksController : NetworkComponent
{
    public readonly Replicated<int> Active = new(-1);
    public Trick[] tricks = [];

    public TricksController()
    {
        Active.Accept(i => NetLimits.Index(i, tricks.Length, noneAllowed: true)).Limit(5f, 20f);
    }

    protected override void OnStart()
    {
        Active.OnValueChanged += OnChange;
        foreach (var t in tricks)
        {
            t?.SceneObject.SetActive(false);
        }

        OnChange(-1, Active.Value);
    }

    public void OnChange(int last, int curr)
    {
        if (Valid(last)) tricks[last].SceneObject.SetActive(false);
        if (!Valid(curr))
        {
            if (curr != -1) World.Log.Warning($"TricksController: no trick {curr}");
            return;
        }

        var trick = tricks[curr];
        trick.SceneObject.SetActive(true);
        trick.StartAnimation();
        trick.StopAnimation();
    }

    private bool Valid(int index) => index >= 0 && index < tricks.Length && tricks[index] is not null;
}
