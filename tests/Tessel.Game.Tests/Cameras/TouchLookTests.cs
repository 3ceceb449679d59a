/*
 * Checks how touches on the look area, the mouse and the workshop drag turn the orbit camera. Most
 * tests run on a full riding rig: they set the touches, ride a frame so that the input is read,
 * and compare the field's movement or the camera's heading. Movement is the difference between two
 * frames, so a finger must be put down in one frame before its drag can be measured in the next.
 * Screen positions grow downwards while the reported movement is positive upwards, which is why
 * expected Y values change sign.
 */
using System.Numerics;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Cameras;

public class TouchLookTests
{
    /// <summary>
    /// A screen point on the look area that no button covers.
    /// </summary>
    private static readonly Vector2 Free = new(640f, 300f);

    private static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Callers dispose the rig themselves. The orbit camera is looked up after the rig exists,
    /// because it belongs to the local bike.
    /// </summary>
    private static (RideRig Rig, TouchField Field, OrbitFollowCamera Orbit) Track()
    {
        var rig = new RideRig();
        var field = rig.World.FindObjectOfType<TouchField>()!;
        var orbit = LocalBikeCameras.ThirdPerson()!;
        return (rig, field, orbit);
    }

    [Fact]
    public void A_drag_started_on_the_look_area_keeps_turning_the_camera_over_a_button_until_the_finger_lifts()
    {
        var (rig, field, orbit) = Track();
        using var _ = rig;
        var view = rig.Bike.GetComponentInChildren<TrocarCamera>()!;
        var button = Centre(rig.World.Find("ViewButton")!);

        rig.Input.SetTouches((0, Free));
        rig.Ride(RideRig.FrameTime);
        Assert.True(field.Pressed);
        Assert.Equal(0, field.PointerId);

        float heading = orbit.HorizontalValue;
        // Forty equal steps carry the finger from the free point to the exact centre of the view
        // button.
        var step = (button - Free) / 40f;
        for (int i = 1; i <= 40; i++)
        {
            rig.Input.SetTouches((0, Free + (step * i)));
            rig.Ride(RideRig.FrameTime);
            // y up: a finger moving up the screen reads positive.
            Assert.True(Vector2.Distance(new Vector2(step.X, -step.Y), field.TouchDist) < 1e-3f, $"moved {field.TouchDist}");
        }

        Assert.True(field.Pressed, "the drag still belongs to the look area over the button");
        Assert.True(orbit.HorizontalValue > heading + 10f, $"dragging right turns the heading up, {heading} → {orbit.HorizontalValue}");

        // An empty list means that no finger is on the screen.
        rig.Input.SetTouches();
        rig.Ride(RideRig.FrameTime * 2);
        Assert.False(field.Pressed);
        Assert.Equal(Vector2.Zero, field.TouchDist);
        Assert.True(view.isCamera1Active, "lifting over the view button does not press it");
    }

    [Fact]
    public void A_second_finger_on_the_look_area_reads_the_touch_at_its_id_and_past_the_list_the_mouse()
    {
        var (rig, field, _) = Track();
        using var _ = rig;
        var throttle = Centre(rig.World.Find("Forward")!);
        // The throttle finger goes down first and takes id 0, so the look finger gets id 1 and
        // also sits at index 1 of the list.
        rig.Input.SetTouches((0, throttle));
        rig.Ride(RideRig.FrameTime);
        rig.Input.SetTouches((0, throttle), (1, Free));
        rig.Ride(RideRig.FrameTime);
        Assert.True(field.Pressed);
        Assert.Equal(1, field.PointerId);

        rig.Input.SetTouches((0, throttle), (1, Free + new Vector2(12f, 5f)));
        rig.Ride(RideRig.FrameTime);
        Assert.Equal(new Vector2(12f, -5f), field.TouchDist);

        // The throttle finger lifts: one touch is left, so index 1 is past the list and the mouse is read.
        rig.Input.SetPointer(new Vector2(200f, 200f), false);
        rig.Input.SetTouches((1, Free + new Vector2(12f, 5f)));
        // Two frames let the field settle on the mouse position, so the jump from finger to mouse
        // isn't part of the next measured movement.
        rig.Ride(RideRig.FrameTime * 2);
        Assert.True(field.Pressed);
        Assert.Equal(new Vector2(200f, 200f), field.PointerOld);
        rig.Input.SetPointer(new Vector2(230f, 190f), false);
        rig.Ride(RideRig.FrameTime);
        // The mouse moved from (200, 200) to (230, 190): 30 to the right and 10 up, with Y turned
        // round.
        Assert.Equal(new Vector2(30f, 10f), field.TouchDist);
    }

