// The workshop catalogue each bike carries: categories of interchangeable parts under one child of the bike,
// each with its pieces (piece 0 shown), a camera viewpoint and the ring the workshop camera takes there.
// Materials are shared assets; every piece paints its renderer's own copies, so bikes never share colours.
using System.Collections.Concurrent;
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

/// <summary>
/// Builds the parts catalogue as scene objects under the bike: Install creates one parent, Category
/// adds a group with its camera data, and Piece hangs a renderer and a ModPiece on that group. The
/// order of the Piece calls matters, because each call appends to the category's array and the
/// position there is the index by which the menu and the replicated choice name a piece. The number
/// of materials passed to Piece decides which colour slots the piece offers. Materials and icons
/// are static and serve all bikes built in the process.
/// </summary>
public static class WorkshopKit
{
    public const string PartsName = "Oficina Pecas";

    /// <summary>
    /// A quarter turn about X swings the Y axis onto Z, the axis on which half the wheelbase places
    /// the front fender.
    /// </summary>
    private static readonly Quaternion Lengthways = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private static readonly Material Chrome = new(Color.FromBytes(196, 198, 206), "Workshop Chrome");
    private static readonly Material Black = new(Color.FromBytes(30, 30, 34), "Workshop Black");
    private static readonly Material Red = new(Color.FromBytes(200, 36, 40), "Workshop Red");
    private static readonly Material White = new(Color.FromBytes(236, 236, 236), "Workshop White");
    private static readonly Material Gold = new(Color.FromBytes(214, 170, 60), "Workshop Gold");

    private static readonly Lazy<Sprite> CategoryIcon = new(() => UiIcons.Get(UiIcon.Gear));
    /// <summary>
    /// Holds one icon per piece name for the whole process. Builds racing on a name may both draw
    /// it, but GetOrAdd hands both the one that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> PieceIcons = new(StringComparer.Ordinal);

