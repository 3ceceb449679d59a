// Dresses a rider skeleton (RiderBones) in every clothing category at once. Each category's alternatives are
// built under the bones, the first one shown and the rest hidden; an alternative's object takes its name, the
// parts it moves along are "Geo" like the body's. The clothing screen's model, every bike's rider and the
// ragdoll are dressed here, so their identifiers, alternatives and textures always match.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;

/// <summary>
/// Builds the five clothing categories on a skeleton's bones and returns them as a Wardrobe. Dress
/// calls one builder per category, and each builder makes its alternatives through Single, Garment,
/// Legs, Hands or Feet, which all place their meshes with Part. Garments spread over several bones
/// end in Linked, whose ClothingPiece makes the other parts follow the main object. Once everything
/// is built, Dress ties garments to the bare skin they cover and then hides all but the first
/// alternative of each category.
/// </summary>
public static class RiderWardrobe
{
    /// <summary>
    /// Category names. Four of them are also the identifier of an alternative inside, written as a
    /// literal in the builders and in Coverage, so changing one here does not change the other.
    /// </summary>
    public const string Capacete = "Capacete";
    public const string Jaqueta = "Jaqueta";
    public const string Calca = "Calça";
    public const string Luvas = "Luvas";
    public const string Botas = "Botas";

    /// <summary>
    /// Hands and Feet take their main object from the right side, so Side.Right must stay in this
    /// list or Linked would get null.
    /// </summary>
    private static readonly Side[] Sides = [Side.Left, Side.Right];

    /// <summary>Dresses the skeleton; with <paramref name="bare"/> each garment hides the body parts it covers.</summary>
    public static Wardrobe Dress(IReadOnlyDictionary<string, Transform> bones, BareSkin? bare = null)
    {
        var w = new Wardrobe();
        w.Categories.Add(Helmets(bones));
        w.Categories.Add(Jackets(bones));
        w.Categories.Add(Trousers(bones));
        w.Categories.Add(Gloves(bones));
        w.Categories.Add(Shoes(bones));
        // Comes before the hiding below, because a ClothingPiece refreshes only the skins already
        // in its covers list when it is switched off.
        if (bare is not null) Cover(w, bare);
        foreach (var c in w.Categories)
        {
            // Starts at 1, so the alternative added first in each builder is the one a rider wears
            // by default.
            for (int i = 1; i < c.Alternatives.Count; i++)
            {
                var o = c.Alternatives[i].Object;
                o.SetActive(false);
                // The parts hang on other bones, not under the alternative's object, so hiding
                // that object does not hide them by itself. Single items have no ClothingPiece and
                // fall to the empty list.
                foreach (var part in o.GetComponent<ClothingPiece>()?.parts ?? []) part.SetActive(false);
            }
        }

        return w;
    }

    // What each garment covers whole; the rest (a helmet open at the neck, boots' shafts) leaves the body drawn.
    private static readonly (string Id, string[] Regions)[] Coverage =
    [
        ("Jaqueta", [BareSkin.Torso, BareSkin.UpperArms, BareSkin.ForeArms]),
        ("Camiseta", [BareSkin.Torso]),
        ("Colete", [BareSkin.Torso]),
        ("Calça", [BareSkin.Hips, BareSkin.Thighs, BareSkin.Shins]),
        ("Bermuda", [BareSkin.Hips]),
        ("Luvas", [BareSkin.Palms, BareSkin.Fingers]),
        ("LuvasSemDedos", [BareSkin.Palms]),
        ("Botas", [BareSkin.Feet]),
        ("Tenis", [BareSkin.Feet]),
    ];

    /// <summary>
    /// Matches garments to Coverage by object name, so a new garment hides no skin until its
    /// identifier is listed there. Helmets, cap, hair and the bare-hands entry carry no
    /// ClothingPiece and are skipped.
    /// </summary>
    private static void Cover(Wardrobe w, BareSkin bare)
    {
        foreach (var c in w.Categories)
        {
            foreach (var a in c.Alternatives)
            {
                if (a.Object.GetComponent<ClothingPiece>() is not { } piece) continue;
                foreach (var (id, regions) in Coverage)
                {
                    if (id == a.Object.Name) bare.CoverWith(piece, regions);
                }
            }
        }
    }