    [Fact]
    public void Heading_recentring_is_off_while_pressed_and_back_to_its_first_value_on_release()
    {
        var (rig, field, orbit) = Track();
        using var _ = rig;
        // The value is read before the first press, and must be above zero for the drop to 0 and
        // the return to show anything.
        float original = orbit.HeadingRecenterTime;
        Assert.True(original > 0f);
        rig.Input.SetTouches((0, Free));
        rig.Ride(RideRig.FrameTime * 2);
        Assert.Equal(0f, orbit.HeadingRecenterTime);
        Assert.Equal(original, field.originalRecenterTime);
        rig.Input.SetTouches();
        rig.Ride(RideRig.FrameTime * 2);
        Assert.Equal(original, orbit.HeadingRecenterTime);
    }

    [Fact]
    public void Cinetouch_adds_the_drag_to_the_heading_a_hundredfold_and_to_the_ring_blend()
    {
        using var world = TestWorld.Create();
        var orbit = new SceneObject(world, "Orbit").AddComponent<OrbitFollowCamera>();
        var o = new SceneObject(world, "Look");
        var field = o.AddComponent<TouchField>();
        field.Enabled = false; // holds the movement the test writes
        field.TouchDist = new Vector2(3f, 0.5f);
        var look = o.AddComponent<Cinetouch>();
        look.cineCam = orbit;
        look.touchField = field;
        world.Frame(0.05f);
        // The heading gains 3 * 100 * 2 * 0.05 = 30. The ring blend has no factor of 100 and goes
        // from 0.5 to 0.55.
        Assert.Equal(3f * 100f * 2f * 0.05f, orbit.HorizontalValue, 3);
        Assert.Equal(0.5f + (0.5f * 2f * 0.05f), orbit.VerticalValue, 4);
    }

    [Fact]
    public void Drag_camera_turns_only_in_the_middle_third_and_forgets_the_finger_when_it_lifts()
    {
        var (rig, _, orbit) = Track();
        using var _ = rig;
        Assert.Same(orbit, OficinaController.orbitCamera); // the workshop keeps the same camera
        // With recentring off, only the drag changes the heading, so the differences below are
        // exact.
        orbit.HeadingRecenterTime = 0f;
        // The workshop hides the riding HUD, look area included.
        rig.World.Find("Touch Look")!.SetActive(false);
        var drag = new SceneObject(rig.World, "Workshop drag").AddComponent<DragCamera>();
        const float y = 400f;
        void Touch(float x)
        {
            rig.Input.SetTouches((0, new Vector2(x, y)));
            rig.Ride(RideRig.FrameTime);
        }

        // The first touch only records where the finger is; turning starts with the next one.
        Touch(500f);
        float start = orbit.HorizontalValue;
        Touch(540f);
        // 40 pixels turn the camera by 12 degrees, or 0.3 a pixel.
        Assert.Equal(start + 12f, orbit.HorizontalValue, 3);
        Touch(1000f); // right third: ignored, lastX kept
        Assert.Equal(540f, drag.lastX);
        Touch(560f);
        // Measured from the kept 540 and not from 1000: 20 * 0.3 = 6 more, 18 in all.
        Assert.Equal(start + 18f, orbit.HorizontalValue, 3);

        rig.Input.SetTouches();
        rig.Ride(RideRig.FrameTime * 2);
        Assert.Null(drag.lastX);
        // A new finger starts afresh. Measured from the old 560, this touch would have turned the
        // camera by 72 degrees.
        Touch(800f);
        Assert.Equal(start + 18f, orbit.HorizontalValue, 3);
    }
}
