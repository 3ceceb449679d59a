/*
 * Checks the rig constraints by building small scenes, stepping the world and comparing transforms
 * with positions and angles worked out by hand. The leg tests share a fixture with one two-bone
 * constraint, while the multi-parent and multi-aim tests get a single constrained object and two
 * sources from a generic builder. In both, the scene is assembled inside a build scope, the test
 * then moves targets or weights, and the result is read only after a frame, because the
 * constraints act during the frame. Poses are compared with the rest pose, so a constraint must
 * not build on its own earlier output.
 */
using System.Numerics;
using Tessel.Engine.Animation;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Tests.Core;
using Xunit;

namespace Tessel.Engine.Tests.Animation;

public class RigTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A leg of two 1 m bones hanging down from the origin, slightly bent forward, and a rig with
    /// one two-bone constraint whose target and hint are free objects.</summary>
    private sealed class Leg : IDisposable
    {
        /// <summary>
        /// The body and thigh stay at the origin, so local and world positions coincide for the
        /// thigh and the goals can be read as offsets from the hip. The 10 degree shin rotation
        /// puts the foot about 1.985 m down and 0.17 m off the vertical, which gives the solver a
        /// bend to start from.
        /// </summary>
        public Leg(float weight = 1f, bool withHint = false)
        {
            World = TestWorld.Create();
            using (World.Build())
            {
                var body = new SceneObject("Body");
                Thigh = new SceneObject("Thigh", body.Transform).Transform;
                Shin = new SceneObject("Shin", Thigh).Transform;
                Shin.LocalPosition = new Vector3(0, -1, 0);
                Shin.LocalRotation = Rotations.Euler(-10, 0, 0);
                Foot = new SceneObject("Foot", Shin).Transform;
                Foot.LocalPosition = new Vector3(0, -1, 0);
                var rig = new SceneObject("Rig 1", body.Transform);
                rig.AddComponent<Rig>();
                var ik = new SceneObject("FootIK", rig.Transform);
                Target = new SceneObject("FootIK_target", ik.Transform).Transform;
                Hint = new SceneObject("FootIK_hint", ik.Transform).Transform;
                Constraint = ik.AddComponent<TwoBoneIKConstraint>();
                Constraint.Root = Thigh;
                Constraint.Mid = Shin;
                Constraint.Tip = Foot;
                Constraint.Target = Target;
                // The hint object exists either way, but the constraint only gets it on request,
                // so tests without a hint exercise the null case.
                Constraint.Hint = withHint ? Hint : null;
                Constraint.Weight = weight;
                body.AddComponent<RigBuilder>();
            }

            Target.Position = new Vector3(0, -2, 0);
            // Taken before any frame has run, so this is the rest pose of the foot and not a
            // solved position. The weight tests measure from it.
            StartFoot = Foot.Position;
        }

        public World World { get; }

        public Transform Thigh { get; }

        public Transform Shin { get; }

        public Transform Foot { get; }

        public Transform Target { get; }

        public Transform Hint { get; }

        public TwoBoneIKConstraint Constraint { get; }

        public Vector3 StartFoot { get; }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The goals lie about 1.58, 1.37 and 0.83 m from the hip, inside the 2 m reach of the two
    /// bones, so the foot must land on them and not merely point at them.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.5f, 0.5f)]
    [InlineData(0.6f, -1.2f, -0.3f)]
    [InlineData(0.2f, -0.8f, 0.1f)]
    public void TwoBoneIKReachesAReachableTarget(float x, float y, float z)
    {
        using var leg = new Leg();
        var goal = new Vector3(x, y, z);
        leg.Target.Position = goal;
        leg.World.Frame(Dt);
        Assert.True(Vector3.Distance(leg.Foot.Position, goal) < 1e-3f, $"the foot should be on the target, is {leg.Foot.Position}");
        Assert.Equal(1f, Vector3.Distance(leg.Thigh.Position, leg.Shin.Position), 3); // bones keep their length
    }

    [Fact]
    public void TwoBoneIKStraightensTowardAnUnreachableTarget()
    {
        using var leg = new Leg();
        // This goal is 5 m from the hip, since 4 and 3 are the legs of a 3-4-5 triangle. The 2 m
        // leg can only point along it, which puts the foot at (0, -1.6, 1.2).
        var goal = new Vector3(0, -4, 3);
        leg.Target.Position = goal;
        leg.World.Frame(Dt);
        Vector3 expected = Vector3.Normalize(goal) * 2f;
        Assert.True(Vector3.Distance(leg.Foot.Position, expected) < 1e-3f, $"the leg should point straight at the target, foot at {leg.Foot.Position}");
    }

    /// <summary>
    /// Runs weight 0, then 0.5, then 0 on one leg, so the last step also proves that nothing solved
    /// earlier is left in the bones.
    /// </summary>
    [Fact]
    public void WeightZeroLeavesThePoseAndHalfWeightGoesHalfway()
    {
        using var leg = new Leg(weight: 0f);
        var goal = new Vector3(0.3f, -1.5f, 0.4f);
        leg.Target.Position = goal;
        leg.World.Frame(Dt);
        Assert.True(Vector3.Distance(leg.Foot.Position, leg.StartFoot) < 1e-5f);

        leg.Constraint.Weight = 0.5f;
        // Several frames: the result must not creep toward the target over time.
        leg.World.Frames(10, Dt);
        // The midpoint is about (0.15, -1.74, 0.29), still within reach. If each frame started
        // from the previous result, ten half steps would leave only 1/1024 of the gap and the foot
        // would sit on the goal instead.
        Vector3 half = Vector3.Lerp(leg.StartFoot, goal, 0.5f);
        Assert.True(Vector3.Distance(leg.Foot.Position, half) < 1e-3f, $"expected {half}, got {leg.Foot.Position}");

        leg.Constraint.Weight = 0f;
        leg.World.Frame(Dt);
        Assert.True(Vector3.Distance(leg.Foot.Position, leg.StartFoot) < 1e-5f, "the unanimated leg should return to its rest pose");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheKneeBendsTowardTheHint(float side)
    {
        using var leg = new Leg(withHint: true);
        leg.Hint.Position = new Vector3(side, -1, 0);
        // With the ankle 1.4 m from the hip, each bone spans 0.7 m along the line and the knee
        // stands sqrt(1 - 0.49), about 0.71 m, off it. That is why 0.5 m is a fair threshold for
        // the knee's sideways position below.
        leg.Target.Position = new Vector3(0, -1.4f, 0);
        leg.World.Frame(Dt);
        Assert.True(Vector3.Distance(leg.Foot.Position, leg.Target.Position) < 1e-3f);
        Assert.True(leg.Shin.Position.X * side > 0.5f, $"the knee should point to {side}, is at {leg.Shin.Position}");
    }

    [Fact]
    public void TipTakesTheTargetRotation()
    {
        using var leg = new Leg();
        // Only the rotation changes. The target keeps the position from the fixture, straight
        // below the hip at full leg length.
        leg.Target.Rotation = Rotations.Euler(0, 45, 0);
        leg.World.Frame(Dt);
        Assert.True(Angles.Between(leg.Foot.Rotation, leg.Target.Rotation) < 0.1f);
    }

    /// <summary>
    /// The steps build on each other: a full solve, then the rig weight halved, then the constraint
    /// disabled while the rig stays at half. Each result is measured from the rest pose, so the
    /// earlier full solve must not show through.
    /// </summary>
    [Fact]
    public void RigWeightScalesEveryConstraintAndDisabledConstraintsDoNothing()
    {
        using var leg = new Leg();
        var goal = new Vector3(0, -1.5f, 0.5f);
        leg.Target.Position = goal;
        leg.World.Frame(Dt);
        leg.World.FindObjectOfType<Rig>()!.Weight = 0.5f;
        leg.World.Frame(Dt);
        Assert.True(Vector3.Distance(leg.Foot.Position, Vector3.Lerp(leg.StartFoot, goal, 0.5f)) < 1e-3f);
        leg.Constraint.Enabled = false;
        leg.World.Frame(Dt);
        Assert.True(Vector3.Distance(leg.Foot.Position, leg.StartFoot) < 1e-5f);
    }

    /// <summary>
    /// Builds a world with one constrained object at (0, 1, 0) and two free sources, and returns
    /// them with the constraint. The parents of the sources are not moved, so their local positions
    /// are also world positions. The caller owns the returned world and disposes it.
    /// </summary>
    private static (World, Transform Hips, Transform A, Transform B, T) Single<T>(Action<T, Transform, Transform, Transform> setup) where T : RigConstraint, new()
    {
        var world = TestWorld.Create();
        Transform hips, a, b;
        T c;
        using (world.Build())
        {
            var body = new SceneObject("Body");
            hips = new SceneObject("mixamorig:Hips", body.Transform).Transform;
            hips.LocalPosition = new Vector3(0, 1, 0);
            var rig = new SceneObject("Rig 1", body.Transform);
            rig.AddComponent<Rig>();
            var holder = new SceneObject("HipIK", rig.Transform);
            a = new SceneObject("A", holder.Transform).Transform;
            b = new SceneObject("B", holder.Transform).Transform;
            c = holder.AddComponent<T>();
            // Runs before the rig builder is added and the build scope closes, so the source
            // positions set here are part of the bind pose from which maintained offsets are
            // taken.
            setup(c, hips, a, b);
            body.AddComponent<RigBuilder>();
        }

        return (world, hips, a, b, c);
    }

    [Fact]
    public void MultiParentFollowsWeightedSourcesWithItsBindOffset()
    {
        var (world, hips, a, b, c) = Single<MultiParentConstraint>((c, hips, a, b) =>
        {
            // Both sources start exactly where the hips are, so the bind offset is zero and the
            // hips should later coincide with whatever source carries the weight.
            a.LocalPosition = new Vector3(0, 1, 0);
            b.LocalPosition = new Vector3(0, 1, 0);
            c.ConstrainedObject = hips;
            c.Sources.Add(new WeightedTransform(a, 1f));
            c.Sources.Add(new WeightedTransform(b, 0f));
        });
        using var _w = world;
        world.Frame(Dt);
        Assert.Equal(new Vector3(0, 1, 0), hips.Position); // bind offset is zero: nothing moves

        a.Position = new Vector3(1, 1, 0);
        a.Rotation = Rotations.Euler(0, 90, 0);
        world.Frame(Dt);
        Assert.True(Vector3.Distance(hips.Position, new Vector3(1, 1, 0)) < 1e-4f);
        Assert.True(Angles.Between(hips.Rotation, a.Rotation) < 0.1f);

        // Two equal sources: halfway in place.
        c.Sources[0].Weight = 0.5f;
        c.Sources[1].Weight = 0.5f;
        world.Frame(Dt);
        Assert.True(Vector3.Distance(hips.Position, new Vector3(0.5f, 1, 0)) < 1e-4f);
        // Source A is turned 90 degrees and B not at all, so equal weights must give 45 degrees,
        // just as the position lands midway between x = 1 and x = 0.
        Assert.Equal(45f, Angles.Between(Quaternion.Identity, hips.Rotation), 1);

        c.Weight = 0f;
        world.Frame(Dt);
        Assert.Equal(new Vector3(0, 1, 0), hips.Position);
    }

    [Fact]
    public void MultiParentWithoutOffsetSnapsOntoTheSourceAndMasksAxes()
    {
        var (world, hips, a, _, c) = Single<MultiParentConstraint>((c, hips, a, _) =>
        {
            a.LocalPosition = new Vector3(2, 3, 4);
            c.ConstrainedObject = hips;
            c.MaintainOffset = false;
            // The mask lets X and Z through and holds Y, so the source at (2, 3, 4) moves the hips
            // from (0, 1, 0) to (2, 1, 4). Distinct numbers on each axis make a swapped axis show
            // up.
            c.ConstrainedPositionAxes = new AxisMask(true, false, true);
            c.Sources.Add(new WeightedTransform(a, 1f));
        });
        using var _w = world;
        world.Frame(Dt);
        Assert.Equal(new Vector3(2, 1, 4), hips.Position);
    }

    /// <summary>
    /// The source is level with the head and 90 degrees from its forward +Z, so the expected turn
    /// is simply 90 times the weight.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(0.5f, 45f)]
    [InlineData(0f, 0f)]
    public void MultiAimTurnsTheAimAxisTowardTheSource(float weight, float expectedTurn)
    {
        var (world, head, a, _, c) = Single<MultiAimConstraint>((c, head, a, _) =>
        {
            a.LocalPosition = new Vector3(5, 1, 0); // to the head's right
            c.ConstrainedObject = head;
            c.Sources.Add(new WeightedTransform(a, 1f));
            c.Weight = weight;
        });
        using var _w = world;
        world.Frame(Dt);
        Assert.Equal(expectedTurn, Angles.Between(Vector3.UnitZ, head.Forward), 1);
        // The angle alone would also accept a turn to the left, so at full weight the direction
        // itself is checked.
        if (weight == 1f) Assert.True(Vector3.Distance(head.Forward, Vector3.UnitX) < 1e-3f);
    }

    [Fact]
    public void MultiAimKeepsItsBindOffset()
    {
        var (world, head, a, _, c) = Single<MultiAimConstraint>((c, head, a, _) =>
        {
            a.LocalPosition = new Vector3(5, 1, 0);
            c.ConstrainedObject = head;
            c.MaintainOffset = true;
            c.Sources.Add(new WeightedTransform(a, 1f));
        });
        using var _w = world;
        world.Frame(Dt);
        Assert.True(Angles.Between(Vector3.UnitZ, head.Forward) < 0.1f, "a maintained offset keeps the bind pose");
        a.Position = new Vector3(0, 1, 5); // the source swings 90 degrees to the left: so does the head
        world.Frame(Dt);
        // At bind time the head faces +Z with the source at +X, so it looks 90 degrees to the left
        // of the source. Once the source is at +Z, keeping that offset means facing -X.
        Assert.True(Vector3.Distance(head.Forward, -Vector3.UnitX) < 1e-3f, $"forward is {head.Forward}");
    }

    /// <summary>
    /// The sources lie 135 and 180 degrees from forward, both well past the 30 degree limit.
    /// Straight behind, left and right are equally near, so only the size of the turn is checked
    /// and not its side.
    /// </summary>
    [Theory]
    [InlineData(5f, -5f)]
    [InlineData(0f, -5f)] // straight behind
    public void MultiAimTurnsNoFurtherThanItsLimit(float x, float z)
    {
        var (world, head, a, _, c) = Single<MultiAimConstraint>((c, head, a, _) =>
        {
            a.LocalPosition = new Vector3(x, 1, z);
            c.ConstrainedObject = head;
            c.MaxLimit = 30f;
            c.Sources.Add(new WeightedTransform(a, 1f));
        });
        using var _w = world;
        world.Frame(Dt);
        Assert.Equal(30f, Angles.Between(Vector3.UnitZ, head.Forward), 1);
    }

    [Fact]
    public void TheRigRunsAfterTheAnimatorAndBeforeAfterFrameCode()
    {
        using var leg = new Leg();
        var c = new AnimatorController();
        c.AddState("Bent", PoseClip.Pose("bent", ("Shin", new Vector3(-60, 0, 0))));
        // The parent of the thigh is the body, which carries the rig builder, so the animator and
        // the rig work on the same hierarchy.
        var animator = leg.Thigh.SceneObject.Transform.Parent!.SceneObject.AddComponent<Animator>();
        animator.Controller = c;
        var goal = new Vector3(0, -1.8f, 0.3f);
        leg.Target.Position = goal;
        // Starts at the origin, about 1.8 m from the goal, so the assertion also fails if the
        // probe is not called.
        Vector3 seen = default;
        var probe = new SceneObject("probe").AddComponent<AfterFrameProbe>();
        // Reads the foot from inside the frame. Reading it after the frame returns would not show
        // whether the solve came before the after-frame callbacks.
        probe.Read = () => seen = leg.Foot.Position;
        leg.World.Frame(Dt);
        Assert.True(Vector3.Distance(seen, goal) < 1e-3f, "after-frame code should see the IK result over the clip's pose");
    }

    private sealed class AfterFrameProbe : Component
    {
        public Action? Read { get; set; }

        protected override void OnAfterFrame() => Read?.Invoke();
    }
}
