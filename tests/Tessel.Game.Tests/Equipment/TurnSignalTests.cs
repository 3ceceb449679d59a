/*
 * Tests a bike's indicators, hazard lights and brake lamp through LampBike, a helper that holds
 * the light controls, the lamp meshes and the dashboard icons. A test presses a switch, lets time
 * pass with Seconds and compares the emission keyword of the lamp materials and the colours of the
 * icons. Flashing begins with a dark step of 0.4 s, so 0.2 s is dark, 0.6 s lit, 1.0 s dark and
 * 1.4 s lit, and the waits are chosen from that row. Several tests also guard the shared material
 * assets, which must stay unchanged while a bike's own copies light up.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Tests.Equipment;

public sealed class TurnSignalTests : IDisposable
{
    private static readonly Color Amber = Color.FromBytes(255, 150, 0);
    private readonly World world = TestWorld.Create();

    public enum Mode { Left, Right, Hazard }

    /// <summary>
    /// The three calls are toggles: pressing the active mode switches it off, and pressing another
    /// side switches over to it. A fresh bike therefore needs just one press.
    /// </summary>
    private static void Press(LampBike b, Mode m)
    {
        if (m == Mode.Left) b.Lights.ActivateSetaEsquerda();
        else if (m == Mode.Right) b.Lights.ActivateSetaDireita();
        else b.Lights.ActivatePiscaAlerta();
    }

    [Theory]
    [InlineData(Mode.Left, true, false)]
    [InlineData(Mode.Right, false, true)]
    [InlineData(Mode.Hazard, true, true)]
    public void A_mode_stays_dark_for_one_step_then_flashes_its_lamps_every_0_4_s(Mode mode, bool leftFlashes, bool rightFlashes)
    {
        var b = new LampBike(world);
        Press(b, mode);
        // Sample the middle of each 0.4 s step: dark, lit, dark, lit.
        var expected = new[] { false, true, false, true };
        for (int step = 0; step < expected.Length; step++)
        {
            b.Seconds(step == 0 ? 0.2f : 0.4f);
            Assert.Equal(expected[step] && leftFlashes, b.LeftLit);
            Assert.Equal(expected[step] && rightFlashes, b.RightLit);
            // LeftLit and RightLit cover a side as a whole; this looks at the front lamp's
            // material itself, so that a one-sided mode cannot light the wrong lamp unnoticed.
            if (!leftFlashes) Assert.False(b.Front.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword), "the other side must stay dark");
            if (!rightFlashes) Assert.False(b.Front.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword), "the other side must stay dark");
            var lit = expected[step];
            Assert.Equal(lit && leftFlashes ? Amber : Color.White, b.LeftIcon!.Color);
            Assert.Equal(lit && rightFlashes ? Amber : Color.White, b.RightIcon!.Color);
            // The hazard icon blinks red in hazard mode alone. The two side icons turn amber in
            // that mode as well, since both sides flash.
            Assert.Equal(lit && mode == Mode.Hazard ? Color.Red : Color.White, b.HazardIcon!.Color);
        }
    }

    [Fact]
    public void The_lamps_glow_amber_and_each_bike_has_its_own_lamp_materials()
    {
        var a = new LampBike(world);
        var other = new LampBike(world);
        a.Lights.ActivatePiscaAlerta();
        a.Seconds(0.6f);
        Assert.True(a.LeftLit && a.RightLit);
        Assert.False(other.AnyIndicatorLit, "another bike of the same model must stay dark");
        Assert.False(LampBike.Glass.IsKeywordEnabled(Material.EmissionKeyword), "the shared asset must not change");
        // The lamp's emission takes 255 and 150 as plain channel values, unlike the tail lamp in
        // slot 3, whose red has a channel of 1.
        Assert.Equal(new Color(255f, 150f, 0f, 1f), a.Front.setaDireita!.GetColor(Material.EmissionColorProperty));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), a.Body.Materials[3].GetColor(Material.EmissionColorProperty));
    }

    [Fact]
    public void Pressing_the_active_mode_again_switches_everything_off_at_once()
    {
        var b = new LampBike(world);
        b.Lights.ActivateSetaEsquerda();
        b.Seconds(0.6f);
        Assert.True(b.LeftLit);
        b.Lights.ActivateSetaEsquerda();
        // Checked without a frame in between: the press itself must clear the flag, the lamps and
        // the icon, and not wait for the next flash step.
        Assert.False(b.Lights.left.Value);
        Assert.False(b.AnyIndicatorLit);
        Assert.Equal(Color.White, b.LeftIcon!.Color);
        b.Seconds(2f);
        Assert.False(b.AnyIndicatorLit, "no mode on: nothing flashes");
    }

    [Fact]
    public void Switching_from_left_to_right_darkens_the_left_lamps_and_flashes_the_right_alone()
    {
        var b = new LampBike(world);
        b.Lights.ActivateSetaEsquerda();
        b.Seconds(0.6f);
        b.Lights.ActivateSetaDireita();
        Assert.False(b.Lights.left.Value);
        Assert.True(b.Lights.right.Value);
        Assert.False(b.AnyIndicatorLit);
        // The right side starts its own cycle at the press, so it is dark at first and lit 0.6 s
        // later, in the middle of its second step.
        b.Seconds(0.6f);
        Assert.True(b.RightLit);
        Assert.False(b.Front.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void While_the_rider_is_off_the_bike_the_switches_do_nothing_but_flashing_goes_on()
    {
        var b = new LampBike(world);
        b.Lights.ActivatePiscaAlerta();
        b.Seconds(0.6f);
        using (world.Enter()) b.Status.dislodged.Value = true;
        b.Lights.ActivateSetaEsquerda();
        // A second press of the active mode would normally switch it off, so this proves that the
        // switch is ignored while the rider is off.
        b.Lights.ActivatePiscaAlerta();
        Assert.True(b.Lights.piscaAlerta.Value);
        Assert.False(b.Lights.left.Value);
        // Flashing keeps its rhythm through the fall: the clock goes from 0.6 s to 1.0 s, a dark
        // step, then to 1.4 s, a lit one.
        b.Seconds(0.4f);
        Assert.False(b.LeftLit);
        b.Seconds(0.4f);
        Assert.True(b.LeftLit && b.RightLit, "the hazard lights keep flashing through a crash");
    }

    [Fact]
    public void Holding_the_brake_lights_the_tail_lamp_and_releasing_darkens_it()
    {
        var b = new LampBike(world);
        Assert.False(b.BrakeLit);
        b.Brake!.OnPointerDown(null!);
        // The pointer call just marks the brake as held here; frames are run before the flag and
        // the lamp are read, and likewise after the release.
        b.Seconds(0.1f);
        Assert.True(b.Lights.luzDeFreio.Value);
        Assert.True(b.BrakeLit);
        b.Brake.OnPointerUp(null!);
        b.Seconds(0.1f);
        Assert.False(b.BrakeLit);
    }

    [Fact]
    public void A_bike_without_a_brake_lamp_changes_no_material_when_braking()
    {
        // An index of -1 stands for no brake lamp. Braking must then leave slot 3 holding the
        // shared Tail asset itself, not a copy of it.
        var b = new LampBike(world, brakeIndex: -1);
        b.Brake!.OnPointerDown(null!);
        b.Seconds(0.2f);
        Assert.True(b.Lights.luzDeFreio.Value, "the flag is still written");
        Assert.All(b.Body.SharedMaterials, m => Assert.Empty(m.Keywords));
        Assert.Same(LampBike.Tail, b.Body.SharedMaterials[3]);
    }

    [Fact]
    public void A_lamp_index_outside_the_mesh_is_reported_and_the_other_lamp_still_flashes()
    {
        var log = new List<LogEntry>();
        // Uses a world of its own because the log callback and the expected error are given when
        // the world is set up.
        using var w = TestWorld.Create(log: log.Add).ExpectError("[SetasConfig] Broken: material index 5 out of range");
        var b = new LampBike(w);
        var o = new SceneObject(w, "Broken", b.Root.Transform);
        // The mesh has a single material, so index 0 is valid and index 5 is out of range; the bad
        // lamp stays null while the good one must still flash.
        o.AddComponent<MeshRenderer>().SharedMaterials = [LampBike.Glass];
        var broken = o.AddComponent<SetasConfig>();
        broken.setaDireitaIndex = 0;
        broken.setaEsquerdaIndex = 5;
        b.Lights.setasConfig = [b.Front, broken];
        b.Lights.ActivatePiscaAlerta();
        b.Seconds(0.6f);
        Assert.Contains(log, e => e.Message.Contains("[SetasConfig]", StringComparison.Ordinal));
        Assert.Null(broken.setaEsquerda);
        Assert.True(broken.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword));
    }

    public void Dispose() => world.Dispose();
}
