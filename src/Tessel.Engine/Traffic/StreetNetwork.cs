// Builds a lane graph from two-way streets between intersection nodes: the lanes of each street (right-hand
// traffic), a junction at every node and its turn choices (straight on from the same lane, right turns from the
// rightmost lane, left turns from the leftmost), and a turning loop at dead ends.
using System.Numerics;

namespace Tessel.Engine.Traffic;

public sealed class StreetNetwork
{
    private readonly List<Vector3> nodes = [];
    private readonly List<Street> streets = [];

    public IReadOnlyList<Vector3> Nodes => nodes;

    public int StreetCount => streets.Count;

    /// <summary>Turn speed limits, m/s.</summary>
    public float StraightSpeed { get; set; } = 10f;

    public float TurnSpeed { get; set; } = 6f;

    public int AddNode(Vector3 position)
    {
        nodes.Add(position);
        return nodes.Count - 1;
    }

    /// <summary>A two-way street from node a to node b.</summary>
    public void AddStreet(int a, int b, int lanesEachWay = 1, float laneWidth = 3.5f, float speedLimit = 13.9f, float median = 0f)
    {
        if (a == b || (uint)a >= (uint)nodes.Count || (uint)b >= (uint)nodes.Count) throw new ArgumentException("a street joins two different nodes");
        ArgumentOutOfRangeException.ThrowIfLessThan(lanesEachWay, 1);
        streets.Add(new Street(a, b, lanesEachWay, laneWidth, speedLimit, median));
    }

    /// <summary>Half the width of the widest street at a node: where its junction begins.</summary>
    public float JunctionRadius(int node)
    {
        float r = 0f;
        foreach (var s in streets)
        {
            if (s.A == node || s.B == node) r = MathF.Max(r, s.HalfWidth);
        }

        return r + 1f;
    }

    public LaneGraph Build()
    {
        var graph = new LaneGraph();
        var incoming = new List<(Lane Lane, int Street, int Index, int Count)>[nodes.Count];
        var outgoing = new List<(Lane Lane, int Street, int Index, int Count)>[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            incoming[i] = [];
            outgoing[i] = [];
        }

        var radius = Enumerable.Range(0, nodes.Count).Select(JunctionRadius).ToArray();
        for (int si = 0; si < streets.Count; si++)
        {
            var st = streets[si];
            foreach (var (from, to) in new[] { (st.A, st.B), (st.B, st.A) })
            {
                var pa = nodes[from];
                var pb = nodes[to];
                var u = Vector3.Normalize(pb - pa);
                var right = new Vector3(u.Z, 0f, -u.X);
                for (int k = 0; k < st.Lanes; k++)
                {
                    // Lane 0 is the rightmost (kerb side).
                    float off = (st.Median * 0.5f) + (st.LaneWidth * (st.Lanes - k - 0.5f));
                    var start = pa + (u * radius[from]) + (right * off);
                    var end = pb - (u * radius[to]) + (right * off);
                    var lane = graph.AddLane([start, end], st.SpeedLimit);
                    outgoing[from].Add((lane, si, k, st.Lanes));
                    incoming[to].Add((lane, si, k, st.Lanes));
                }
            }
        }

        for (int n = 0; n < nodes.Count; n++)
        {
            if (incoming[n].Count == 0) continue;
            var junction = graph.AddJunction(nodes[n]);
            bool deadEnd = incoming[n].All(i => i.Street == incoming[n][0].Street);
            foreach (var inc in incoming[n])
            {
                var d0 = inc.Lane.DirectionAt(inc.Lane.Length);
                foreach (var outg in outgoing[n])
                {
                    if (outg.Street == inc.Street)
                    {
                        // Turn back only at a dead end, from the leftmost lane into the leftmost lane.
                        if (deadEnd && inc.Index == inc.Count - 1 && outg.Index == outg.Count - 1) ConnectLoop(graph, inc.Lane, outg.Lane, junction);
                        continue;
                    }

                    var d2 = outg.Lane.DirectionAt(0f);
                    float cross = (d0.X * d2.Z) - (d0.Z * d2.X);
                    bool ok;
                    float speed;
                    if (cross < -0.3f)
                    {
                        ok = inc.Index == 0 && outg.Index == 0; // right turn
                        speed = TurnSpeed;
                    }
                    else if (cross > 0.3f)
                    {
                        ok = inc.Index == inc.Count - 1 && outg.Index == outg.Count - 1; // left turn
                        speed = TurnSpeed;
                    }
                    else
                    {
                        ok = Vector3.Dot(d0, d2) > 0f && outg.Index == Math.Min(inc.Index, outg.Count - 1);
                        speed = StraightSpeed;
                    }

                    if (ok) graph.Connect(inc.Lane, outg.Lane, junction, speed);
                }
            }
        }

        graph.Finish();
        return graph;
    }

    private void ConnectLoop(LaneGraph graph, Lane from, Lane to, Junction junction)
    {
        // A half circle around the node from one side of the street to the other.
        var p0 = from.End;
        var p2 = to.Start;
        var d = from.DirectionAt(from.Length);
        var centre = (p0 + p2) * 0.5f;
        float r = Vector3.Distance(p0, p2) * 0.5f;
        var side = Vector3.Normalize(p0 - centre);
        var pts = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            pts.Add(centre + (side * (r * MathF.Cos(a))) + (d * (r * MathF.Sin(a) + 1f)));
        }

        pts[0] = p0;
        pts[^1] = p2;
        graph.ConnectPath(from, to, junction, pts, TurnSpeed);
    }

    private sealed record Street(int A, int B, int Lanes, float LaneWidth, float SpeedLimit, float Median)
    {
        public float HalfWidth => (Median * 0.5f) + (Lanes * LaneWidth);
    }
}
