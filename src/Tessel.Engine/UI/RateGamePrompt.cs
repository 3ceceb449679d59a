// The rate-the-game prompt: counts launches and custom events in the stored settings and shows its popup on
// request. Needs: Core (stored settings, links), the UI (canvas, buttons, images). Does not: reach any store.
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// The rate-the-game prompt: a popup with five stars, "Avaliar" and "Agora não". It is shown on request only
/// when its conditions hold: enough custom events counted, enough launches, not rated yet and not dismissed
/// within the last <see cref="DaysAfterDismiss"/> days. The counters and answers live in the stored settings.
/// </summary>
public sealed class RateGamePrompt : WorldSystem
{
    public const string CustomEventsKey = "rate_custom_events";
    public const string LaunchesKey = "rate_launches";
    public const string RatedKey = "rate_rated";
    public const string DismissedAtKey = "rate_dismissed_at";

    SceneObject? popup;
    readonly List<Image> stars = [];
    Button? rateButton;

    public int MinCustomEvents { get; set; } = 3;
    public int MinLaunches { get; set; } = 2;
    public double DaysAfterDismiss { get; set; } = 3;

    /// <summary>Opened after a rating of four or five stars, when set.</summary>
    public string StoreUrl { get; set; } = "";

    /// <summary>Raised with the number of stars when the player rates.</summary>
    public event Action<int>? Rated;

    public int CustomEvents => World.Settings.GetInt(CustomEventsKey);
    public int Launches => World.Settings.GetInt(LaunchesKey);
    public bool AlreadyRated => World.Settings.GetInt(RatedKey) == 1;
    public bool IsShowing => popup is { IsAlive: true };
    public int SelectedStars { get; private set; }

    public void IncreaseCustomEvents() => World.Settings.SetInt(CustomEventsKey, CustomEvents + 1);

    /// <summary>Counts one start of the game; call once per run.</summary>
    public void RecordLaunch() => World.Settings.SetInt(LaunchesKey, Launches + 1);

    public bool ConditionsMet()
    {
        if (AlreadyRated || CustomEvents < MinCustomEvents || Launches < MinLaunches)
        {
            return false;
        }

        var at = World.Settings.GetString(DismissedAtKey);
        if (at.Length > 0 && DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
        {
            return (World.App.Now - when).TotalDays >= DaysAfterDismiss;
        }

        return true;
    }

    /// <summary>Shows the popup when the conditions hold; returns whether it is showing.</summary>
    public bool ShowPopup()
    {
        if (!IsShowing && ConditionsMet())
        {
            Build();
        }

        return IsShowing;
    }

    /// <summary>Shows the popup whatever the conditions (for a "rate us" menu entry).</summary>
    public void ForceShowPopup()
    {
        if (!IsShowing)
        {
            Build();
        }
    }

    public void SelectStars(int count)
    {
        SelectedStars = Math.Clamp(count, 0, 5);
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].Color = i < SelectedStars ? UiTheme.Star : UiTheme.Track;
        }

        if (rateButton != null)
        {
            rateButton.Interactable = SelectedStars > 0;
        }
    }

    /// <summary>The "Avaliar" answer.</summary>
    public void Rate()
    {
        if (SelectedStars == 0)
        {
            return;
        }

        int given = SelectedStars;
        World.Settings.SetInt(RatedKey, 1);
        World.Settings.Save();
        if (given >= 4 && StoreUrl.Length > 0)
        {
            World.App.OpenUrl(StoreUrl);
        }

        Close();
        Rated?.Invoke(given);
    }

    /// <summary>The "Agora não" answer: asks again only after the waiting days.</summary>
    public void Dismiss()
    {
        World.Settings.SetString(DismissedAtKey, World.App.Now.ToString("o", CultureInfo.InvariantCulture));
        World.Settings.Save();
        Close();
    }

    /// <summary>The popup's elements while it shows: the stars ("Star 1".."Star 5") and both buttons.</summary>
    public SceneObject? Popup => IsShowing ? popup : null;

    void Close()
    {
        if (popup != null)
        {
            SceneObject.Destroy(popup);
        }

        popup = null;
        stars.Clear();
        rateButton = null;
    }

    void Build()
    {
        SelectedStars = 0;
        stars.Clear();
        var canvas = UiFactory.Canvas(World, "Rate Prompt", 32000);
        popup = canvas.SceneObject;
        var dim = UiFactory.Panel(canvas.Transform, "Overlay", UiTheme.Overlay, 0);
        dim.RectTransform.Stretch();

        var card = UiFactory.Panel(canvas.Transform, "Card", UiTheme.PanelRaised);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 600));
        card.OutlineColor = UiTheme.Accent with { A = 0.5f };
        card.OutlineWidth = 3;

        var title = UiFactory.Text(card.Transform, "Está curtindo o jogo?", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Title");
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(860, 70));
        var body = UiFactory.Text(card.Transform, "Toque nas estrelas e conte pra gente o que achou.", UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.MiddleCenter, "Message");
        body.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(820, 100));

        var row = UiFactory.Element(card.Transform, "Stars").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(700, 120));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        for (int i = 1; i <= 5; i++)
        {
            int count = i;
            var star = UiFactory.Icon(row.Transform, UiIcon.Star, UiTheme.Track, 116, "Star " + i);
            star.RaycastTarget = true;
            var b = star.SceneObject.AddComponent<Button>();
            b.TargetGraphic = null;
            b.OnClick.AddListener(() => SelectStars(count));
            stars.Add(star);
        }

        var later = UiFactory.Button(card.Transform, "Agora não", Dismiss, UiTheme.Track, name: "Agora nao");
        later.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-210, 50), new Vector2(380, UiTheme.ControlHeight));
        rateButton = UiFactory.Button(card.Transform, "Avaliar", Rate, UiTheme.Accent, UiIcon.Star, "Avaliar");
        rateButton.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(210, 50), new Vector2(380, UiTheme.ControlHeight));
        SelectStars(0);
    }
}
