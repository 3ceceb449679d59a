// An invisible panel over the look area: a press on it starts a look drag that belongs to it until that
// pointer lifts, wherever the pointer goes. Measures the pointer's movement each frame (x right, y up) and
// holds the orbit camera's heading return off while pressed, giving it back once on release (so a return another
// screen turned off, as the workshop does during a visit, stays off).
using System.Numerics;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

public sealed class TouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Pointer movement during the last frame in screen pixels, x right and y up; zero when not pressed.</summary>
    public Vector2 TouchDist;

    /// <summary>Pointer position at the previous frame (screen pixels, y down).</summary>
    public Vector2 PointerOld;

    public int PointerId;
    public bool Pressed;
    public OrbitFollowCamera? freeLookCamera;
    public float originalRecenterTime;

    // Whether this field has the heading return off: from a press until its release.
    private bool holding;

    protected override void OnStart()
    {
        if (freeLookCamera is not null) originalRecenterTime = freeLookCamera.HeadingRecenterTime;
    }

    public void OnPointerDown(PointerEventData e)
    {
        Pressed = true;
        PointerId = e.PointerId;
        PointerOld = e.Position;
    }

    public void OnPointerUp(PointerEventData e) => Pressed = false;

    protected override void OnFrame()
    {
        // The HUD outlives bikes: without a camera given, take the local bike's once it exists (not yet touched).
        if (freeLookCamera is not { IsAlive: true } && !Pressed && LocalBikeCameras.ThirdPerson() is { } found)
        {
            freeLookCamera = found;
            originalRecenterTime = found.HeadingRecenterTime;
        }

        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            if (holding && freeLookCamera is { IsAlive: true } cam) cam.HeadingRecenterTime = originalRecenterTime;
            holding = false;
            return;
        }

        var input = World.GetSystem<InputSystem>();
        // The touch list is indexed by the press's pointer id; a mouse press (-1) or a shorter list reads the mouse.
        var position = PointerId >= 0 && PointerId < input.TouchCount ? input.GetTouch(PointerId).Position : input.PointerPosition;
        var d = position - PointerOld;
        TouchDist = new Vector2(d.X, -d.Y);
        PointerOld = position;
        if (freeLookCamera is { IsAlive: true } held)
        {
            if (!holding) originalRecenterTime = held.HeadingRecenterTime;
            holding = true;
            held.HeadingRecenterTime = 0f;
        }
    }
}
