/*
 * Stores the points, widths and colours of a polyline. The array can be longer than the line, so
 * the point count, not the array length, decides which points are live. Bulk changes go through
 * PositionCount, which makes room before anything is written. WorldBounds reads points through
 * WorldPosition and so follows the UseWorldSpace choice.
 */
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>A polyline drawn as a camera-facing ribbon (cables, trails). Points are in world space by default.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    public int PositionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
            {
                // At least doubling keeps point-by-point growth cheap: going from 2 points to 3
                // makes the array 4 long.
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            }

            // Points past the old count start at the origin, as new points do.
            for (int i = count; i < value; i++)
            {
                positions[i] = Vector3.Zero;
            }

            count = value;
        }
    }

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public Color LineColor
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends;
        // spare slots past the count are rejected too.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // Must come before the copy, which throws if the array is too short.
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    public override Bounds WorldBounds
    {
        get
        {
            // A line with no points keeps this empty box, which the frustum test rejects.
            var b = Bounds.Empty;
            for (int i = 0; i < count; i++)
            {
                b = b.Encapsulate(WorldPosition(i));
            }

            return b;
        }
    }
}
