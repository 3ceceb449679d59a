/*
 * Follows one player from the menu's practice button into a solo ride and back, and uses the
 * options panel while riding. The first test carries a control scheme chosen in the menu across
 * the scene change and checks it on the spawned bike. The second loads the riding scene directly,
 * opens the panel with a simulated key and moves the bike to a chosen spawn point. Both wait for
 * the local bike through Owner, since it appears only some frames after the scene loads.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Input;
using Tessel.Game.Content.Scenes;
using Tessel.Game.Sessions;
using Tessel.Net.Transport;
using Tessel.Services;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Sessions;

/// <summary>The menu's welcome panel and practice button, and the riding options on a real spawned bike.</summary>
public sealed class PracticeRideTests : SessionTestBase
{
    private Task<GamePeer> Peer() => Peer("practice");

    /// <summary>
    /// The static Owner is read with the peer's world entered, so that the answer belongs to this
    /// peer.
    /// </summary>
    private static MotoController? Owner(GamePeer p)
    {
        using (p.World.Enter()) return MotoController.Owner;
    }

    [Fact]
    public async Task TheMenuWelcomesOnceARunAndItsPracticeButtonRidesAloneInCenaPlayWithTheSchemeChosenThere()
    {
        var p = await Peer();
        // Starting from 0 proves that the 2 read later was written by the practice button.
        p.Settings.SetInt("Mode", 0);
        p.Load(1);
        GamePeer.Run(2, 1f / 60f, p);
        var welcome = p.Find<PanelInicial>()!.PainelAnuncio!;
        Assert.True(welcome.ActiveSelf);
        p.Find<PanelInicial>()!.FecharPanel();

        // The buttons scheme chosen in the menu's options, with no bike out yet, is the ride's.
        var options = p.Find<OptionsPanel>()!;
        options.SceneObject.SetActive(true);
        GamePeer.Run(1, 1f / 60f, p);
        Assert.True(options.joystick!.IsOn);
        using (p.World.Enter()) options.joystick.IsOn = false;

        using (p.World.Enter()) p.Find<TrocarCena>()!.SwitchScene();
        Assert.True(GamePeer.Until(() => Owner(p) is not null, p), "the practice ride should give the player a bike");
        Assert.Equal(TrocarCena.SceneName, p.World.Scenes.Current.Name);
        Assert.Equal(2, p.Settings.GetInt("Mode", -1));
        Assert.Equal(new SessionLink(Guid.Empty, "127.0.0.1", 27015), Assert.Single(p.Links));
        GamePeer.Run(2, 1f / 60f, p);
        Assert.False(Owner(p)!.GetComponent<MobileController0>()!.isJoystick);

        p.Relay!.DestroyThis();
        Assert.True(GamePeer.Until(() => p.Scene == 1, p), "leaving should open the menu");
        GamePeer.Run(2, 1f / 60f, p);
        // This is the same peer's second visit to the menu, so the welcome must stay closed.
        Assert.False(p.Find<PanelInicial>()!.PainelAnuncio!.ActiveSelf);
    }

    [Fact]
    public async Task TheRidingOptionsOpenWithEscapeAndPutTheBikeOnTheChosenSpawnPoint()
    {
        var p = await Peer();
        p.Settings.SetInt("Mode", 2);
        p.Load(2);
        Assert.True(GamePeer.Until(() => Owner(p) is not null, p), "the local player should get a bike");
        GamePeer.Run(30, 1f / 60f, p);

        var input = p.World.GetSystem<InputSystem>().Simulator!;
        input.SetKey(Key.Escape, true);
        // The key is down for a single frame, so the panel is toggled once and not opened and
        // closed again.
        GamePeer.Run(1, 1f / 60f, p);
        input.SetKey(Key.Escape, false);
        var panel = p.Find<OptionsPanel>()!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.False(p.World.App.QuitRequested);
        Assert.Equal(RidingScene.GroundSpawnPoints.Length, panel.spawnPoints!.Options.Count);

        // The last spawn point is never drawn at spawn, so the jump there is always a move.
        int last = RidingScene.GroundSpawnPoints.Length - 1;
        panel.spawnPoints.Value = last;
        using (p.World.Enter()) panel.RespawnAtChosen();
        var bike = Owner(p)!.Transform.Position;
        var target = RidingScene.GroundSpawnPoints[last] + new Vector3(0f, RidingScene.SpawnLift, 0f);
        // No frame has run since the respawn, so physics hasn't moved the bike and exact equality
        // holds.
        Assert.Equal(target, bike);
        GamePeer.Run(10, 1f / 60f, p);
        // Height is left out because the bike starts SpawnLift above the ground and drops.
        Assert.True(Vector2.Distance(new(target.X, target.Z), new(Owner(p)!.Transform.Position.X, Owner(p)!.Transform.Position.Z)) < 0.5f);
    }
}
