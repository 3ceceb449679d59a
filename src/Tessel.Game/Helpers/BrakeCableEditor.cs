// Draws the brake cable as a straight-segment line from its start, through the control points in order, to its
// end, refreshed after each frame's updates so it follows the bike once it has moved.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class BrakeCableEditor : Component
{
    public Transform? startPoint;
    public Transform? endPoint;
    public List<Transform?> controlPoints = [];
    public LineRenderer? line;

    protected override void OnAfterFrame()
    {
        if (startPoint is null || endPoint is null) return;
        line ??= GetComponent<LineRenderer>();
        if (line is null) return;
        int count = controlPoints.Count + 2;
        line.PositionCount = count;
        line.SetPosition(0, startPoint.Position);
        for (int i = 0; i < controlPoints.Count; i++)
        {
            // A missing control point leaves its point where it was.
            if (controlPoints[i] is { } p) line.SetPosition(i + 1, p.Position);
        }

        line.SetPosition(count - 1, endPoint.Position);
    }
}