    /// <summary>Adds the workshop controller and the catalogue to a bike being built (inside its build scope).</summary>
    public static SceneObject Install(SceneObject bike, BikeTuning t)
    {
        ArgumentNullException.ThrowIfNull(bike);
        ArgumentNullException.ThrowIfNull(t);
        // Only the controller is guarded against a repeat; the parts object below is created on
        // each call, so call this once per bike.
        if (bike.GetComponent<OficinaController>() is null) bike.AddComponent<OficinaController>();
        var parts = new SceneObject(PartsName, bike.Transform);
        // The fender follows the bike's size: a wheelbase of 1.4 and a wheel radius of 0.3 put the
        // short one at height 0.36 and 0.7 forward. The other categories use fixed positions.
        float half = t.body.wheelBase / 2f, r = t.body.wheelRadius;

        var fender = Category(parts, "Para-lama", new Vector3(0f, r + 0.05f, half), 1.7f, 0.6f, 130f);
        Piece(fender, "Curto", Primitives.Box(new Vector3(0.16f, 0.03f, 0.42f)), new Vector3(0f, r + 0.06f, half), Quaternion.Identity, [Black]);
        // Sub-mesh numbers line up with the material array: the long blade (0) takes White as
        // primary, the short band (1) takes Red as secondary.
        Piece(fender, "Longo", new MeshComposer()
            .Add(Primitives.Box(new Vector3(0.17f, 0.03f, 0.62f)), Vector3.Zero, subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.175f, 0.032f, 0.08f)), new Vector3(0f, 0.002f, 0.2f), subMesh: 1)
            .Build("Long Fender"), new Vector3(0f, r + 0.07f, half), Quaternion.Identity, [White, Red]);
        // "No fender" is a real choice at index 2. With no mesh nothing is drawn, and with no
        // materials both slots are off, so picking it hides the colour selector.
        Piece(fender, "Sem para-lama", null, Vector3.Zero, Quaternion.Identity, []);
        // A bicycle gets the fender category only.
        if (t.bicycle) return parts;

        var exhaust = Category(parts, "Escapamento", new Vector3(0.2f, 0.28f, -0.55f), 1.6f, 0.4f, -70f);
        Piece(exhaust, "Original", Pipe(0.05f, 0.5f), new Vector3(0.2f, 0.22f, -0.55f), Quaternion.Identity, [Chrome, Black]);
        // The tilt of -0.35 rad, about 20 degrees, raises the pipe's forward end and lowers its
        // rear end.
        Piece(exhaust, "Esportivo", Pipe(0.07f, 0.38f), new Vector3(0.2f, 0.34f, -0.62f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), [Black, Gold]);
        Piece(exhaust, "Duplo", new MeshComposer()
            .Add(Pipe(0.04f, 0.48f), new Vector3(0f, 0.05f, 0f), subMesh: 0)
            .Add(Pipe(0.04f, 0.48f), new Vector3(0f, -0.05f, 0f), subMesh: 0)
            .Build("Twin Pipe"), new Vector3(0.2f, 0.24f, -0.58f), Quaternion.Identity, [Chrome]);

        var tank = Category(parts, "Tanque", new Vector3(0f, 0.55f, 0.22f), 1.8f, 0.6f, 120f);
        Piece(tank, "Original", new MeshComposer()
            .Add(Primitives.Capsule(0.17f, 0.58f), Vector3.Zero, Lengthways, Vector3.One, subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.06f, 0.02f, 0.5f)), new Vector3(0f, 0.17f, 0f), subMesh: 1)
            .Build("Tank"), new Vector3(0f, 0.52f, 0.22f), Quaternion.Identity, [Red, White]);
        Piece(tank, "Quadrado", new MeshComposer()
            .Add(Primitives.Box(new Vector3(0.34f, 0.26f, 0.56f)), Vector3.Zero, subMesh: 0)
            .Build("Square Tank"), new Vector3(0f, 0.53f, 0.22f), Quaternion.Identity, [Black]);

        var rack = Category(parts, "Bagageiro", new Vector3(0f, 0.7f, -0.9f), 2f, 0.9f, -25f);
        Piece(rack, "Grade", Primitives.Box(new Vector3(0.3f, 0.03f, 0.34f)), new Vector3(0f, 0.6f, -0.88f), Quaternion.Identity, [Black]);
        Piece(rack, "Baú", new MeshComposer()
            .Add(Primitives.Box(new Vector3(0.4f, 0.28f, 0.36f)), Vector3.Zero, subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.42f, 0.05f, 0.38f)), new Vector3(0f, 0.16f, 0f), subMesh: 1)
            .Build("Top Box"), new Vector3(0f, 0.76f, -0.92f), Quaternion.Identity, [White, Black]);
        return parts;
    }

    // Each view looks at its part from the side it shows best, with the rider behind it or off to one side.
    private static Category Category(SceneObject parts, string name, Vector3 pivot, float radius, float height, float heading)
    {
        // The group object is given no offset of its own, so the pivot and the piece positions are
        // written in the same frame.
        var o = new SceneObject(name, parts.Transform);
        var category = o.AddComponent<Category>();
        category.categoryName = name;
        category.categoryImg = CategoryIcon.Value;
        category.radius = radius;
        category.height = height;
        category.heading = heading;
        // The viewpoint is a child object, so it moves with the bike.
        var at = new SceneObject("Pivo " + name, o.Transform);
        at.Transform.LocalPosition = pivot;
        category.pivoPosition = at;
        return category;
    }

    /// <summary>A piece whose colour slots are its renderer's materials, in order (primary, then secondary).</summary>
    private static void Piece(Category category, string name, Mesh? mesh, Vector3 at, Quaternion rotation, Material[] slots)
    {
        var o = new SceneObject(name, category.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = slots;
        var piece = o.AddComponent<ModPiece>();
        piece.pieceName = name;
        // The icon takes the primary material's colour; a piece without materials gets gray.
        var tint = slots.Length > 0 ? slots[0].Color : Color.Gray;
        piece.pieceImg = PieceIcons.GetOrAdd(name, n => TextureGenerator.Circle(64, tint, "Piece " + n));
        // One material enables the primary slot only, two enable both. PieceHolder.SetPiece lists
        // just the enabled slots.
        piece.PrimaryColor = new MaterialWithName { index = 0, enabled = slots.Length > 0 };
        piece.SecondaryColor = new MaterialWithName { index = 1, enabled = slots.Length > 1 };
        // Appending makes the first piece index 0, the one left visible below; inserting a piece
        // earlier in Install shifts the meaning of later indices.
        category.pieces = [.. category.pieces, piece];
        // Only the chosen piece shows; the category shows the replicated choice when it starts.
        if (category.pieces.Length > 1) o.SetActive(false);
    }

    /// <summary>
    /// The turn is baked into the mesh, so a piece's own rotation starts from a pipe already lying
    /// along the bike.
    /// </summary>
    private static Mesh Pipe(float radius, float length) =>
        new MeshComposer().Add(Primitives.Cylinder(radius, length, 14), Vector3.Zero, Lengthways, Vector3.One).Build("Pipe");

}
