/*
 * Runs a host world and its client worlds in one process over an in-memory network, and checks
 * what each peer sees and hears of a bike. StartHost loads the track with the chosen bike and
 * button scheme, and must come before Join or Step. Join adds a client and waits until the bike
 * appears there. Tests then act through simulated keys or direct calls, move all worlds forward
 * with Step, and compare the rider's bike with its copy.
 */
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;
using Tessel.Game.Content;
using Tessel.Game.Hud;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Equipment;

/// <summary>The track's host riding a real bike, and clients that see it as another player's copy.</summary>
public sealed class EquipmentNetworkTests : IDisposable
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// The host and all clients take their transports from this one object, which is what lets them
    /// reach each other.
    /// </summary>
    private readonly InMemoryNetwork network = new();
    private readonly List<World> clients = [];
    private World host = null!;

    /// <summary>
    /// Both settings are written before the scene loads, so whatever reads them while the track is
    /// built already sees the chosen bike and scheme. The two frames let the session start and put
    /// the bike in place.
    /// </summary>
    private void StartHost(int bike, int scheme = 0)
    {
        host = TestWorld.Create();
        host.Settings.SetInt("jm", scheme);
        host.Settings.SetInt("IdBike", bike);
        host.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: true, transport: _ => network.CreateTransport()));
        host.Scenes.Load(TrackScene.Name);
        host.Frame(FrameTime);
        host.Frame(FrameTime);
    }

    /// <summary>
    /// The client gets a network manager but no track scene of its own, so the bike found there has
    /// come over the network. That also leaves the client without the HUD the track gives the host.
    /// </summary>
    private World Join()
    {
        var client = TestWorld.Create();
        NetworkManager manager;
        using (client.Enter())
        {
            var o = new SceneObject(client, "NetworkManager");
            o.AddComponent<NetworkTransport>().SetTransportFactory(_ => network.CreateTransport());
            manager = o.AddComponent<NetworkManager>();
        }

        // The client must be in the list before the wait below, because Step advances only listed
        // clients.
        clients.Add(client);
        Assert.True(manager.StartClient());
        // Waits up to 300 frames, or five seconds. Step does not fail when the limit runs out, so
        // the assertion after it decides.
        Step(() => client.FindObjectOfType<MotoController>() is not null, 300);
        Assert.NotNull(client.FindObjectOfType<MotoController>());
        return client;
    }

    private SceneObject HostBike => host.FindObjectOfType<TrackSession>()!.Bike!;

    /// <summary>
    /// Takes whichever T the world finds, so it suits worlds with one bike. With a second bike
    /// spawned, owner checks are needed to tell them apart.
    /// </summary>
    private static T Copy<T>(World w) where T : class => w.FindObjectOfType<T>()!;

    /// <summary>
    /// Advances the host first and then the clients, so a client's frame comes after the host's.
    /// The condition is tested after each full round and ends the wait early; with no condition,
    /// exactly the given number of frames runs. Running out is silent, so callers assert
    /// afterwards.
    /// </summary>
    private void Step(Func<bool>? until = null, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Frame(FrameTime);
            foreach (var c in clients) c.Frame(FrameTime);
            if (until?.Invoke() == true) return;
        }
    }

    /// <summary>
    /// Drives the host's input only, and the key stays down until this is called again with false.
    /// </summary>
    private void Key(Key key, bool held) => host.GetSystem<InputSystem>().Simulator!.SetKey(key, held);

    private static bool AnyLit(PiscaAlertaSetasSystem l) =>
        l.setasConfig.Any(c => c.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword) || c.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword));

    /// <summary>
    /// Needs both sides of every indicator mesh lit in the same frame, which tells the hazard
    /// lights from a single turn signal.
    /// </summary>
    private static bool BothSidesLit(PiscaAlertaSetasSystem l) =>
        l.setasConfig.All(c => c.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword) && c.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword));

    private static bool TailLit(PiscaAlertaSetasSystem l) => l.TraseiraMesh!.Materials[l.luzDeFreioIndex].IsKeywordEnabled(Material.EmissionKeyword);

    [Fact]
    public void The_bike_is_on_MyBike_for_its_rider_and_on_OtherBike_without_input_parts_for_everyone_else()
    {
        StartHost(0);
        var client = Join();
        Step(frames: 3);
        var mine = HostBike;
        var copy = Copy<MotoController>(client).SceneObject;
        // Inactive children are included, so a hidden part left on the wrong layer also fails.
        Assert.All(mine.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(Layers.MyBike, t.SceneObject.Layer));
        Assert.All(copy.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(Layers.OtherBike, t.SceneObject.Layer));
        Assert.NotNull(mine.GetComponent<MobileController0>());
        Assert.Null(copy.GetComponent<MobileController0>());
        Assert.Null(copy.GetComponent<MobileController>());
    }

    [Fact]
    public void The_hazard_key_flashes_the_lamps_on_every_peer_and_another_player_cannot_switch_them()
    {
        StartHost(0);
        var client = Join();
        var mine = HostBike.GetComponent<PiscaAlertaSetasSystem>()!;
        var copy = Copy<PiscaAlertaSetasSystem>(client);
        Key(EquipmentHud.HazardKey, true);
        // The key is held for one frame and then released, so it acts as one press and toggles the
        // hazard lights once.
        Step();
        Key(EquipmentHud.HazardKey, false);
        Assert.True(mine.piscaAlerta.Value);
        // Flashing lamps are dark part of the time, so the test looks for a lit moment within 60
        // frames instead of checking one fixed frame.
        Step(() => BothSidesLit(copy), 60);
        Assert.True(BothSidesLit(copy), "the other player should see the hazard lights flash");
        Assert.Equal(PiscaAlertaSetasSystem.HazardIconLit, host.Find(PiscaAlertaSetasSystem.HazardIconName)!.GetComponent<Tessel.Engine.UI.Image>()!.Color);
        // A client without a HUD has no such icon; the fallback to white lets that count as unlit.
        Assert.Equal(Color.White, client.Find(PiscaAlertaSetasSystem.HazardIconName)?.GetComponent<Tessel.Engine.UI.Image>()?.Color ?? Color.White);

        // Called in the client's world on a bike it does not own. The ten frames give a wrongly
        // accepted change time to reach the host before both sides are checked.
        using (client.Enter()) copy.ActivateSetaEsquerda();
        Step(frames: 10);
        Assert.False(copy.left.Value, "a copy may not write the rider's switches");
        Assert.False(mine.left.Value);
        Assert.True(mine.piscaAlerta.Value && copy.piscaAlerta.Value);

        Key(EquipmentHud.HazardKey, true);
        Step(frames: 2);
        Key(EquipmentHud.HazardKey, false);
        // Waits for the switch itself to turn off on the copy. Testing the lamps alone could catch
        // the dark half of a flash and prove nothing.
        Step(() => !copy.piscaAlerta.Value, 30);
        Assert.False(AnyLit(copy), "switching off darkens every lamp on the copy");
    }

    [Fact]
    public void A_clients_own_bike_flashes_on_the_host_without_touching_the_hosts_hud()
    {
        StartHost(1);
        var client = Join();
        ulong clientId = client.FindObjectOfType<NetworkManager>()!.LocalClientId;
        using (host.Enter())
        {
            // The host spawns a second bike and gives it to the client, which makes that client a
            // rider as well. It stands 4 units to the side.
            var other = Templates.Instantiate(BikeTemplates.NameOf(1), new System.Numerics.Vector3(4f, 0.4f, 0f), System.Numerics.Quaternion.Identity);
            other.GetComponent<NetworkObject>()!.SpawnWithOwnership(clientId);
        }

        // The client now has two bikes, its own and the copy of the host's, so ownership picks the
        // right one. On the host the same bike is the one it does not own.
        Step(() => client.FindObjectsOfType<PiscaAlertaSetasSystem>().Any(l => l.IsOwner), 120);
        var theirs = client.FindObjectsOfType<PiscaAlertaSetasSystem>().Single(l => l.IsOwner);
        var onHost = host.FindObjectsOfType<PiscaAlertaSetasSystem>().Single(l => !l.IsOwner);
        using (client.Enter()) theirs.ActivatePiscaAlerta();
        Step(() => BothSidesLit(onHost), 60);
        Assert.True(BothSidesLit(onHost), "the host should see the client's hazard lights");
        var hostIcon = host.Find(PiscaAlertaSetasSystem.HazardIconName)!.GetComponent<Tessel.Engine.UI.Image>()!;
        // The icon is checked in each of 60 frames, because a wrongly linked one would flash and
        // could look white in any single frame.
        for (int i = 0; i < 60; i++)
        {
            Step();
            Assert.Equal(Color.White, hostIcon.Color);
        }

        Assert.False(AnyLit(HostBike.GetComponent<PiscaAlertaSetasSystem>()!), "the host's own bike stays dark");
    }

    [Fact]
    public void Holding_the_brake_lights_the_tail_lamp_on_every_peer()
    {
        StartHost(0);
        var client = Join();
        var copy = Copy<PiscaAlertaSetasSystem>(client);
        Key(Tessel.Engine.Input.Key.S, true);
        // The brake lamp is steady while the key is held, so the wait only covers the time the
        // state takes to reach the copy.
        Step(() => TailLit(copy), 30);
        Assert.True(TailLit(copy) && TailLit(HostBike.GetComponent<PiscaAlertaSetasSystem>()!));
        Key(Tessel.Engine.Input.Key.S, false);
        Step(() => !TailLit(copy), 30);
        Assert.False(TailLit(copy));
    }

    [Fact]
    public void A_late_joiner_sees_a_mode_already_on_flashing_and_the_siren_lamps_flashing_in_silence()
    {
        StartHost(0);
        var mine = HostBike.GetComponent<PiscaAlertaSetasSystem>()!;
        // Both switches go on before anyone joins, so the late client gets no change to react to
        // and must work from the state it receives.
        using (host.Enter())
        {
            mine.ActivateSetaDireita();
            HostBike.GetComponent<SirenSystem>()!.StartStopSiren();
        }

        Assert.Single(HostBike.GetComponent<SirenSystem>()!.sirenSounds, s => s.IsPlaying);
        var late = Join();
        var copy = Copy<PiscaAlertaSetasSystem>(late);
        var siren = Copy<SirenSystem>(late);
        Assert.True(copy.right.Value && siren.sirenActive.Value);
        // The lamps blink and need not be lit in the same frame, so each sighting is remembered
        // over one second. The left side is checked in every frame, since it must stay dark
        // throughout.
        bool rightSeen = false, sirenSeen = false;
        for (int i = 0; i < 60; i++)
        {
            Step();
            rightSeen |= copy.setasConfig.All(c => c.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword));
            sirenSeen |= siren.sirenMesh!.Materials[siren.siren1Index].IsKeywordEnabled(Material.EmissionKeyword)
                || siren.sirenMesh.Materials[siren.siren2Index].IsKeywordEnabled(Material.EmissionKeyword);
            Assert.DoesNotContain(copy.setasConfig, c => c.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword));
        }

        Assert.True(rightSeen, "the right indicator should flash within its first second");
        Assert.True(sirenSeen, "the siren lamps should flash");
        Assert.All(siren.sirenSounds, s => Assert.False(s.IsPlaying, "no sound until the siren is next switched on"));

        // Switching off and on again gives the late joiner a change it can see, and this time one
        // siren sound must start on its copy. Each wait makes sure the client has seen one state
        // before the next is set.
        using (host.Enter()) HostBike.GetComponent<SirenSystem>()!.StartStopSiren();
        Step(() => !siren.sirenActive.Value, 30);
        using (host.Enter()) HostBike.GetComponent<SirenSystem>()!.StartStopSiren();
        Step(() => siren.sirenActive.Value, 30);
        Assert.Single(siren.sirenSounds, s => s.IsPlaying);
    }

    [Fact]
    public void A_sound_only_siren_is_heard_at_once_by_a_late_joiner_and_the_siren_key_switches_it()
    {
        // Bike 2 carries the sound-only siren. A late joiner hears this one at once, unlike the
        // lamp siren of bike 0, which stays silent until it is next switched on.
        StartHost(2);
        var mine = HostBike.GetComponent<SireneController>()!;
        Key(EquipmentHud.SirenKey, true);
        Step();
        Key(EquipmentHud.SirenKey, false);
        Assert.True(mine.isSireneActive.Value);
        Assert.True(mine.source!.IsPlaying);
        Assert.True(host.Find("SireneButton")?.ActiveSelf, "a bike with a siren shows its switch");
        var late = Join();
        Step(frames: 2);
        Assert.True(Copy<SireneController>(late).source!.IsPlaying);
    }

    [Fact]
    public void Every_peer_hears_the_rider_open_the_throttle_and_nobody_hears_a_thrown_rider()
    {
        StartHost(1);
        var client = Join();
        var copy = Copy<AudioSystem>(client);
        Step(() => copy.parado!.IsPlaying, 30);
        Assert.True(copy.parado!.IsPlaying, "idle first");
        Assert.Null(host.Find("SireneButton"));   // the sport bike has no siren: its switch is hidden
        Key(Tessel.Engine.Input.Key.W, true);
        Step(() => copy.acelerando!.IsPlaying, 30);
        Assert.True(copy.acelerando!.IsPlaying);
        Step(() => !copy.parado.IsPlaying, 30);   // the rider's idle flag follows a frame later
        Assert.False(copy.parado.IsPlaying);
        Assert.True(copy.acelerando.IsPlaying);
        // The copy has no throttle button, so what it plays follows from the rider's shared state
        // and not from local input.
        Assert.Null(copy.forwardBtn);

        // W is still held, so the throttle sound would go on if the fall were ignored. After the
        // flag reaches the client, one more frame lets its audio system act on it.
        using (host.Enter()) HostBike.GetComponent<MotoStatus>()!.dislodged.Value = true;
        Step(() => client.FindObjectOfType<MotoStatus>()!.dislodged.Value, 30);
        Step();
        Assert.DoesNotContain(new[] { copy.acelerando, copy.reduzindo, copy.parado, copy.corte }, s => s!.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_riders_engine_sounds_take_the_huds_buttons_in_either_scheme(int scheme)
    {
        StartHost(0, scheme);
        Step(frames: 3);
        var audio = HostBike.GetComponentInChildren<AudioSystem>()!;
        // Compares the object itself, so a different button of the same kind would not pass.
        Assert.Same(host.Find("Forward")!.GetComponent<MobileButtonHandler>(), audio.forwardBtn);
        Assert.NotNull(audio.wheelieBtn);
        Assert.Same(host.Find(AudioSystem.CutOffButtonName)!.GetComponent<MobileButtonHandler>(), audio.corteBtn);
        // The keyboard must drive the same path as the button: both the shared flag and the sound
        // are checked.
        Key(EquipmentHud.CutOffKey, true);
        Step(() => audio.corte!.IsPlaying, 10);
        Assert.True(audio.isCPressed.Value && audio.corte!.IsPlaying);
    }

    public void Dispose()
    {
        // Clients go before the host they are connected to. The host may still be null if a test
        // failed before it was created.
        foreach (var c in clients) c.Dispose();
        host?.Dispose();
    }
}
