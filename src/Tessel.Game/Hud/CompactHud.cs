// The riding read-out for a desktop player: speed and gear always, under the balance, and the mission with its
// distance while keys or a pad drive (the touch controls have faded then, so the read-out says what they would).
using System.Globalization;
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class CompactHud : Component
{
    public Label? speed;
    public Label? mission;
    public Wayfinder? finder;

    private int shownKmh = -1;
    private int shownGear = -1;
    private int shownMetres = -1;
    private string shownTitle = "";
    private MotoController? statusOf;
    private MotoStatus? status;

    /// <summary>"42 km/h · 3ª" for a speed in metres a second and a gear from 0; neutral shows "N".</summary>
    public static string SpeedText(int kmh, int gear) =>
        kmh.ToString(CultureInfo.InvariantCulture) + " km/h  ·  " + (gear <= 0 ? "N" : gear.ToString(CultureInfo.InvariantCulture) + "ª");

    protected override void OnFrame()
    {
        // Off the bike's seat (no local bike yet, or thrown off it: the crash screen's buttons stand there) and in
        // the workshop, the read-out gives way.
        if (MotoController.Owner is not { IsAlive: true } bike || OficinaController.isOnOficina || Fallen(bike))
        {
            Show(speed, false);
            Show(mission, false);
            return;
        }

        Show(speed, true);
        int kmh = (int)MathF.Round((bike.rb?.Velocity.Length() ?? 0f) * 3.6f);
        int gear = bike.currGear;
        if (speed is not null && (kmh != shownKmh || gear != shownGear))
        {
            (shownKmh, shownGear) = (kmh, gear);
            speed.Text = SpeedText(kmh, gear);
        }

        bool desk = PadFade.DrivenWithoutPointer(World.GetSystem<InputSystem>());
        var target = finder?.Target;
        Show(mission, desk && target is not null);
        if (!desk || target is not { } t || mission is null) return;
        int metres = (int)Vector3.Distance(bike.Transform.Position, t.Position);
        if (metres == shownMetres && ReferenceEquals(t.Title, shownTitle)) return;
        (shownMetres, shownTitle) = (metres, t.Title);
        mission.Text = t.Title + " a " + metres.ToString(CultureInfo.InvariantCulture) + " m";
    }

    // Looked up once per bike.
    private bool Fallen(MotoController bike)
    {
        if (!ReferenceEquals(bike, statusOf))
        {
            statusOf = bike;
            status = bike.GetComponent<MotoStatus>();
        }

        return status is { IsAlive: true, dislodged.Value: true };
    }

    // A line shows and hides with its panel.
    private static void Show(Label? label, bool shown)
    {
        if (label?.Transform.Parent?.SceneObject is { } panel && panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    public static CompactHud Build(World world, Wayfinder? finder)
    {
        var canvas = UiFactory.Canvas(world, "Compact HUD", sortingOrder: 12);
        var hud = canvas.SceneObject.AddComponent<CompactHud>();
        hud.finder = finder;
        hud.speed = Line(canvas.Transform, "Speed", new Vector2(0f, -122f), UiTheme.BodySize + 6);
        hud.mission = Line(canvas.Transform, "Mission", new Vector2(0f, -176f), UiTheme.BodySize - 2);
        return hud;
    }

    private static Label Line(Transform canvas, string name, Vector2 at, float size)
    {
        var back = UiFactory.Panel(canvas, name, UiTheme.Panel with { A = 0.72f }, 16);
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vector2(0.5f, 1f), at, new Vector2(360f, 50f));
        var label = UiFactory.Text(back.Transform, "", size, UiTheme.Text, TextAnchor.MiddleCenter, name + " Text");
        label.Bold = true;
        label.WordWrap = false;
        label.RectTransform.Stretch();
        return label;
    }
}
