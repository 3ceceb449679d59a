// Points the follow camera at the right thing: a rider standing off the bike, or the bike itself.
using Tessel.Engine.Core;

namespace KestrelScripts;

public sealed class MotoTPSCamSwitch : Component
{
    /// <summary>Normally the bike.</summary>
    public SceneObject? target;

    /// <summary>The rider standing off the bike, when there is one.</summary>
    public SceneObject? externalCharacter;

    public MotoCamera? motoCamera;

    protected override void OnStart() => motoCamera = World.FindObjectOfType<MotoCamera>();

    protected override void OnAfterFrame()
    {
        if (motoCamera is null) return;
        if (externalCharacter is not null)
        {
            if (externalCharacter.ActiveInHierarchy) motoCamera.target = externalCharacter.Transform;
            return;
        }

        // The crash state (rider thrown off, ragdoll followed) comes with the crash handling; until then the bike.
        if (target is not null && target.IsAlive) motoCamera.target = Root(target.Transform);
    }

    private static Transform Root(Transform t)
    {
        while (t.Parent is not null) t = t.Parent;
        return t;
    }
}
