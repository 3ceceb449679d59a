// How a configurable joint maps onto Jitter constraints. Linear: all locked → point on a zero-length line;
// one axis open → point on a line (with its limit); otherwise one point-on-plane per locked or limited axis.
// Angular: all locked → fixed angle; one axis open → hinge; otherwise twist limit about X and a cone for Y/Z.
// Drives: one linear-axis servo per driven axis; a slerp (or Y/Z) drive is an angular servo toward the target,
// an X-only drive on a hinge too, else a twist servo. Connected anchors are kept in the connected body's space
// so rebuilding every step (a steered wheel) never lets the joint drift.
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Tessel.Engine.Physics;

public sealed partial class ConfigurableJoint
{
    private readonly List<Constraint> constraints = [];
    /// <summary>
    /// Constraints of the previous build, in creation order. Add nulls a slot when it takes the
    /// constraint back, so whatever remains at the end of Build is surplus.
    /// </summary>
    private readonly List<Constraint?> reusable = [];
    private int reuseIndex;
    /// <summary>
    /// Indexed by joint axis. An entry is null when that axis is free or when a single line
    /// constraint handles all three.
    /// </summary>
    private readonly PointOnPlane?[] planes = new PointOnPlane?[3];
    private readonly LinearAxisServo?[] linearServos = new LinearAxisServo?[3];
    private readonly Vector3[] worldAxes = new Vector3[3];
    private PointOnLine? line;
    private HingeAngle? hinge;
    private int hingeAxis;
    private AngularServo? angularServo;
    private TwistServo? twistServo;
    /// <summary>
    /// Only meaningful while angularServo or twistServo is set; ForgetConstraints does not reset
    /// it.
    /// </summary>
    private AngularDriveSource angularSource;
    /// <summary>
    /// The fixed angle or hinge of the last build; null when twist and cone limits are used
    /// instead.
    /// </summary>
    private Constraint? angularHold;
    private PhysicsBody? ignoredOwn;
    private PhysicsBody? ignoredConnected;
    private JRigidBody? body1;
    private JRigidBody? body2;
    /// <summary>
    /// Survives Teardown, so a rebuild reuses the stored connected anchor instead of deriving it
    /// again from poses that may have moved.
    /// </summary>
    private bool connectedAnchorCaptured;
    private Quaternion restRelative = Quaternion.Identity;
    /// <summary>
    /// One-shot request from Reanchor; BuildAngular consumes it.
    /// </summary>
    private bool keepRest;
    private Quaternion frameLocal = Quaternion.Identity;
    private Quaternion lastTarget = Quaternion.Identity;
    /// <summary>
    /// Body order the current constraints were made with. Signs must follow this and not
    /// swapBodies, which may change before the next build.
    /// </summary>
    private bool builtSwapped;
    private Vector3 anchor1Local;
    private Vector3 anchor2Local;

    internal bool IsBuilt => body1 is not null;