    private static WardrobeCategory Helmets(IReadOnlyDictionary<string, Transform> b)
    {
        var head = b[RiderBones.Head];
        var visor = new Color(0.05f, 0.05f, 0.08f);
        var c = new WardrobeCategory(Capacete, ClothingTextures.IconeCapacete.Value);
        // The two helmets have a second sub-mesh and so pass the visor colour for a second
        // material; the cap passes none and gets its texture alone.
        c.Alternatives.Add(Single(head, "CapaceteIntegral", ClothingMeshes.FullHelmet.Value, ClothingTextures.CapaceteIntegral.Value, visor));
        c.Alternatives.Add(Single(head, "CapaceteAberto", ClothingMeshes.OpenHelmet.Value, ClothingTextures.CapaceteAberto.Value, visor));
        c.Alternatives.Add(Single(head, "Bone", ClothingMeshes.Cap.Value, ClothingTextures.Bone.Value));
        // Hair stands in the list as an alternative like the helmets, so choosing it takes the
        // helmet off. It gets no material identifier or textures, which leaves nothing to
        // retexture.
        var hair = Part(head, "SemCapacete", ClothingMeshes.Hair.Value, new Vector3(0, 0.16f, -0.01f), new Vector3(0.21f, 0.14f, 0.22f), new Material(new Color(0.18f, 0.1f, 0.05f), "Cabelo"));
        c.Alternatives.Add(new WardrobeAlternative(hair.SceneObject));
        return c;
    }

    private static WardrobeCategory Jackets(IReadOnlyDictionary<string, Transform> b)
    {
        var c = new WardrobeCategory(Jaqueta, ClothingTextures.IconeJaqueta.Value);
        c.Alternatives.Add(Garment(b, "Jaqueta", ClothingTextures.Jaqueta.Value, 1f, (piece, m) =>
        {
            foreach (var s in Sides)
            {
                // The next joint's local position is the vector along this bone, so each sleeve
                // tube fits the skeleton's own arm length.
                piece.Add(Tube(b[RiderBones.Arm(s)], b[RiderBones.ForeArm(s)].LocalPosition, 0.058f, m));
                piece.Add(Tube(b[RiderBones.ForeArm(s)], b[RiderBones.Hand(s)].LocalPosition, 0.048f, m));
            }
        }));
        c.Alternatives.Add(Garment(b, "Camiseta", ClothingTextures.Camiseta.Value, 0.98f, (piece, m) =>
        {
            // Short sleeves cover 45% of the upper arm: on a 0.3 bone the tube is 0.135 long.
            foreach (var s in Sides) piece.Add(Tube(b[RiderBones.Arm(s)], b[RiderBones.ForeArm(s)].LocalPosition * 0.45f, 0.06f, m));
        }));
        // A plain leather vest: no texture choice.
        c.Alternatives.Add(Garment(b, "Colete", [], 1.02f, (_, _) => { }, new Color(0.28f, 0.16f, 0.08f)));
        return c;
    }

    private static WardrobeCategory Trousers(IReadOnlyDictionary<string, Transform> b)
    {
        var c = new WardrobeCategory(Calca, ClothingTextures.IconeCalca.Value);
        c.Alternatives.Add(Legs(b, "Calça", ClothingTextures.Calca.Value, 1f));
        c.Alternatives.Add(Legs(b, "Bermuda", ClothingTextures.Bermuda.Value, 0.5f));
        return c;
    }

    private static WardrobeCategory Gloves(IReadOnlyDictionary<string, Transform> b)
    {
        var c = new WardrobeCategory(Luvas, ClothingTextures.IconeLuvas.Value);
        c.Alternatives.Add(Hands(b, "Luvas", fingers: true));
        c.Alternatives.Add(Hands(b, "LuvasSemDedos", fingers: false));
        // An empty object, there only so that bare hands can be switched on like any other choice
        // while both gloves are off.
        c.Alternatives.Add(new WardrobeAlternative(new SceneObject("SemLuvas", b[RiderBones.Hand(Side.Right)])));
        return c;
    }

    private static WardrobeCategory Shoes(IReadOnlyDictionary<string, Transform> b)
    {
        var c = new WardrobeCategory(Botas, ClothingTextures.IconeBotas.Value);
        c.Alternatives.Add(Feet(b, "Botas", ClothingTextures.Botas.Value, boot: true));
        c.Alternatives.Add(Feet(b, "Tenis", ClothingTextures.Tenis.Value, boot: false));
        return c;
    }

