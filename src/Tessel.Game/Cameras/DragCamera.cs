// The workshop's turntable: a finger dragged across the middle third of the screen turns the local bike's
// orbit camera around it. Put it on the workshop's canvas so it only acts during a visit.
using Tessel.Engine.Core;
using Tessel.Engine.Input;

public sealed class DragCamera : Component
{
    /// <summary>Heading degrees per pixel of drag.</summary>
    public const float DegreesPerPixel = 0.3f;

    /// <summary>The previous touch x in the middle third, or none.</summary>
    public float? lastX;

    protected override void OnPhysicsStep()
    {
        var input = World.GetSystem<InputSystem>();
        if (input.TouchCount == 0)
        {
            lastX = null;
            return;
        }

        float x = input.GetTouch(0).Position.X;
        int third = (int)input.ScreenSize.X / 3;
        if (x < third || x > 2 * third) return;
        // Adds the drag rather than setting it, so the bike stays turned where the finger left it.
        if (lastX is { } before && OficinaController.orbitCamera is { } cam)
        {
            cam.HorizontalValue += DegreesPerPixel * (x - before);
        }

        lastX = x;
    }
}