    /// <summary>Creates the constraints from the bodies' current poses; false while a body is missing.</summary>
    internal bool Build(PhysicsSystem system)
    {
        var own = GetComponent<RigidBody>()?.Body;
        var conn = connectedBody?.Body;
        if (own is null || (connectedBody is not null && conn is null))
        {
            // NeedsBuild is left as it is here, so the joint can still be built once the body
            // exists.
            Teardown(system);
            return false;
        }

        if (conn == own)
        {
            Teardown(system);
            World.Log.Error($"{this}: a joint cannot connect a body to itself");
            // Unlike a missing body, this cannot resolve itself, so the request is dropped and the
            // error is not repeated for it.
            NeedsBuild = false;
            return false;
        }

        var w = system.Jitter;

        // Same bodies: the existing constraints are initialised again in place (no garbage when a steered
        // wheel's axis is set every step); anything else starts afresh.
        var (first, second) = swapBodies ? (own.Jitter, conn?.Jitter ?? w.NullBody) : (conn?.Jitter ?? w.NullBody, own.Jitter);
        reusable.Clear();
        if (body1 == first && body2 == second)
        {
            reusable.AddRange(constraints);
            constraints.Clear();
            // Clears the references but keeps the constraints alive in the world, since reusable
            // now holds them. The ignored pair is released as well and set again below if it still
            // applies.
            ForgetConstraints();
            UnignorePair(system);
        }
        else
        {
            Teardown(system);
        }

        reuseIndex = 0;
        var ownRot = Quaternion.Normalize(own.Transform.Rotation);
        var frame = Frame(axis, secondaryAxis);
        // The frame is kept relative to the own body. A world-space setup is converted by undoing
        // the body's rotation, so worldFrame below comes out as the configured frame again.
        frameLocal = configuredInWorldSpace ? Quaternion.Conjugate(ownRot) * frame : frame;
        var worldFrame = ownRot * frameLocal;
        worldAxes[0] = Vector3.Transform(Vector3.UnitX, worldFrame);
        worldAxes[1] = Vector3.Transform(Vector3.UnitY, worldFrame);
        worldAxes[2] = Vector3.Transform(Vector3.UnitZ, worldFrame);

        var ownAnchor = own.Transform.TransformPoint(anchor);
        if (!connectedAnchorCaptured)
        {
            // With no connected body the anchor stays in world space, which is why connAnchor
            // below uses it untransformed.
            if (autoConfigureConnectedAnchor) connectedAnchor = conn is null ? ownAnchor : conn.Transform.InverseTransformPoint(ownAnchor);
            connectedAnchorCaptured = true;
        }

        var connAnchor = conn is null ? connectedAnchor : conn.Transform.TransformPoint(connectedAnchor);
        builtSwapped = swapBodies;
        (body1, body2) = (first, second);
        var (a1, a2) = swapBodies ? (ownAnchor, connAnchor) : (connAnchor, ownAnchor);

        anchor1Local = Vector3.Transform(a1 - (Vector3)body1.Position, Quaternion.Conjugate(body1.Orientation));
        anchor2Local = Vector3.Transform(a2 - (Vector3)body2.Position, Quaternion.Conjugate(body2.Orientation));
        // Keep this order: Add matches old constraints by position in the sequence, and
        // BuildDrives needs the restRelative that BuildAngular sets.
        BuildLinear(w, a1, a2);
        BuildAngular(w);
        BuildDrives(w, a1, a2);

        if (!enableCollision && conn is not null)
        {
            // The pair is remembered so that exactly these two bodies are released later, even if
            // connectedBody has changed by then.
            system.IgnoreBodyPair(own, conn, true);
            (ignoredOwn, ignoredConnected) = (own, conn);
        }

        for (int i = 0; i < reusable.Count; i++)
        {
            // Slots not taken back belong to a layout that no longer applies; left in the world
            // they would go on constraining the bodies.
            if (reusable[i] is { IsValid: true } left) w.Remove(left);
        }

        reusable.Clear();
        foreach (var c in constraints) c.Tag = this;
        // A sleeping body would not respond to the new constraints, so both are woken.
        own.Jitter.SetActivationState(true);
        if (conn is not null) conn.Jitter.SetActivationState(true);
        NeedsBuild = false;
        return true;
    }

    /// <summary>A body's centre of mass moved: Jitter keeps anchors relative to it, so build again from the
    /// transforms at the next step, keeping the rest rotation the drives pull toward.</summary>
    internal void Reanchor()
    {
        if (!IsBuilt) return;
        keepRest = true;
        NeedsBuild = true;
    }

    /// <summary>
    /// Constraints that are no longer valid are skipped, as the world has already let go of them.
    /// Calling this on a joint that was never built does nothing.
    /// </summary>
    internal void Teardown(PhysicsSystem system)
    {
        foreach (var c in constraints)
        {
            if (c.IsValid) system.Jitter.Remove(c);
        }

        constraints.Clear();
        ForgetConstraints();
        UnignorePair(system);
    }

    /// <summary>
    /// Nulling body1 makes IsBuilt false, so Build has to assign both bodies again before its first
    /// Add.
    /// </summary>
    private void ForgetConstraints()
    {
        Array.Clear(planes);
        Array.Clear(linearServos);
        line = null;
        hinge = null;
        angularServo = null;
        twistServo = null;
        angularHold = null;
        body1 = body2 = null;
    }

    private void UnignorePair(PhysicsSystem system)
    {
        if (ignoredOwn is not null && ignoredConnected is not null) system.IgnoreBodyPair(ignoredOwn, ignoredConnected, false);
        ignoredOwn = ignoredConnected = null;
    }

