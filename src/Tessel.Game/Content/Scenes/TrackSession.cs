// Starts the track's offline session and spawns the chosen bike as the local player's networked object.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Net.Transport;

namespace Tessel.Game.Content;

/// <summary>
/// Puts the chosen bike on the track and, if asked, hosts a local session for it. OnStart creates
/// the bike first, so a skipped or failed session still leaves one to ride. Only a started host
/// makes it the local player's networked object.
/// </summary>
public sealed class TrackSession : Component
{
    public const string Address = "127.0.0.1";
    public const ushort Port = 27015;

    public bool startSession = true;
    public Func<bool, ITransport>? transport;

    /// <summary>The spawned bike.</summary>
    public SceneObject? Bike { get; private set; }

    /// <summary>
    /// Null until OnStart gets past the startSession check; it stays set when StartHost fails, so a
    /// value does not prove a running session.
    /// </summary>
    public NetworkManager? Manager { get; private set; }

    protected override void OnStart()
    {
        var tuning = BikeCatalog.Get(World.Settings.GetInt(SettingKeys.IdBike, 0));
        // Lifts the bike by its wheel radius plus 0.02, so the wheels start just clear of the
        // ground.
        var spawn = TrackScene.SpawnPoint + new Vector3(0f, tuning.body.wheelRadius + 0.02f, 0f);
        Bike = Templates.Instantiate(BikeTemplates.NameOf(tuning.id), spawn, Quaternion.Identity);
        if (World.FindObjectOfType<MotoTPSCamSwitch>() is { } camSwitch) camSwitch.target = Bike;
        if (!startSession) return;

        var net = new SceneObject(World, "NetworkManager");
        var t = net.AddComponent<NetworkTransport>();
        t.SetConnectionData(Address, Port);
        // The address and any replacement transport must be in place before StartHost.
        if (transport is not null) t.SetTransportFactory(transport);
        Manager = net.AddComponent<NetworkManager>();
        if (!Manager.StartHost())
        {
            World.Log.Warning($"Não foi possível abrir a sessão offline em {Address}:{Port}; a moto roda sem rede.");
            return;
        }

        Bike.GetComponent<NetworkObject>()!.SpawnAsPlayerObject(Manager.LocalClientId);
    }
}
