// Joint bookkeeping: joints (re)build at the next step once both bodies exist and update their springs and
// targets every step; a joint that carried more than its break force is removed.
using Tessel.Engine.Core;

namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<ConfigurableJoint> joints = [];

    /// <summary>
    /// Adding a joint again does not list it twice but still requests a rebuild, which waits for
    /// PrepareJoints.
    /// </summary>
    internal void AddJoint(ConfigurableJoint j)
    {
        if (!j.Registered)
        {
            j.Registered = true;
            joints.Add(j);
        }

        j.NeedsBuild = true;
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        j.Teardown(this);
        j.Registered = false;
        joints.Remove(j);
    }

    /// <summary>
    /// Runs when a body is added or removed: joints at either end of it are torn down now and built
    /// again in the next PrepareJoints.
    /// </summary>
    private void JointsChanged(RigidBody rb)
    {
        foreach (var j in joints)
        {
            if (j.SceneObject == rb.SceneObject || j.ConnectedBody == rb)
            {
                j.Teardown(this);
                j.NeedsBuild = true;
            }
        }
    }

    /// <summary>
    /// For a moved centre of mass: the joints stay built and only their anchors are adjusted,
    /// unlike in JointsChanged.
    /// </summary>
    private void ReanchorJoints(RigidBody rb)
    {
        foreach (var j in joints)
        {
            if (j.SceneObject == rb.SceneObject || j.ConnectedBody == rb) j.Reanchor();
        }
    }

    private void PrepareJoints(float dt)
    {
        int substeps = SubstepCount;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.NeedsBuild) j.Build(this);
            j.UpdateParameters(dt, substeps);
        }
    }

    private void ProjectJoints()
    {
        for (int i = 0; i < joints.Count; i++) joints[i].Project();
    }

    private void CheckJointBreaks(float dt)
    {
        int substeps = SubstepCount;
        // Runs backwards because RemoveJoint shifts later entries down: removing index 1 of 3
        // moves the last joint, already measured, to 1.
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (!j.Measure(dt, substeps)) continue;
            float force = j.CurrentForce.Length();
            // The joint leaves the list before its handler runs, and a handler that throws is only
            // logged, so the joint is still destroyed and the remaining ones are still checked.
            RemoveJoint(j);
            try
            {
                j.RaiseBroken(force);
            }
            catch (Exception e)
            {
                World.Log.Error($"joint break handler of {j} failed: {e}");
            }

            SceneObject.Destroy(j);
        }
    }
}
