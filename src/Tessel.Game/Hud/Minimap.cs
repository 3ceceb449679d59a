// The riding HUD's city map: puts the bike marker at offset − (bike X, bike Z) × ratio, the ratio taken from
// two reference extents (marker units over world metres). The map picture is laid out for the subtraction.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class Minimap : Component
{
    private static readonly WorldStatic<Minimap> instance = new();

    /// <summary>Element 0: an extent of the map in marker units (x, y); element 1: the same extent in world metres (X, Z).</summary>
    public Vector3[] ReferencePoints = [];

    public Vector2 offset;
    public Vector2 ratio;
    public RectTransform? player;

    /// <summary>A marker template for other things on the map.</summary>
    public SceneObject? UserPrefab;

    /// <summary>The first minimap started in the run.</summary>
    public static Minimap? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    /// <summary>Map offset of a world point (world X, world Z) from the local bike.</summary>
    public Vector2 SetObject(Vector2 position)
    {
        var bike = MotoController.Owner?.Transform.Position ?? Vector3.Zero;
        return new Vector2((position.X - bike.X) * ratio.X, (position.Y - bike.Z) * ratio.Y);
    }

    protected override void OnStart()
    {
        if (ReferencePoints.Length >= 2) ratio = new Vector2(ReferencePoints[0].X / ReferencePoints[1].X, ReferencePoints[0].Y / ReferencePoints[1].Y);
        Instance ??= this;
        World.App.TargetFrameRate = 60;
    }

    protected override void OnFrame()
    {
        if (MotoController.Owner is not { } bike || player is not { IsAlive: true } marker) return;
        var p = bike.Transform.Position;
        marker.AnchoredPosition = new Vector2(offset.X - (p.X * ratio.X), offset.Y - (p.Z * ratio.Y));
    }
}
