// On a category entry of the workshop menu: opening it turns the camera to the category's viewpoint (its pivot,
// ring and the side of the bike it is seen from, so the rider stands out of the way) and lists its pieces.
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;

public sealed class CategoryHolder : Component
{
    public Category? Category;

    public void GetPieces()
    {
        if (Category is not { IsAlive: true } c) return;
        if (OficinaController.pivoCamera is { } pivot && c.pivoPosition is { IsAlive: true } at) pivot.Transform.Position = at.Transform.Position;
        if (OficinaController.orbitCamera is { } cam)
        {
            var ring = cam.Rings[OrbitFollowCamera.Middle];
            ring.Height = c.height;
            ring.Radius = c.radius;
            cam.HorizontalValue = c.heading;
        }

        OficinaMenu.Instance?.GetPieces(c);
    }
}
