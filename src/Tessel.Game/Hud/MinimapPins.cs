// Pins on the riding HUD's city map beside the bike marker: the current pickup or delivery, the garage and the
// other riders, placed with the map's own offset and ratio; a legend under the map says what each colour is.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class MinimapPins : Component
{
    public static readonly Color PickupColor = new(1f, 0.82f, 0.1f);
    public static readonly Color DropColor = new(0.19f, 0.74f, 0.42f);
    public static readonly Color GarageColor = new(0.25f, 0.55f, 1f);
    public static readonly Color RiderColor = Color.White;

    /// <summary>Other riders are looked up this often, seconds; their pins move every frame.</summary>
    public const float RiderSearchInterval = 0.5f;

    public Minimap? map;
    public Wayfinder? finder;
    public Vector3? garage;
    public Image? targetPin;
    public Image? garagePin;
    public Transform? pinParent;

    /// <summary>The legend's mission entry: its dot and word follow the pin (yellow "Coleta", green "Entrega").</summary>
    public Image? legendDot;
    public Label? legendWord;

    private readonly List<MotoController> riders = [];
    private readonly List<Image> riderPins = [];
    private double nextSearch;

    /// <summary>Map position of a world point, in the same units as the bike marker.</summary>
    public static Vector2 MapPosition(Minimap map, Vector3 world) =>
        new(map.offset.X - (world.X * map.ratio.X), map.offset.Y - (world.Z * map.ratio.Y));

    protected override void OnAfterFrame()
    {
        if (map is null) return;
        if (finder?.Target is { } target && targetPin is not null)
        {
            Set(targetPin, MapPosition(map, target.Position), true);
            targetPin.Color = target.Title == "Entrega" ? DropColor : PickupColor;
            if (legendDot is not null) legendDot.Color = targetPin.Color;
            if (legendWord is not null && legendWord.Text != target.Title) legendWord.Text = target.Title;
        }
        else if (targetPin is not null)
        {
            Set(targetPin, Vector2.Zero, false);
        }

        if (garage is { } g && garagePin is not null) Set(garagePin, MapPosition(map, g), true);
        PlaceRiders();
    }

    private void PlaceRiders()
    {
        if (World.Time.RealTime >= nextSearch)
        {
            nextSearch = World.Time.RealTime + RiderSearchInterval;
            riders.Clear();
            foreach (var bike in World.FindObjectsOfType<MotoController>())
            {
                if (!ReferenceEquals(bike, MotoController.Owner)) riders.Add(bike);
            }
        }

        int shown = 0;
        foreach (var bike in riders)
        {
            if (!bike.IsAlive || pinParent is null || map is null) continue;
            if (shown == riderPins.Count) riderPins.Add(Pin(pinParent, "Rider", RiderColor, 26));
            Set(riderPins[shown++], MapPosition(map, bike.Transform.Position), true);
        }

        for (int i = shown; i < riderPins.Count; i++) Set(riderPins[i], Vector2.Zero, false);
    }

    private static void Set(Image pin, Vector2 at, bool shown)
    {
        if (pin.SceneObject.ActiveSelf != shown) pin.SceneObject.SetActive(shown);
        if (shown) pin.RectTransform.AnchoredPosition = at;
    }

    private static Image Pin(Transform parent, string name, Color color, float size)
    {
        var pin = UiFactory.Panel(parent, name, color, 0);
        pin.Circle = true;
        pin.OutlineColor = new Color(0.1f, 0.1f, 0.12f);
        pin.OutlineWidth = 4;
        pin.RaycastTarget = false;
        pin.RectTransform.SizeDelta = new Vector2(size, size);
        return pin;
    }

    /// <summary>Adds the pins to a built minimap (its bike marker's parent is the map picture) and the legend under it.</summary>
    public static MinimapPins? Build(Minimap? map, Wayfinder? finder, Vector3? garage)
    {
        if (map?.player?.Transform.Parent is not { } picture) return null;
        var pins = map.SceneObject.AddComponent<MinimapPins>();
        pins.map = map;
        pins.finder = finder;
        pins.garage = garage;
        pins.pinParent = picture;
        pins.garagePin = Pin(picture, "Garage", GarageColor, 34);
        pins.targetPin = Pin(picture, "Target", PickupColor, 40);
        pins.garagePin.SceneObject.SetActive(garage is not null);
        pins.targetPin.SceneObject.SetActive(false);
        // The bike's marker stays on top of the pins.
        map.player.Transform.SetAsLastSibling();
        Legend(map.SceneObject.Transform, pins);
        return pins;
    }

    private static void Legend(Transform frame, MinimapPins pins)
    {
        var legend = UiFactory.Panel(frame, "Legend", UiTheme.Panel with { A = 0.8f }, 10);
        legend.RaycastTarget = false;
        legend.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, -52f), new Vector2(470f, 44f));
        (string Text, Color Color)[] entries = [("Você", UiTheme.Accent), ("Missão", PickupColor), ("Oficina", GarageColor), ("Pilotos", RiderColor)];
        float x = 12f;
        foreach (var (text, color) in entries)
        {
            var dot = Pin(legend.Transform, "Dot " + text, color, 18);
            dot.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(18f, 18f));
            var label = UiFactory.Text(legend.Transform, text, UiTheme.SmallSize - 8, UiTheme.Text, TextAnchor.MiddleLeft, "Legend " + text);
            label.WordWrap = false;
            label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x + 24f, 0f), new Vector2(90f, 40f));
            x += 24f + 90f;
            if (text != "Missão") continue;
            pins.legendDot = dot;
            pins.legendWord = label;
        }
    }
}
