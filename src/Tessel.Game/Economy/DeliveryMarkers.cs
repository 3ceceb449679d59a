// The two delivery markers as templates. Pickup: a yellow column with a parcel at the point (child 0) and a
// floating sign (child 1) that measures the distance. Delivery: the sign is the root, with a green pin under
// it; the whole marker scales with the camera's distance, so the pin keeps its size on screen.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

/// <summary>
/// Builds both markers in code and registers the builders under the two names, which DeliverySystem
/// uses to instantiate them. The object layout is a contract with DeliverySystem: it looks for the
/// pickup's DeliveryDistance on child 1 of the root and for the drop's on the root itself. SignOn
/// attaches that component in both cases, so the shape below the sign decides only what else turns
/// and scales with it.
/// </summary>
public static class DeliveryMarkers
{
    public const string Pickup = "DeliveryPickupMarker";
    public const string Drop = "DeliveryDropMarker";

    /// <summary>
    /// Lazy builds each mesh on first use and later markers share it; materials are created anew by
    /// each builder call.
    /// </summary>
    private static readonly Lazy<Mesh> Column = new(() => Primitives.Cylinder(1.4f, 3f, 24, "DeliveryColumn"));
    private static readonly Lazy<Mesh> Parcel = new(() => Primitives.Box(new Vector3(0.6f, 0.45f, 0.6f), "DeliveryParcel"));
    private static readonly Lazy<Mesh> Ball = new(() => Primitives.Sphere(1.1f, 12, 18, "DeliveryPinHead"));
    private static readonly Lazy<Mesh> Tip = new(() => Primitives.Cone(0.8f, 1.8f, 18, "DeliveryPinTip"));

    public static void Register()
    {
        Templates.Register(Pickup, BuildPickup);
        Templates.Register(Drop, BuildDrop);
    }

    public static SceneObject BuildPickup()
    {
        var root = new SceneObject(Pickup);
        // The beacon has to be created before the sign. With the order swapped, child 1 would
        // carry no DeliveryDistance and the pickup button would never be offered.
        var beacon = new SceneObject("Beacon", root.Transform);
        var glow = new Material(new Color(1f, 0.82f, 0.1f, 0.35f), "PickupGlow") { Transparent = true, Unlit = true };
        Drawn(beacon.Transform, "Column", Column.Value, new Vector3(0f, 1.5f, 0f), glow, shadows: false);
        // Half the parcel's 0.45 height is 0.225, so its underside rests at the marker's origin.
        Drawn(beacon.Transform, "Parcel", Parcel.Value, new Vector3(0f, 0.225f, 0f), new Material(new Color(0.62f, 0.42f, 0.22f), "Parcel"), shadows: true);
        // A pivot at y = -1 lies one sign height (3.6 units before scaling) below the panel.
        // DeliverySystem moves the sign to the pickup point itself, so this pivot alone keeps it
        // in the air.
        Sign(root.Transform, "Coleta", UiTheme.AccentSoft, new Vector2(0.5f, -1f));
        return root;
    }

    public static SceneObject BuildDrop()
    {
        var root = new SceneObject(Drop);
        var pin = new Material(new Color(0.19f, 0.64f, 0.42f, 0.9f), "DropPin") { Transparent = true, Unlit = true };
        Drawn(root.Transform, "PinHead", Ball.Value, new Vector3(0f, 2.7f, 0f), pin, shadows: false);
        var tip = Drawn(root.Transform, "PinTip", Tip.Value, new Vector3(0f, 0.9f, 0f), pin, shadows: false);
        // Half a turn about X points the cone down at the delivery point.
        tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // The pivot lifts the panel's lower edge to 1.15 × 3.6 = 4.14 units above the root, clear
        // of the pin head centred at 2.7.
        SignOn(root, "Entrega", UiTheme.Success, new Vector2(0.5f, -1.15f));
        return root;
    }

    private static void Sign(Transform parent, string title, Color color, Vector2 pivot) =>
        SignOn(new SceneObject("Sign", parent), title, color, pivot);

    // A world-space sign: a title and the distance label, measured by its DeliveryDistance.
    private static void SignOn(SceneObject o, string title, Color color, Vector2 pivot)
    {
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rt = RectTransform.Of(o);
        rt.SizeDelta = new Vector2(9f, 3.6f);
        rt.Pivot = pivot;
        var bg = UiFactory.Panel(o.Transform, "Background", UiTheme.Panel, 0.9f);
        bg.RectTransform.Stretch();
        bg.OutlineColor = color;
        bg.OutlineWidth = 0.18f;
        var head = UiFactory.Text(o.Transform, title, 1.3f, color, TextAnchor.MiddleCenter, "Title");
        head.Bold = true;
        head.WordWrap = false;
        head.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -0.25f), new Vector2(8.5f, 1.5f));
        var text = UiFactory.Text(o.Transform, "", 1.5f, UiTheme.Text, TextAnchor.MiddleCenter, "Distance");
        text.Bold = true;
        text.WordWrap = false;
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0.25f), new Vector2(8.5f, 1.8f));
        // Must sit on the object that holds the RectTransform, because DeliveryDistance looks it
        // up there and does nothing without it.
        o.AddComponent<DeliveryDistance>().distanceText = text;
    }

    private static MeshRenderer Drawn(Transform parent, string name, Mesh mesh, Vector3 at, Material material, bool shadows)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = shadows;
        return r;
    }
}