    // One rigid item on one bone, its first sub-mesh textured.
    private static WardrobeAlternative Single(Transform bone, string id, Mesh mesh, Texture[] textures, Color? second = null)
    {
        var m = Textured(id, textures);
        // The order follows the mesh's sub-meshes: slot 0 the textured shell, slot 1 the plain
        // detail.
        Material[] materials = second is { } s ? [m, new Material(s, id + "Detalhe")] : [m];
        var t = Part(bone, id, mesh, Vector3.Zero, Vector3.One, materials);
        return new WardrobeAlternative(t.SceneObject) { MaterialID = id, Renderer = t.SceneObject.GetComponent<MeshRenderer>(), Textures = textures };
    }

    // Torso boxes on the three spine bones (the chest one is the alternative itself) plus whatever sleeves add.
    private static WardrobeAlternative Garment(IReadOnlyDictionary<string, Transform> b, string id, Texture[] textures, float girth,
        Action<List<SceneObject>, Material> sleeves, Color? plain = null)
    {
        var m = plain is { } p ? new Material(p, id) : Textured(id, textures);
        // Broad at the shoulders, narrowing to the waist.
        var chest = Part(b[RiderBones.Chest], id, ClothingMeshes.Trunk.Value, new Vector3(0, 0.08f, 0), new Vector3(0.42f, 0.23f, 0.22f) * girth, m);
        // Spine parts share the chest's material and girth. Anything missing from this list would
        // stay drawn when the garment is switched off.
        var parts = new List<SceneObject>
        {
            Part(b[RiderBones.Spine], "Geo", ClothingMeshes.Trunk.Value, new Vector3(0, 0.07f, 0), new Vector3(0.3f, 0.2f, 0.19f) * girth, m).SceneObject,
            Part(b[RiderBones.Spine1], "Geo", ClothingMeshes.Trunk.Value, new Vector3(0, 0.07f, 0), new Vector3(0.34f, 0.21f, 0.2f) * girth, m).SceneObject,
        };
        // The callback appends to the same list and uses the same material, so sleeves switch and
        // change texture with the chest.
        sleeves(parts, m);
        // A plain-coloured garment hands over no identifier, which is how Linked knows to offer no
        // textures.
        return Linked(chest, parts, plain is null ? id : null, textures);
    }

    private static WardrobeAlternative Legs(IReadOnlyDictionary<string, Transform> b, string id, Texture[] textures, float length)
    {
        var m = Textured(id, textures);
        var hips = Part(b[RiderBones.Hips], id, ClothingMeshes.Trunk.Value, new Vector3(0, 0.03f, 0), new Vector3(0.34f, 0.18f, 0.21f), m);
        var parts = new List<SceneObject>();
        foreach (var s in Sides)
        {
            // Length is the share of the thigh covered: 0.5 stops the shorts halfway, 1 reaches
            // the knee. Only at 1 or more does the shin tube below follow.
            parts.Add(Tube(b[RiderBones.UpLeg(s)], b[RiderBones.Leg(s)].LocalPosition * length, 0.078f, m));
            if (length >= 1f) parts.Add(Tube(b[RiderBones.Leg(s)], b[RiderBones.Foot(s)].LocalPosition, 0.062f, m));
        }

        return Linked(hips, parts, id, textures);
    }

    private static WardrobeAlternative Hands(IReadOnlyDictionary<string, Transform> b, string id, bool fingers)
    {
        // Both glove kinds read the same texture row, but each makes its own material, so they can
        // be coloured apart.
        var textures = ClothingTextures.Luvas.Value;
        var m = Textured(id, textures);
        Transform? main = null;
        var parts = new List<SceneObject>();
        foreach (var s in Sides)
        {
            var palm = Part(b[RiderBones.Hand(s)], s == Side.Right ? id : "Geo", ClothingMeshes.Cube.Value, new Vector3(0, -0.045f, 0.01f), new Vector3(0.04f, 0.095f, 0.095f), m);
            // One object has to stand for the pair. The right palm carries the identifier, and the
            // left palm and the fingers follow it as parts.
            if (s == Side.Right) main = palm;
            else parts.Add(palm.SceneObject);
            if (!fingers) continue;
            foreach (var f in RiderBones.Fingers)
            {
                // Each tube runs from joint j to joint j + 1, so the dictionary must hold joint 3
                // of every finger although no tube hangs on it.
                for (int j = 1; j <= 2; j++)
                {
                    // Straight along the bone with no rotation of their own: an open hand resets its children's turns.
                    var bone = b[RiderBones.Finger(s, f, j)];
                    var to = b[RiderBones.Finger(s, f, j + 1)].LocalPosition;
                    // The mesh is 1 wide and 2 high, so X and Z scale by the diameter and Y by
                    // half the length. A joint shorter than 0.026 is drawn 0.026 long, so it never
                    // gets flatter than it is wide.
                    parts.Add(Part(bone, "Geo", ClothingMeshes.Tube.Value, to * 0.5f, new Vector3(0.026f, MathF.Max(to.Length(), 0.026f) * 0.5f, 0.026f), m).SceneObject);
                }
            }
        }

        return Linked(main!, parts, id, textures);
    }

