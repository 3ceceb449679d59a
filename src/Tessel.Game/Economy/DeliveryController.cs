// The delivery state of one bike: whether it carries a package, replicated from its owner, and the bag on the
// bike that every copy shows while it does. The owner's copy is the local player's controller.
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;

public sealed class DeliveryController : NetworkComponent, IBagCarrier
{
    private static readonly WorldStatic<DeliveryController> Local = new();

    /// <summary>The bag model on the bike; may be absent.</summary>
    public SceneObject? bag;

    public readonly Replicated<bool> isOnDelivery = new();

    /// <summary>The local player's controller: set by the owner's copy before its first frame, never cleared.</summary>
    public static DeliveryController? Instance
    {
        get => Local.Value;
        private set => Local.Value = value;
    }

    public bool DeliveryInProgress => isOnDelivery.Value;

    public SceneObject? CarriedBag => bag;

    // A bike outside any session (the track without networking, a test) is the local player's.
    private bool Owns => IsOwner || !IsSpawned;

    protected override void OnStart()
    {
        if (Owns) Instance = this;
        isOnDelivery.OnValueChanged += OnDeliveryValueChanged;
        if (!Owns) OnDeliveryValueChanged(false, isOnDelivery.Value);
        bag?.SetActive(isOnDelivery.Value);
    }

    protected override void OnDestroy() => isOnDelivery.OnValueChanged -= OnDeliveryValueChanged;

    public void OnDeliveryValueChanged(bool last, bool current) => bag?.SetActive(current);
}
