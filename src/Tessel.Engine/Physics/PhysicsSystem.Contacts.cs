// Contact materials: Jitter fixes one friction per contact when it begins; here every contact gets, at the
// start of each step, the combined friction of its two colliders' current materials — static friction while
// the surfaces grip, dynamic friction while they slide — and their combined bounciness.
using System.Numerics;
using Jitter2.Dynamics;

namespace Tessel.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Below this slip speed (m/s) at a contact the surfaces grip and static friction applies.</summary>
    public float StaticFrictionSpeed { get; set; } = 0.05f;

    private void UpdateContactMaterials()
    {
        var contacts = jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var a = OwnerOfShape(cd.Key.Key1);
            var b = OwnerOfShape(cd.Key.Key2);
            if (a is null || b is null) continue;
            var ma = a.EffectiveMaterial;
            var mb = b.EffectiveMaterial;
            bool sliding = SlipSpeed(ref cd) > StaticFrictionSpeed;
            cd.Friction = sliding
                ? PhysicsMaterial.Combine(ma.DynamicFriction, ma.FrictionCombine, mb.DynamicFriction, mb.FrictionCombine)
                : PhysicsMaterial.Combine(ma.StaticFriction, ma.FrictionCombine, mb.StaticFriction, mb.FrictionCombine);
            cd.Restitution = Math.Clamp(PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine), 0f, 1f);
        }
    }

    private static float SlipSpeed(ref ContactData cd)
    {
        ref var c = ref FirstUsedContact(ref cd, out bool any);
        if (!any) return 0f;
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        var v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, c.RelativePosition1);
        var v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, c.RelativePosition2);
        var rel = v1 - v2;
        var n = (Vector3)c.Normal;
        var tangential = rel - n * Vector3.Dot(rel, n);
        return tangential.Length();
    }

    private static ref ContactData.Contact FirstUsedContact(ref ContactData cd, out bool any)
    {
        any = true;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) return ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) return ref cd.Contact1;
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) return ref cd.Contact2;
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) return ref cd.Contact3;
        any = false;
        return ref cd.Contact0;
    }
}
