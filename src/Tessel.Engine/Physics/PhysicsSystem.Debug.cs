// Data for the physics debug overlay: collider outlines and contact points as world-space line segments.
// The overlay itself (drawing the lines in the window) belongs to the renderer.
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Tessel.Engine.Physics;

/// <summary>Receives debug segments; colours are 0xAARRGGBB.</summary>
public interface IPhysicsDebugSink
{
    void Line(Vector3 from, Vector3 to, uint color);
}

public sealed partial class PhysicsSystem
{
    public const uint DebugStaticColor = 0xFF808080;
    public const uint DebugDynamicColor = 0xFF40C040;
    public const uint DebugSleepingColor = 0xFF406040;
    public const uint DebugKinematicColor = 0xFF4080FF;
    public const uint DebugTriggerColor = 0xFFFFC000;
    public const uint DebugContactColor = 0xFFFF3030;

    /// <summary>
    /// Sends the outlines of every collider whose bounds come within radius of centre (their triangles'
    /// edges), and each active contact as a short segment along its normal.
    /// </summary>
    public void DebugDraw(IPhysicsDebugSink sink, Vector3 centre, float radius = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(sink);
        Flush();
        var drawer = new SegmentDrawer(sink);
        foreach (var b in bodies)
        {
            foreach (var c in b.Colliders)
            {
                foreach (var s in c.Shapes)
                {
                    var box = s.WorldBoundingBox;
                    var nearest = Vector3.Clamp(centre, box.Min, box.Max);
                    if (Vector3.DistanceSquared(nearest, centre) > radius * radius) continue;
                    drawer.Color = c.IsTrigger ? DebugTriggerColor
                        : b.IsStatic ? DebugStaticColor
                        : b.Owner!.IsKinematic ? DebugKinematicColor
                        : b.Jitter.IsActive ? DebugDynamicColor : DebugSleepingColor;
                    s.DebugDraw(drawer);
                }
            }
        }

        var contacts = jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var origin = (Vector3)cd.Body1.Data.Position;
            DrawContact(sink, cd, origin, cd.Contact0, Jitter2.Dynamics.ContactData.MaskContact0);
            DrawContact(sink, cd, origin, cd.Contact1, Jitter2.Dynamics.ContactData.MaskContact1);
            DrawContact(sink, cd, origin, cd.Contact2, Jitter2.Dynamics.ContactData.MaskContact2);
            DrawContact(sink, cd, origin, cd.Contact3, Jitter2.Dynamics.ContactData.MaskContact3);
        }
    }

    private static void DrawContact(IPhysicsDebugSink sink, in Jitter2.Dynamics.ContactData cd, Vector3 origin,
        in Jitter2.Dynamics.ContactData.Contact c, uint mask)
    {
        if ((cd.UsageMask & mask) == 0) return;
        var p = origin + (Vector3)c.RelativePosition1;
        sink.Line(p, p + (Vector3)c.Normal * 0.2f, DebugContactColor);
    }

    private sealed class SegmentDrawer(IPhysicsDebugSink sink) : IDebugDrawer
    {
        public uint Color { get; set; }

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => sink.Line(pA, pB, Color);

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            sink.Line(pA, pB, Color);
            sink.Line(pB, pC, Color);
            sink.Line(pC, pA, Color);
        }
    }
}
