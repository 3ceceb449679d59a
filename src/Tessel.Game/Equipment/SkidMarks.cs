// Dark marks the rear tyre leaves on the road while it smokes (a burnout or a hard brake): a few strips per
// bike, each a line of points laid as the tyre moves; the oldest strip is reused, so a bike never leaves more.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class SkidMarks : Component
{
    public const int Strips = 6;
    public const int PointsPerStrip = 64;

    /// <summary>A new point is laid every this many metres of travel.</summary>
    public const float PointSpacing = 0.25f;

    public TyreSmoke? tyre;
    public float groundOffset = 0.05f;

    private readonly LineRenderer[] strips = new LineRenderer[Strips];
    private int current = -1;
    private bool laying;
    private Vector3 lastPoint;

    /// <summary>Points laid in the strip being drawn (for tests and the ring's reuse).</summary>
    public int PointsInCurrent => current < 0 ? 0 : strips[current].PositionCount;

    public int StripsUsed { get; private set; }

    protected override void OnCreate()
    {
        var material = new Material(new Color(0.08f, 0.08f, 0.09f, 0.7f), "SkidMark") { Transparent = true, Unlit = true };
        for (int i = 0; i < Strips; i++)
        {
            var o = new SceneObject("SkidMark " + (i + 1), Transform);
            var line = o.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.Width = 0.11f;
            line.PositionCount = 0;
            line.CastShadows = false;
            line.SharedMaterial = material;
            strips[i] = line;
        }
    }

    protected override void OnAfterFrame()
    {
        bool smoking = tyre?.smoke is { IsPlaying: true };
        if (!smoking)
        {
            laying = false;
            return;
        }

        var at = (tyre!.Transform.Position) - new Vector3(0f, groundOffset - 0.02f, 0f);
        if (!laying)
        {
            laying = true;
            current = (current + 1) % Strips;
            StripsUsed = Math.Min(Strips, StripsUsed + 1);
            strips[current].PositionCount = 0;
            Lay(at);
            return;
        }

        if (Vector3.Distance(at, lastPoint) < PointSpacing) return;
        if (strips[current].PositionCount >= PointsPerStrip)
        {
            // A long skid goes on in the next strip from where this one ended.
            current = (current + 1) % Strips;
            StripsUsed = Math.Min(Strips, StripsUsed + 1);
            strips[current].PositionCount = 0;
            Lay(lastPoint);
        }

        Lay(at);
    }

    private void Lay(Vector3 point)
    {
        var line = strips[current];
        int n = line.PositionCount;
        line.PositionCount = n + 1;
        line.SetPosition(n, point);
        lastPoint = point;
    }
}