    private static WardrobeAlternative Feet(IReadOnlyDictionary<string, Transform> b, string id, Texture[] textures, bool boot)
    {
        var m = Textured(id, textures);
        Transform? main = null;
        var parts = new List<SceneObject>();
        foreach (var s in Sides)
        {
            string name = s == Side.Right ? id : "Geo";
            var foot = boot
                ? Part(b[RiderBones.Foot(s)], name, ClothingMeshes.Cube.Value, new Vector3(0, -0.04f, 0.05f), new Vector3(0.11f, 0.1f, 0.25f), m)
                : Part(b[RiderBones.Foot(s)], name, ClothingMeshes.Cube.Value, new Vector3(0, -0.05f, 0.05f), new Vector3(0.105f, 0.075f, 0.25f), m);
            if (s == Side.Right) main = foot;
            else parts.Add(foot.SceneObject);
            if (boot)
            {
                // The shaft is centred at 0.8 of the shin and reaches 0.22 of its length either
                // way, from 0.58 to 1.02. Its 0.14 width exceeds the 0.124 of the trouser leg, so
                // the boot closes over the trousers.
                var shin = b[RiderBones.Foot(s)].LocalPosition;
                parts.Add(Part(b[RiderBones.Leg(s)], "Geo", ClothingMeshes.Tube.Value, shin * 0.8f, new Vector3(0.14f, shin.Length() * 0.22f, 0.14f), m, Rotations.FromToRotation(Vector3.UnitY, shin)).SceneObject);
            }
        }

        return Linked(main!, parts, id, textures);
    }

    /// <summary>
    /// Main needs its MeshRenderer already, as the piece copies materials from it to the parts.
    /// Without a material identifier the alternative gets no renderer or textures, yet its parts
    /// still switch along with it.
    /// </summary>
    private static WardrobeAlternative Linked(Transform main, List<SceneObject> parts, string? materialId, Texture[] textures)
    {
        var piece = main.SceneObject.AddComponent<ClothingPiece>();
        piece.parts = parts;
        piece.source = main.SceneObject.GetComponent<MeshRenderer>();
        return new WardrobeAlternative(main.SceneObject)
        {
            MaterialID = materialId,
            Renderer = materialId is null ? null : main.SceneObject.GetComponent<MeshRenderer>(),
            Textures = materialId is null ? [] : textures,
        };
    }

    // White, so the texture shows its own colours; the first texture is already on for a rider nobody dressed.
    private static Material Textured(string id, Texture[] textures) =>
        new(Color.White, id) { MainTexture = textures.Length > 0 ? textures[0] : null };

    private static SceneObject Tube(Transform bone, Vector3 to, float radius, Material m)
    {
        // Never shorter than it is wide: with radius 0.06, a 0.1 stretch is drawn 0.12 long,
        // centred on the same midpoint.
        float length = MathF.Max(to.Length(), radius * 2f);
        // The capsule stands along Y, so it is turned onto the direction of the next joint.
        return Part(bone, "Geo", ClothingMeshes.Tube.Value, to * 0.5f, new Vector3(radius * 2f, length * 0.5f, radius * 2f), m,
            Rotations.FromToRotation(Vector3.UnitY, to)).SceneObject;
    }

    private static Transform Part(Transform bone, string name, Mesh mesh, Vector3 at, Vector3 scale, Material m, Quaternion? rotation = null) =>
        Part(bone, name, mesh, at, scale, [m], rotation);

    /// <summary>
    /// Position, rotation and scale are relative to the bone, so the part moves with the skeleton
    /// without further code.
    /// </summary>
    private static Transform Part(Transform bone, string name, Mesh mesh, Vector3 at, Vector3 scale, Material[] materials, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, bone);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Parts of one garment get separate arrays holding the same Material. If the main renderer
        // is later given other materials, ClothingPiece.ShareMaterials has to pass them on.
        r.SharedMaterials = materials;
        return o.Transform;
    }
}
