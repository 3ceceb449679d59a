/*
 * Drives workshop visits on in-memory peers and checks the button, the camera, the colours and the
 * visibility of bikes. Each test opens a WorkshopSession whose peers are built with the same small
 * scene, wraps a peer in a View and acts through it, then steps the session so that updates and
 * network traffic can settle before it asserts. Tests about what others see act on one peer and
 * read another peer's copy of the bike. A last test builds the real riding scene and checks how
 * the workshop is linked into it.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Customization;

/// <summary>Visits to the workshop: the enter rule, the visit's effects, the camera, colour commits and who sees which bike.</summary>
public sealed class WorkshopScreenTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);

    private static void Scene(World world)
    {
        // The spot lies at x = 1 with a heading of 90 degrees, away from the origin where the
        // bikes start, so a bike pinned to it can be told from one that was left alone.
        var place = new SceneObject(world, WorkshopScreens.PlaceName);
        place.Transform.SetPositionAndRotation(new Vector3(1f, 0f, 0f), Euler.ToQuaternion(0f, 90f, 0f));
        var controls = new SceneObject(world, "Controls");
        var traffic = new SceneObject(world, "Traffic");
        WorkshopScreens.Build(world, place, controls, traffic);
    }

    private static WorkshopSession Session(int clients) => new(clients, Scene);

    /// <summary>
    /// Acts as the player of one peer. The properties look their objects up on each read instead of
    /// keeping them, and the actions go through the peer's Run.
    /// </summary>
    private sealed class View(WorkshopPeer peer)
    {
        public OficinaSystem System => peer.World.FindObjectOfType<OficinaSystem>()!;

        public SceneObject Place => System.oficinaPlace!;

        public OficinaMenu Menu => peer.World.FindObjectOfType<OficinaMenu>(includeInactive: true)!;

        public ColorPicker Picker => Menu.ColorSelector!.GetComponent<ColorPicker>()!;

        public Dropdown Slots => Menu.ColorSelector!.GetComponentInChildren<Dropdown>(includeInactive: true)!;

        public OficinaController Bike => peer.OwnBike.GetComponent<OficinaController>()!;

        /// <summary>
        /// Calls the system directly, so the button's visibility plays no part in tests that only
        /// need a visit.
        /// </summary>
        public void Enter() => peer.Run(() => System.EnterOficina(true));

        /// <summary>
        /// Goes back one level: with a piece list open it returns to the categories, otherwise it
        /// ends the visit. Leaving from a piece list therefore takes two calls.
        /// </summary>
        public void Back() => peer.Run(() => System.EnterOficina(false));

        public void Open(string category) => peer.Run(() => Entry<CategoryHolder>(h => h.Category!.categoryName == category).GetPieces());

        public void Pick(int index) => peer.Run(() => Entry<PieceHolder>(h => h.index == index).SetPiece());

        /// <summary>
        /// Raises the picker's event with the colour, which reaches its listeners without going
        /// through the picker's own controls.
        /// </summary>
        public void Paint(Color c) => peer.Run(() => Picker.OnColorChanged.Invoke(c));

        /// <summary>
        /// Skips null and destroyed entries, then needs exactly one match, or Single throws. The
        /// live entries must all carry a T, so Open works only while categories are listed and Pick
        /// only while pieces are.
        /// </summary>
        public T Entry<T>(Func<T, bool> match)
            where T : Component =>
            Menu.Contents.Where(e => e is { IsAlive: true }).Select(e => e.GetComponent<T>()!).Single(match);
    }

    /// <summary>
    /// Reads the colour from the material, which is what this peer draws. The networked value can
    /// differ from it while a colour has been picked but not committed.
    /// </summary>
    private static Color Colour(ModPiece p, int slot) => p.GetComponent<MeshRenderer>()!.Materials[slot].Color;

    /// <summary>
    /// The limit is strict: at 2.99 the button shows, at 3.0 it does not. The last two rows stand
    /// at 1, well within reach, so only the flag can be what hides it.
    /// </summary>
    [Theory]
    [InlineData(2.99f, false, false, true)]
    [InlineData(3.0f, false, false, false)]
    [InlineData(1f, true, false, false)]   // already in the workshop
    [InlineData(1f, false, true, false)]   // rider thrown off
    public void The_enter_button_shows_only_close_to_the_spot_with_the_rider_on_board(float distance, bool inShop, bool thrown, bool shown)
    {
        using var s = Session(0);
        var v = new View(s.Host);
        s.Host.Run(() =>
        {
            // The spot is moved relative to the bike, so the distance holds wherever the bike
            // happens to be.
            v.Place.Transform.Position = v.Bike.Transform.Position + new Vector3(distance, 0f, 0f);
            v.Bike.isOnShop.Value = inShop;
            v.Bike.GetComponent<MotoStatus>()!.dislodged.Value = thrown;
        });
        s.Step(2);
        // A bike in the workshop is pulled onto the spot, which undoes the offset set above. It is
        // set again so that the last step starts from the distance under test.
        if (inShop) s.Host.Run(() => v.Place.Transform.Position = v.Bike.Transform.Position + new Vector3(distance, 0f, 0f));
        s.Step(1);
        Assert.Equal(shown, v.System.enterOficinaBtn!.ActiveSelf);
    }

    [Fact]
    public void A_visit_swaps_the_canvases_holds_the_bike_and_gives_the_crash_logic_a_pause()
    {
        using var s = Session(0);
        var v = new View(s.Host);
        var status = v.Bike.GetComponent<MotoStatus>()!;
        var controls = s.Host.World.Find("Controls")!;
        var traffic = s.Host.World.Find("Traffic")!;
        // Tilted a little and off the spot, heading the wrong way.
        s.Host.Run(() => v.Bike.Transform.SetPositionAndRotation(new Vector3(2f, 0.4f, 0.5f), Euler.ToQuaternion(10f, 200f, 5f)));
        v.Enter();
        s.Step(2);
        Assert.True(v.System.oficinaCanvas!.ActiveSelf);
        Assert.False(controls.ActiveSelf);
        Assert.False(traffic.ActiveSelf);
        Assert.False(status.Enabled);
        Assert.True(status.safeTime > 4.9f);
        // The flag is static rather than a field of one bike, so it is read inside Run, on the
        // host's behalf, like the actions.
        s.Host.Run(() => Assert.True(OficinaController.isOnOficina));
        Assert.Equal(["Para-lama", "Escapamento", "Tanque", "Bagageiro"], v.Menu.Contents.Select(e => e.GetComponentInChildren<Label>()!.Text));

        // Pinned: over the spot at its heading, own pitch and roll.
        s.Host.Run(() => v.Bike.Transform.SetPositionAndRotation(new Vector3(4f, 0.7f, -3f), Euler.ToQuaternion(10f, 200f, 5f)));
        s.Step(1);
        var p = v.Bike.Transform.Position;
        // X and Z come from the spot at (1, 0), while the height of 0.7 is the bike's own. Below,
        // the yaw goes from 200 to the spot's 90, and pitch 10 and roll 5 are kept.
        Assert.Equal((1f, 0.7f, 0f), (MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)));
        var e = v.Bike.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 1);
        Assert.Equal(90f, e.Y, 1);
        Assert.Equal(5f, e.Z, 1);

        v.Back();
        s.Step(2);
        Assert.False(v.Bike.isOnShop.Value);
        Assert.False(v.System.oficinaCanvas.ActiveSelf);
        Assert.True(controls.ActiveSelf);
        Assert.True(traffic.ActiveSelf);
        Assert.True(status.Enabled);
        s.Host.Run(() => Assert.False(OficinaController.isOnOficina));
    }

    [Fact]
    public void Each_category_sets_the_camera_and_going_back_or_leaving_restores_the_authored_one()
    {
        using var s = Session(0);
        var v = new View(s.Host);
        var bike = s.Host.OwnBike;
        var orbit = bike.Transform.Find(BikeCameraRig.OrbitCameraName)!.SceneObject.GetComponent<OrbitFollowCamera>()!;
        var pivot = bike.Transform.Find(BikeCameraRig.PivotName)!;
        var ring = orbit.Rings[OrbitFollowCamera.Middle];
        // Copied before the visit starts, because the ring and the pivot are changed in place when
        // a category opens. Read any later, these could already be a category's values.
        var authored = (ring.Height, ring.Radius, pivot.LocalPosition);
        float recenter = orbit.HeadingRecenterTime;
        var exhaust = WorkshopPeer.CategoryOf(bike, "Escapamento");
        var tank = WorkshopPeer.CategoryOf(bike, "Tanque");

        v.Enter();
        s.Step(2);
        Assert.Equal(0f, orbit.HeadingRecenterTime); // a dragged view stays where the player left it
        v.Open("Escapamento");
        Assert.True(v.Menu.onPieces);
        Assert.Equal(["Original", "Esportivo", "Duplo"], v.Menu.Contents.Select(e => e.GetComponentInChildren<Label>()!.Text));
        Assert.Equal((exhaust.height, exhaust.radius), (ring.Height, ring.Radius));
        // The pivot is compared with the category's target in world space, but its return is
        // checked in local space, as the bike itself has been moved to the spot in between.
        Assert.True(Vector3.Distance(exhaust.pivoPosition!.Transform.Position, pivot.Position) < 1e-4f);

        v.Back();
        Assert.False(v.Menu.onPieces);
        Assert.True(v.Bike.isOnShop.Value, "backing out of a piece list keeps the visit going");
        Assert.Equal(authored, (ring.Height, ring.Radius, pivot.LocalPosition));

        s.Step(1);
        v.Open("Tanque");
        Assert.Equal((tank.height, tank.radius), (ring.Height, ring.Radius));
        Assert.True(Vector3.Distance(tank.pivoPosition!.Transform.Position, pivot.Position) < 1e-4f);
        v.Back();
        v.Back();
        s.Step(2);
        Assert.False(v.Bike.isOnShop.Value);
        Assert.Equal(authored, (ring.Height, ring.Radius, pivot.LocalPosition));
        Assert.Equal(recenter, orbit.HeadingRecenterTime);
    }

    [Fact]
    public void A_picked_colour_stays_local_until_another_piece_or_going_back_commits_it()
    {
        using var s = Session(1);
        var owner = s.Clients[0];
        var v = new View(owner);
        var tank = WorkshopPeer.CategoryOf(owner.OwnBike, "Tanque");
        // The host's copy of the client's bike stands for what other players see, while the
        // owner's copy above shows the local preview. Comparing the two tells a picked colour from
        // a committed one.
        var seenTank = WorkshopPeer.CategoryOf(s.Host.BikeOf(owner.Manager.LocalClientId), "Tanque");
        var authored = Colour(seenTank.pieces[0], 0);

        v.Enter();
        s.Step(2);
        v.Open("Tanque");
        v.Pick(0);
        Assert.True(v.Menu.ColorSelector!.ActiveSelf);
        Assert.Equal(["Primary", "Secondary"], v.Slots.Options.Select(o => o.Text));
        Assert.Equal(authored, v.Picker.Color with { A = 1f }, new ColourComparer());
        v.Paint(Red);
        // Ten steps give a colour that was sent by mistake time to arrive, so the host still
        // showing the authored one means that nothing was committed.
        s.Step(10);
        Assert.Equal(Red, Colour(tank.pieces[0], 0), new ColourComparer());
        Assert.Equal(authored, Colour(seenTank.pieces[0], 0));

        // The other tank: the first one's colour is committed, and everyone now shows the new piece.
        v.Pick(1);
        s.Step(10);
        Assert.Equal(Red, Colour(seenTank.pieces[0], 0), new ColourComparer());
        Assert.Equal(1, seenTank.active.Value);
        Assert.True(seenTank.pieces[1].SceneObject.ActiveSelf);
        Assert.False(seenTank.pieces[0].SceneObject.ActiveSelf);
        // The second tank offers one slot where the first had two, so the list must be rebuilt for
        // each piece picked.
        Assert.Equal(["Primary"], v.Slots.Options.Select(o => o.Text));

        v.Paint(Green);
        s.Step(10);
        Assert.NotEqual(Green, seenTank.pieces[1].primary.Value);
        v.Back();   // commits the piece in the dropdown
        s.Step(10);
        Assert.Equal(Green, seenTank.pieces[1].primary.Value, new ColourComparer());

        // The host sees the bike again once it leaves, with the new tank in its committed colour.
        v.Back();
        s.Step(10);
        Assert.True(seenTank.pieces[1].SceneObject.ActiveInHierarchy);
        Assert.Equal(Green, Colour(seenTank.pieces[1], 0), new ColourComparer());
    }

    [Fact]
    public void The_slot_dropdown_chooses_which_colour_the_picker_shows_and_paints()
    {
        using var s = Session(0);
        var v = new View(s.Host);
        var tank = WorkshopPeer.CategoryOf(s.Host.OwnBike, "Tanque").pieces[0];
        v.Enter();
        s.Step(2);
        v.Open("Tanque");
        v.Pick(0);
        // Selecting option 1 must load that slot's colour into the picker before anything is
        // painted. The paint that follows then has to change material 1 and leave material 0
        // alone.
        s.Host.Run(() => v.Slots.Value = 1);
        Assert.Equal(Colour(tank, 1), v.Picker.Color, new ColourComparer());
        v.Paint(Green);
        Assert.Equal(Green, Colour(tank, 1), new ColourComparer());
        Assert.NotEqual(Green, Colour(tank, 0));

        // A piece with one slot: the selection falls back to its only slot.
        v.Back();
        v.Open("Escapamento");
        // The dropdown was left on option 1 by the tank, and this exhaust has a single option, so
        // keeping the old index would point past the end of the list.
        v.Pick(2);
        var slots = s.Host.World.FindObjectOfType<OficinaDropdownController>(includeInactive: true)!;
        // GetValue returns the key that the code works with, which stays in English whatever the
        // labels say.
        Assert.Equal("Primary", slots.GetValue());
        // The player reads the slot in Portuguese, on the closed box as in the list.
        Assert.Equal("Cor principal", slots.dropdown!.CaptionText!.Text);
        Assert.Equal(["Cor principal"], slots.dropdown.Options.Select(o => o.Shown));
    }

    [Fact]
    public void Picking_the_same_piece_again_commits_again_and_a_piece_without_slots_hides_the_colours()
    {
        using var s = Session(1);
        var owner = s.Clients[0];
        var v = new View(owner);
        var seen = WorkshopPeer.CategoryOf(s.Host.BikeOf(owner.Manager.LocalClientId), "Para-lama");
        v.Enter();
        s.Step(2);
        v.Open("Para-lama");
        v.Pick(1);
        v.Paint(Red);
        // Piece 1 is already the active one, so the index does not change here. The commit must
        // come from the pick itself and not from a change of the active piece.
        v.Pick(1);
        s.Step(10);
        Assert.Equal(Red, seen.pieces[1].primary.Value, new ColourComparer());
        Assert.Equal(1, seen.active.Value);
        Assert.True(v.Menu.ColorSelector!.ActiveSelf);

        v.Pick(2);   // no fender: nothing to paint
        s.Step(5);
        Assert.False(v.Menu.ColorSelector.ActiveSelf);
        Assert.Equal(2, seen.active.Value);
        // Hiding the picker is not enough: the slots of the fender picked before must be gone from
        // the list as well.
        Assert.Empty(v.Slots.Options);
    }

    [Fact]
    public void Entering_in_the_first_person_view_brings_back_the_third_person_view()
    {
        using var s = Session(0);
        var v = new View(s.Host);
        var views = s.Host.OwnBike.GetComponentInChildren<TrocarCamera>()!;
        // One switch moves from the third-person camera to the first-person one, which gives the
        // visit something to undo.
        s.Host.Run(views.SwitchCamera);
        Assert.False(views.isCamera1Active);
        v.Enter();
        s.Step(2);
        Assert.True(views.isCamera1Active);
        v.Back();
        s.Step(2);
        // The second visit begins in the third-person view already. Entering must set that view
        // rather than toggle it, or this visit would end up in first person.
        v.Enter();
        s.Step(2);
        Assert.True(views.isCamera1Active);
    }

    [Fact]
    public void Bikes_in_the_workshop_vanish_for_others_and_a_player_in_it_sees_no_other_bike()
    {
        using var s = Session(1);
        var host = new View(s.Host);
        var guest = new View(s.Clients[0]);
        ulong guestId = s.Clients[0].Manager.LocalClientId;
        string[] parts = ["Handles", "Rider", "Tricks", WorkshopKit.PartsName];
        // Holds only if all four parts are active on that peer's copy, so a false result needs
        // just one hidden part.
        bool Visible(WorkshopPeer on, ulong of) => parts.All(n => on.BikeOf(of).Transform.Find(n)!.SceneObject.ActiveSelf);

        guest.Enter();
        s.Step(5);
        Assert.False(Visible(s.Host, guestId));
        Assert.False(Visible(s.Clients[0], NetworkManager.ServerClientId), "a player in the workshop sees no other bike");

        // A late joiner does not see the bike in the workshop, but sees the host's.
        var late = s.AddClient();
        s.Step(5);
        Assert.False(Visible(late, guestId));
        Assert.True(Visible(late, NetworkManager.ServerClientId));

        // The host enters before the guest leaves, so the guest's return reaches a peer that is
        // itself in the workshop. The late joiner's bike must be hidden there too, although its
        // player never entered.
        host.Enter();
        s.Step(5);
        guest.Back();
        s.Step(5);
        Assert.False(Visible(s.Host, guestId), "changes while the local player is in the workshop wait until it leaves");
        Assert.False(Visible(s.Host, late.Manager.LocalClientId));
        host.Back();
        s.Step(5);
        Assert.True(Visible(s.Host, guestId));
        Assert.True(Visible(s.Host, late.Manager.LocalClientId));
        Assert.True(Visible(s.Clients[0], NetworkManager.ServerClientId));
        // Children meant to be inactive (tricks not being played) stay so when a bike shows again.
        Assert.All(s.Host.BikeOf(guestId).Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Trick_", StringComparison.Ordinal)),
            c => Assert.False(c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Compares red, green and blue with a tolerance of 0.002 each and ignores alpha: 0.9 matches
    /// 0.901 but not 0.903. An exact comparison would fail on small rounding differences.
    /// </summary>
    private sealed class ColourComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 2e-3f && MathF.Abs(a.G - b.G) < 2e-3f && MathF.Abs(a.B - b.B) < 2e-3f;

        /// <summary>
        /// Colours that count as equal may differ slightly in their components, so a hash made from
        /// those could break the rule that equal values share a hash. A constant keeps it.
        /// </summary>
        public int GetHashCode(Color obj) => 0;
    }
}

/// <summary>The riding scene puts the workshop at the city's workshop spot.</summary>
public sealed class RidingWorkshopTests
{
    [Fact]
    public void The_riding_scene_ties_the_workshop_to_the_city_spot_and_the_riding_controls()
    {
        // No frame is run, so the checks below see the links and the hidden canvas and button as
        // the scene builder left them.
        using var world = TestWorld.Create();
        using (world.Enter())
        using (world.Build())
        {
            Tessel.Game.Content.Scenes.RidingScene.Build(world);
        }

        var system = world.FindObjectOfType<OficinaSystem>()!;
        // With the null-conditional access a missing link shows up as a failed comparison of names
        // instead of an exception.
        Assert.Equal(WorkshopScreens.PlaceName, system.oficinaPlace?.Name);
        Assert.Equal("HUD", system.ControllerCanvas?.Name);
        Assert.False(system.oficinaCanvas!.ActiveSelf);
        Assert.False(system.enterOficinaBtn!.ActiveSelf);
    }
}
