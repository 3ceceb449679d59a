// Builds the rider's skeleton from RiderBones and dresses its bones in primitives: capsule limbs, box torso,
// a head, hands and feet; RiderWardrobe puts the clothes on. Shared by the live rider, the ragdoll and its posed copy.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;

public static class RiderBody
{
    private static readonly Lazy<Mesh> Limb = new(() => Primitives.Capsule(0.5f, 2f, 12, 4, "RiderLimb"));
    private static readonly Lazy<Mesh> Cube = new(() => Primitives.Box(Vector3.One, "RiderBox"));
    private static readonly Lazy<Mesh> Ball = new(() => Primitives.Sphere(0.5f, 10, 14, "RiderBall"));

    /// <summary>The bones under <paramref name="parent"/>, by name; the hips first.</summary>
    public static Dictionary<string, Transform> Skeleton(Transform parent, string? tag = null)
    {
        var bones = new Dictionary<string, Transform>();
        foreach (var (bone, boneParent, position) in RiderBones.Skeleton())
        {
            var t = new SceneObject(bone, boneParent is null ? parent : bones[boneParent]).Transform;
            t.LocalPosition = position;
            if (tag is not null) t.SceneObject.Tag = tag;
            bones[bone] = t;
        }

        return bones;
    }

    /// <summary>
    /// Adds the bare body to each bone (as children named "Geo", which no pose code touches) and dresses it in
    /// the first alternative of every clothing category; the wardrobe says what was built.
    /// </summary>
    public static Wardrobe Dress(Dictionary<string, Transform> bones, RiderSeat look)
    {
        // A little slimmer than the clothes, so whatever they leave bare shows and what they cover stays hidden.
        var skin = new Material(look.Skin, "RiderSkin");
        var bare = new BareSkin();
        bare.Add(BareSkin.Hips, Trunk(bones[RiderBones.Hips], new Vector3(0, 0.03f, 0), new Vector3(0.31f, 0.16f, 0.18f), skin));
        bare.Add(BareSkin.Torso, Trunk(bones[RiderBones.Spine], new Vector3(0, 0.07f, 0), new Vector3(0.27f, 0.18f, 0.16f), skin));
        bare.Add(BareSkin.Torso, Trunk(bones[RiderBones.Spine1], new Vector3(0, 0.07f, 0), new Vector3(0.31f, 0.19f, 0.17f), skin));
        bare.Add(BareSkin.Torso, Trunk(bones[RiderBones.Chest], new Vector3(0, 0.08f, 0), new Vector3(0.39f, 0.21f, 0.19f), skin));
        Between(bones[RiderBones.Neck], new Vector3(0, 0.09f, 0), 0.05f, skin);
        Sphere(bones[RiderBones.Head], new Vector3(0, 0.1f, 0.005f), new Vector3(0.2f, 0.24f, 0.22f), skin);
        foreach (var s in new[] { Side.Left, Side.Right })
        {
            bare.Add(BareSkin.UpperArms, Between(bones[RiderBones.Arm(s)], bones[RiderBones.ForeArm(s)].LocalPosition, 0.048f, skin));
            bare.Add(BareSkin.ForeArms, Between(bones[RiderBones.ForeArm(s)], bones[RiderBones.Hand(s)].LocalPosition, 0.04f, skin));
            bare.Add(BareSkin.Palms, Box(bones[RiderBones.Hand(s)], new Vector3(0, -0.045f, 0.01f), new Vector3(0.03f, 0.085f, 0.085f), skin));
            foreach (var finger in RiderBones.Fingers)
            {
                for (int j = 1; j <= 2; j++)
                {
                    var from = bones[RiderBones.Finger(s, finger, j)];
                    bare.Add(BareSkin.Fingers, Between(from, bones[RiderBones.Finger(s, finger, j + 1)].LocalPosition, 0.01f, skin));
                }
            }

            bare.Add(BareSkin.Thighs, Between(bones[RiderBones.UpLeg(s)], bones[RiderBones.Leg(s)].LocalPosition, 0.068f, skin));
            bare.Add(BareSkin.Shins, Between(bones[RiderBones.Leg(s)], bones[RiderBones.Foot(s)].LocalPosition, 0.052f, skin));
            bare.Add(BareSkin.Feet, Box(bones[RiderBones.Foot(s)], new Vector3(0, -0.045f, 0.05f), new Vector3(0.09f, 0.07f, 0.22f), skin));
        }

        return RiderWardrobe.Dress(bones, bare);
    }

    // A capsule from the bone's origin to a point in its space.
    private static Transform? Between(Transform bone, Vector3 to, float radius, Material material)
    {
        float length = to.Length();
        if (length < 1e-4f) return null;
        var geo = Part(bone, Limb.Value, material);
        geo.LocalPosition = to * 0.5f;
        geo.LocalRotation = Rotations.FromToRotation(Vector3.UnitY, to);
        // The unit capsule is 2 long including its caps and 1 wide.
        geo.LocalScale = new Vector3(radius * 2f, MathF.Max(length, radius * 2f) * 0.5f, radius * 2f);
        return geo;
    }

    private static Transform Box(Transform bone, Vector3 center, Vector3 size, Material material)
    {
        var geo = Part(bone, Cube.Value, material);
        geo.LocalPosition = center;
        geo.LocalScale = size;
        return geo;
    }

    private static Transform Trunk(Transform bone, Vector3 center, Vector3 size, Material material)
    {
        var geo = Part(bone, ClothingMeshes.Trunk.Value, material);
        geo.LocalPosition = center;
        geo.LocalScale = size;
        return geo;
    }

    private static Transform Sphere(Transform bone, Vector3 center, Vector3 size, Material material)
    {
        var geo = Part(bone, Ball.Value, material);
        geo.LocalPosition = center;
        geo.LocalScale = size;
        return geo;
    }

    private static Transform Part(Transform bone, Mesh mesh, Material material)
    {
        var geo = new SceneObject("Geo", bone);
        var r = geo.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return geo.Transform;
    }
}