    /// <summary>
    /// Returns the next old constraint if its type matches, otherwise creates one. The caller must
    /// initialise it either way, because a reused one still holds its previous axes and limits.
    /// After the first mismatch the index is past the end, so every later call in this build
    /// creates.
    /// </summary>
    private T Add<T>(JWorld w) where T : Constraint, new()
    {
        if (reuseIndex < reusable.Count && reusable[reuseIndex] is T { IsValid: true } again)
        {
            reusable[reuseIndex++] = null;
            constraints.Add(again);
            return again;
        }

        reuseIndex = int.MaxValue; // the layout changed: build the rest anew
        var c = w.CreateConstraint<T>(body1!, body2!);
        constraints.Add(c);
        return c;
    }

    private void BuildLinear(JWorld w, Vector3 a1, Vector3 a2)
    {
        Span<ConfigurableJointMotion> m = [xMotion, yMotion, zMotion];
        int locked = 0, open = -1;
        for (int i = 0; i < 3; i++)
        {
            // open ends up as the last unlocked axis, so it identifies the axis only when exactly
            // two are locked.
            if (m[i] == ConfigurableJointMotion.Locked) locked++;
            else open = i;
        }

        float l = MathF.Abs(LinearLimit.Limit);
        if (locked == 3)
        {
            line = Add<PointOnLine>(w);
            // Jitter's type is written in full because the plain name in an expression means this
            // joint's own LinearLimit member.
            line.Initialize(worldAxes[0], a1, a2, Jitter2.Dynamics.Constraints.LinearLimit.Fixed);
        }
        else if (locked == 2)
        {
            line = Add<PointOnLine>(w);
            var limit = m[open] == ConfigurableJointMotion.Limited ? new LinearLimit(-l, l) : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            line.Initialize(worldAxes[open], a1, a2, limit);
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                if (m[i] == ConfigurableJointMotion.Free) continue;
                var p = Add<PointOnPlane>(w);
                var limit = m[i] == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : new LinearLimit(-l, l);
                p.Initialize(worldAxes[i], a1, a2, limit);
                planes[i] = p;
            }
        }
    }

    private void BuildAngular(JWorld w)
    {
        Span<ConfigurableJointMotion> m = [angularXMotion, angularYMotion, angularZMotion];
        int locked = 0, open = -1;
        for (int i = 0; i < 3; i++)
        {
            if (m[i] == ConfigurableJointMotion.Locked) locked++;
            else open = i;
        }

        // Rotation of body 2 as seen from body 1 at build time. After Reanchor the earlier value
        // is kept, otherwise a joint already deflected by load would take that pose as its new
        // rest.
        if (!keepRest) restRelative = JQuaternion.ConjugateMultiply(body1!.Orientation, body2!.Orientation);
        keepRest = false;
        if (locked == 3)
        {
            var f = Add<FixedAngle>(w);
            f.Initialize();
            angularHold = f;
            return;
        }

        if (locked == 2)
        {
            hinge = Add<HingeAngle>(w);
            hingeAxis = open;
            hinge.Initialize(worldAxes[open], m[open] == ConfigurableJointMotion.Limited ? LimitFor(open) : AngularLimit.Full);
            angularHold = hinge;
            return;
        }

        if (m[0] != ConfigurableJointMotion.Free)
        {
            var t = Add<TwistAngle>(w);
            t.Initialize(worldAxes[0], worldAxes[0], m[0] == ConfigurableJointMotion.Locked ? AngularLimit.Fixed : LimitFor(0));
        }

        if (m[1] != ConfigurableJointMotion.Free && m[2] != ConfigurableJointMotion.Free)
        {
            // A single cone covers both axes, so the wider limit wins: 20 and 45 degrees give a 45
            // degree cone. A locked axis counts as 0, and the 0.01 degree floor keeps the cone
            // from closing completely.
            float y = m[1] == ConfigurableJointMotion.Limited ? MathF.Abs(AngularYLimit.Limit) : 0f;
            float z = m[2] == ConfigurableJointMotion.Limited ? MathF.Abs(AngularZLimit.Limit) : 0f;
            var cone = Add<ConeLimit>(w);
            cone.Initialize(worldAxes[0], AngularLimit.FromDegree(0f, MathF.Max(MathF.Max(y, z), 0.01f)));
        }
    }

    private AngularLimit LimitFor(int axisIndex)
    {
        if (axisIndex == 0)
        {
            float lo = LowAngularXLimit.Limit, hi = HighAngularXLimit.Limit;
            if (lo > hi) (lo, hi) = (hi, lo);
            // Swapping the bodies reverses the sense of the angle, so the range is mirrored: -20
            // to 45 becomes -45 to 20. The symmetric Y and Z ranges below need no such step.
            return builtSwapped ? AngularLimit.FromDegree(-hi, -lo) : AngularLimit.FromDegree(lo, hi);
        }

        float a = MathF.Abs(axisIndex == 1 ? AngularYLimit.Limit : AngularZLimit.Limit);
        return AngularLimit.FromDegree(-a, a);
    }

    private void BuildDrives(JWorld w, Vector3 a1, Vector3 a2)
    {
        Span<ConfigurableJointMotion> m = [xMotion, yMotion, zMotion];
        Span<JointDrive> d = [XDrive, YDrive, ZDrive];
        for (int i = 0; i < 3; i++)
        {
            // A locked axis is already held by its constraint, so a drive on it is ignored.
            if (m[i] == ConfigurableJointMotion.Locked || !d[i].Active) continue;
            var s = Add<LinearAxisServo>(w);
            s.Initialize(worldAxes[i], a1, a2, 0f);
            linearServos[i] = s;
        }

        // Only one angular servo is made per build. Slerp mode looks at the slerp drive alone;
        // otherwise an active YZ drive with an open Y or Z axis comes before the X drive.
        bool yzOpen = angularYMotion != ConfigurableJointMotion.Locked || angularZMotion != ConfigurableJointMotion.Locked;
        if (rotationDriveMode == RotationDriveMode.Slerp)
        {
            if (SlerpDrive.Active) AddAngularServo(w, AngularDriveSource.Slerp);
        }
        else if (AngularYZDrive.Active && yzOpen)
        {
            AddAngularServo(w, AngularDriveSource.YZ);
        }
        else if (AngularXDrive.Active && angularXMotion != ConfigurableJointMotion.Locked)
        {
            if (!yzOpen)
            {
                AddAngularServo(w, AngularDriveSource.X);
            }
            else
            {
                // With Y or Z open, a full angular servo would also pull on those axes, so X gets
                // a servo that acts on twist alone.
                twistServo = Add<TwistServo>(w);
                twistServo.Initialize(worldAxes[0], worldAxes[0], JAngle.FromRadian(0f));
                angularSource = AngularDriveSource.X;
            }
        }
    }

    private void AddAngularServo(JWorld w, AngularDriveSource source)
    {
        angularServo = Add<AngularServo>(w);
        // Relies on restRelative and frameLocal being current for this build.
        angularServo.Initialize(DesiredRelative());
        angularSource = source;
    }

    private enum AngularDriveSource
    {
        Slerp,
        X,
        YZ,
    }

    /// <summary>Relative rotation (body 1 to body 2) that the angular drive pulls toward.</summary>
    private Quaternion DesiredRelative()
    {
        // Conjugating by frameLocal carries the inverted target from joint axes into the own
        // body's axes. An identity target gives an identity delta, so the result is the rest
        // rotation itself.
        var delta = frameLocal * Quaternion.Inverse(Quaternion.Normalize(TargetRotation)) * Quaternion.Conjugate(frameLocal);
        return Quaternion.Normalize(restRelative * delta);
    }

    /// <summary>
    /// Signed angle in radians of the target about the joint axis, taken from the part of the
    /// quaternion along that axis; any swing is left out. A target of 30 degrees about X is
    /// inverted first, so it gives about -0.52, or 0.52 when the bodies are swapped.
    /// </summary>
    private float TargetTwist()
    {
        var delta = frameLocal * Quaternion.Inverse(Quaternion.Normalize(TargetRotation)) * Quaternion.Conjugate(frameLocal);
        var x = Vector3.Transform(Vector3.UnitX, frameLocal);
        float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), x), delta.W);
        return builtSwapped ? -angle : angle;
    }

    /// <summary>Rotation whose X and Y axes are the joint axis and the secondary axis made perpendicular.</summary>
    internal static Quaternion Frame(Vector3 axis, Vector3 secondary)
    {
        // A zero axis cannot be normalised and would spread NaN through the frame, so X stands in.
        var x = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var y = secondary - x * Vector3.Dot(secondary, x);
        if (y.LengthSquared() < 1e-10f)
        {
            // The secondary axis is zero or parallel to the axis, so a helper that is clearly not
            // parallel replaces it. With both set to Y, the helper is Z and y comes out as Z.
            y = Vector3.Cross(MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, x);
            y = Vector3.Cross(x, y);
        }

        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        // System.Numerics multiplies row vectors, so the three axes go into the rows; placing them
        // in columns would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
