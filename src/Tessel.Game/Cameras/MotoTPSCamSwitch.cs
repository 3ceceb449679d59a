// Points the follow camera at the right thing: a rider standing off the bike, the ragdoll after a crash,
// or the bike itself.
using Tessel.Engine.Core;

namespace KestrelScripts;

public sealed class MotoTPSCamSwitch : Component
{
    /// <summary>Normally the bike; when unset, the local player's bike.</summary>
    public SceneObject? target;

    /// <summary>The rider standing off the bike, when there is one.</summary>
    public SceneObject? externalCharacter;

    public MotoCamera? motoCamera;
    public MotoStatus? motoStatus;

    protected override void OnStart()
    {
        motoCamera = World.FindObjectOfType<MotoCamera>();
        motoStatus = World.FindObjectOfType<MotoStatus>();
    }

    protected override void OnAfterFrame()
    {
        if (motoCamera is null) return;
        if (externalCharacter is not null)
        {
            if (externalCharacter.ActiveInHierarchy) motoCamera.target = externalCharacter.Transform;
            return;
        }

        // Without an authored target the local player's bike is the one to follow (spawned after this started,
        // and again after every new spawn); the crash state is looked for until found.
        var bike = target is { IsAlive: true } ? target : MotoController.Owner?.SceneObject;
        if (target is null && bike is not null && motoStatus?.SceneObject != bike) motoStatus = bike.GetComponent<MotoStatus>();
        if (motoStatus is null || !motoStatus.IsAlive) motoStatus = bike?.GetComponentInParent<MotoStatus>() ?? World.FindObjectOfType<MotoStatus>();
        if (motoStatus is { } status && status.dislodged.Value && status.instantiatedRagdoll is { IsAlive: true } ragdoll
            && Descendant(ragdoll.Transform, "mixamorig:Hips") is { } hips)
        {
            motoCamera.target = hips;
            return;
        }

        if (bike is not null) motoCamera.target = Root(bike.Transform);
    }

    private static Transform? Descendant(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == name) return child;
            if (Descendant(child, name) is { } found) return found;
        }

        return null;
    }

    private static Transform Root(Transform t)
    {
        while (t.Parent is not null) t = t.Parent;
        return t;
    }
}
