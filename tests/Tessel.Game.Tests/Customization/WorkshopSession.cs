using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Game.Tests.Rider;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;

namespace Tessel.Game.Tests.Customization;

/// <summary>A host and clients over the in-memory transport, each player's object a bike carrying the workshop catalogue.</summary>
internal sealed class WorkshopSession : PeerSession<WorkshopPeer>
{
    public const string BikeTemplate = "workshop-test.bike";
    public const float Dt = 1f / 60f;

    static WorkshopSession() => NetworkTemplates.Register(BikeTemplate, WorkshopBikes.Build);

    public WorkshopSession(int clients, Action<World>? scene = null)
        : base(BikeTemplate, seed: 11)
    {
        Scene = scene;
        StartHost(settleFrames: 2);
        for (int i = 0; i < clients; i++) AddClient();
    }

    public Action<World>? Scene { get; }

    public WorkshopPeer AddClient() => AddClient(settleFrames: 3);

    protected override void SetUpPeer(WorkshopPeer peer)
    {
        if (Scene is null) return;
        using (peer.World.Build()) Scene(peer.World);
    }
}

internal sealed class WorkshopPeer : SessionPeer
{
    /// <summary>This peer's copy of the bike that belongs to <paramref name="clientId"/>.</summary>
    public SceneObject BikeOf(ulong clientId) => Manager.GetPlayerObject(clientId)!.SceneObject;

    public SceneObject OwnBike => BikeOf(Manager.LocalClientId);

    public static Category CategoryOf(SceneObject bike, string name) =>
        bike.GetComponentsInChildren<Category>(includeInactive: true).Single(c => c.categoryName == name);
}

/// <summary>The test bike with its rider, riding cameras and the real workshop catalogue of the street bike.</summary>
internal static class WorkshopBikes
{
    public static SceneObject Build()
    {
        var root = TestBike.BuildRoot();
        // Every player's bike starts at the origin; kinematic chassis do not push each other apart.
        root.GetComponent<RigidBody>()!.IsKinematic = true;
        root.AddComponent<NetworkObject>();
        RiderKit.Install(root, new RiderSeat());
        BikeCameraRig.Install(root);
        WorkshopKit.Install(root, BikeCatalog.Get(0));
        return root;
    }
}
