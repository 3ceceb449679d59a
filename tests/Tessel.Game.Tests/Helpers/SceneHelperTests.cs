/*
 * Tests small scene components one by one: the brake cable line, timed hiding, hold and toggle
 * buttons, rotation and position following. Nearly all share the pattern of creating objects in
 * the world field, setting the component's fields, stepping frames of 0.05 seconds and reading the
 * transform, line or active state. Fields are set before the first frame, so the component starts
 * with them in place.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Helpers;

public sealed class SceneHelperTests : IDisposable
{
    private const float Dt = 0.05f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests do not share this
    /// world, and Dispose ends it after each one.
    /// </summary>
    private readonly World world = TestWorld.Create();

    /// <summary>
    /// Steps whole frames: 0.9 seconds is 18 and 0.2 is 4. The quotient is rounded before the cast
    /// because the cast truncates, and a float result just under 18 would lose a frame.
    /// </summary>
    private void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++) world.Frame(Dt);
    }

    private Transform Point(string name, Vector3 at)
    {
        var t = new SceneObject(world, name).Transform;
        t.Position = at;
        return t;
    }

    [Fact]
    public void The_brake_cable_runs_from_start_through_the_control_points_to_end_and_follows_them()
    {
        var start = Point("Start", new Vector3(0, 1, 0));
        var end = Point("End", new Vector3(0, 0, -1));
        var o = new SceneObject(world, "Cable");
        var line = o.AddComponent<LineRenderer>();
        var cable = o.AddComponent<BrakeCableEditor>();
        cable.startPoint = start;
        cable.endPoint = end;
        world.Frame(Dt);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(start.Position, line.GetPosition(0));
        Assert.Equal(end.Position, line.GetPosition(1));

        var via = Point("Via", new Vector3(0.5f, 0.5f, 0));
        // The null entry still takes a place in the line: start, via, the empty entry and end make
        // 4 points, with end at index 3.
        cable.controlPoints = [via, null];
        world.Frame(Dt);
        Assert.Equal(4, line.PositionCount);
        Assert.Equal(via.Position, line.GetPosition(1));
        Assert.Equal(end.Position, line.GetPosition(3));
        // The point is moved without touching the cable, so the line must read the positions again
        // on the next frame.
        via.Position += Vector3.UnitX;
        world.Frame(Dt);
        Assert.Equal(via.Position, line.GetPosition(1));
    }

    [Fact]
    public void The_cable_waits_for_both_ends()
    {
        var o = new SceneObject(world, "Cable");
        var line = o.AddComponent<LineRenderer>();
        // Five is a count the cable would not produce from these fields, so finding it unchanged
        // shows that the line was left alone while the end point is missing.
        line.PositionCount = 5;
        o.AddComponent<BrakeCableEditor>().startPoint = Point("Start", Vector3.One);
        world.Frame(Dt);
        Assert.Equal(5, line.PositionCount);
    }

    [Fact]
    public void DisableAndEnable_hides_its_object_a_second_after_each_activation_and_starts_a_fresh_wait()
    {
        var o = new SceneObject(world, "Popup");
        o.AddComponent<DisableAndEnable>();
        // The checks fall at 0.9 and 1.1 seconds, on either side of the one-second wait, so the
        // exact frame of hiding does not matter.
        Seconds(0.9f);
        Assert.True(o.ActiveSelf);
        Seconds(0.2f);
        Assert.False(o.ActiveSelf);

        o.SetActive(true);
        // Had the first wait survived, it would end 0.5 seconds after the object is shown again,
        // and the check at 0.9 seconds would find it hidden.
        Seconds(0.5f);
        o.SetActive(false);   // hidden early: that wait ends with it
        o.SetActive(true);
        Seconds(0.9f);
        Assert.True(o.ActiveSelf, "a fresh wait of a whole second");
        Seconds(0.2f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Holding_a_ButtonController_hides_its_object_and_releasing_shows_it()
    {
        var target = new SceneObject(world, "Target");
        var b = new SceneObject(world, "Hold").AddComponent<ButtonController>();
        b.objectToToggle = target;
        world.Frame(Dt);
        // The handlers are called directly with null event data, so they must work without reading
        // it.
        b.OnPointerDown(null!);
        Assert.False(target.ActiveSelf);
        b.OnPointerUp(null!);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_ButtonController_without_its_object_says_so()
    {
        var log = new List<LogEntry>();
        // This test makes its own world because the log receiver and the expected error are given
        // when a world is created.
        using var w = TestWorld.Create(log: log.Add).ExpectError("O objectToToggle não foi atribuído ao ButtonController.");
        new SceneObject(w, "Hold").AddComponent<ButtonController>();
        w.Frame(Dt);
        Assert.Contains(log, e => e.Message.Contains("O objectToToggle não foi atribuído ao ButtonController.", StringComparison.Ordinal));
    }

    [Fact]
    public void RotateInYAxis_turns_by_two_pi_degrees_a_second_per_turn_and_keeps_x_and_z()
    {
        var o = new SceneObject(world, "Sign");
        o.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        var r = o.AddComponent<RotateInYAxis>();
        Seconds(1f);
        // Twenty frames of 0.05 seconds add up to 6.283, while the transform below holds only
        // nineteen of those steps, 5.969 degrees.
        Assert.Equal(2f * MathF.PI, r.angle, 3);
        var e = o.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(2f * MathF.PI * 0.95f, e.Y, 2);   // set from the angle before this frame's addition
    }

    [Fact]
    public void GetOnlyPosition_follows_the_position_but_not_the_rotation()
    {
        var parent = Point("Parent", new Vector3(3, 0, 1));
        // The parent is turned by one radian, so a marker that copied the rotation as well would
        // not stay at identity.
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var o = new SceneObject(world, "Marker");
        o.AddComponent<GetOnlyPosition>().parent = parent.SceneObject;
        world.Frame(Dt);
        Assert.Equal(parent.Position, o.Transform.Position);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
    }

    [Fact]
    public void Activation_toggles_start_as_set_and_the_first_click_activates()
    {
        var panel = new SceneObject(world, "Panel");
        panel.SetActive(false);
        var canvas = UiFactory.Canvas(world, "UI");
        var button = UiFactory.Button(canvas.Transform, "Abrir");
        var activate = button.SceneObject.AddComponent<ActivateObject>();
        activate.objectToActivate = panel;
        activate.button = button;
        var other = new SceneObject(world, "Other");
        // StartActive is left at its default of false, so the first frame hides the object
        // although it was created active.
        var toggle = new SceneObject(world, "Toggler").AddComponent<ToggleObject>();
        toggle.Object2Toggle = other;
        world.Frame(Dt);
        Assert.False(other.ActiveSelf, "StartActive false hides it");
        // The panel starts hidden, so the first press has to show it; a press that began by hiding
        // would change nothing and fail.
        button.Press();
        Assert.True(panel.ActiveSelf);
        button.Press();
        Assert.False(panel.ActiveSelf);
        toggle.Toggle();
        Assert.True(other.ActiveSelf);
    }

    public void Dispose() => world.Dispose();
}
