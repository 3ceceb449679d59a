// Ties the rewarded placement to the bike selection: each opening loads a rewarded ad and each press of the
// select button shows one; the selection never waits for it.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class SelectMotoHandle : Component
{
    public SelectMoto? motoSelect;
    public Rewarded? ad;
    public Button? selectButton;

    protected override void OnEnable()
    {
        selectButton = motoSelect?.SelectBtn?.GetComponent<Button>();
        selectButton?.OnClick.AddListener(AdHandle);
        ad?.LoadRewardedAd();
    }

    // Without this every reopening would add the handler again.
    protected override void OnDisable() => selectButton?.OnClick.RemoveListener(AdHandle);

    public void AdHandle() => ad?.ShowRewardedAdVoid();
}
