// A banner strip of house ads at an edge of the screen; it shows itself once its load finished.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Engine.Ads;

/// <summary>
/// Creating a banner registers it with the world's AdSystem, and LoadAd queues a load there whose
/// callback builds the strip at the start of a later frame. The strip's root object doubles as the
/// loaded state: Show and Hide only toggle it, a later successful load replaces it, and Destroy
/// removes it and unregisters the banner for good.
/// </summary>
public sealed class BannerView
{
    /// <summary>
    /// Lower than ConsentForm.SortingOrder (31500).
    /// </summary>
    public const int SortingOrder = 30000;

    private readonly AdSystem system;
    private SceneObject? root;
    /// <summary>
    /// Number of the latest LoadAd call; a callback carrying an older number is ignored.
    /// </summary>
    private int loadGeneration;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        // Throws when no world is current; later calls use this stored system instead.
        system = AdSystem.Current;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        system.AddBanner(this);
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action? OnAdClicked;

    public event Action? OnAdImpressionRecorded;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Stays true during a reload, because the old strip is kept until the new creative arrives.
    /// </summary>
    public bool IsLoaded => root is not null;

    public bool IsLoading { get; private set; }

    public HouseAdCreative? Creative { get; private set; }

    /// <summary>The drawn strip while loaded.</summary>
    public SceneObject? Strip => root;

    public void LoadAd(AdRequest request)
    {
        _ = request;
        if (IsDestroyed) return;
        // With two calls in a row the first holds 1 and the second 2; when the first finishes, 1
        // no longer matches and only the second builds a strip.
        int generation = ++loadGeneration;
        IsLoading = true;
        system.Load(AdUnitId, (creative, error) =>
        {
            if (IsDestroyed || generation != loadGeneration) return; // destroyed or reloaded meanwhile
            IsLoading = false;
            if (creative is null)
            {
                // A failed reload leaves the previous strip and Creative in place.
                OnBannerAdLoadFailed?.Invoke(error ?? new LoadAdError(AdSystem.ErrorNoFill, "No fill."));
                return;
            }

            Creative = creative;
            Build(creative);
            // Raised after Build, so handlers already find Strip and Creative set. The impression
            // counts once per successful load, not per Show.
            OnBannerAdLoaded?.Invoke();
            OnAdImpressionRecorded?.Invoke();
        });
    }

    /// <summary>
    /// Does nothing while there is no strip.
    /// </summary>
    public void Show() => root?.SetActive(true);

    public void Hide() => root?.SetActive(false);

    public void Destroy()
    {
        if (IsDestroyed) return;
        // Set first, so a load still pending returns without building a strip.
        IsDestroyed = true;
        IsLoading = false;
        RemoveStrip();
        system.RemoveBanner(this);
    }

    private void RemoveStrip()
    {
        // The object may already have been destroyed elsewhere; the reference is cleared either
        // way.
        if (root is { IsAlive: true }) SceneObject.Destroy(root);
        root = null;
    }

    private void Build(HouseAdCreative c)
    {
        RemoveStrip();
        var canvas = UiFactory.Canvas(system.World, "Banner Ad", SortingOrder);
        root = canvas.SceneObject;
        root.SurviveLoads(); // the placement that made it destroys it
        var strip = UiFactory.Panel(canvas.Transform, "Strip", c.Background, 18);
        strip.OutlineColor = c.Accent;
        strip.OutlineWidth = 3;
        strip.RectTransform.Place(Anchor(Position), Offset(Position), new Vector2(Size.Width, Size.Height));
        // Pivot equals anchor, so the offset runs from the screen edge to the strip's own edge: at
        // Bottom, the lower edge sits 12 units up.
        strip.RectTransform.Pivot = Anchor(Position);
        // The event is read at click time, so handlers added after the build also run.
        strip.SceneObject.AddComponent<Button>().OnClick.AddListener(() => OnAdClicked?.Invoke());

        var badge = UiFactory.Panel(strip.Transform, "Badge", Color.FromHex("#FFC83D"), 8);
        // Lets a click on the badge reach the strip's button.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -10), new Vector2(70, 34));
        var ad = UiFactory.Text(badge.Transform, "Ad", 22, Color.FromHex("#141A26"), TextAnchor.MiddleCenter);
        ad.Bold = true;
        ad.RectTransform.Stretch();
        var wheel = UiFactory.Panel(strip.Transform, "Wheel", Color.FromHex("#0B0F18"), 0);
        wheel.Circle = true;
        wheel.OutlineColor = c.Accent;
        wheel.OutlineWidth = 8;
        wheel.RaycastTarget = false;
        // Sizes follow the strip's height: 94 gives a wheel about 58 across.
        wheel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, -6), new Vector2(Size.Height * 0.62f, Size.Height * 0.62f));
        var title = UiFactory.Text(strip.Transform, c.Title, Size.Height * 0.3f, UiTheme.Text, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.WordWrap = false;
        title.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, Size.Height * 0.17f), new Vector2(Size.Width - 230, Size.Height * 0.42f));
        var body = UiFactory.Text(strip.Transform, c.CallToAction, Size.Height * 0.24f, c.Accent, TextAnchor.MiddleLeft, "Call To Action");
        body.WordWrap = false;
        body.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, -Size.Height * 0.2f), new Vector2(Size.Width - 230, Size.Height * 0.34f));
    }

    private static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new Vector2(0.5f, 1),
        AdPosition.Bottom => new Vector2(0.5f, 0),
        AdPosition.TopLeft => new Vector2(0, 1),
        AdPosition.TopRight => new Vector2(1, 1),
        AdPosition.BottomLeft => new Vector2(0, 0),
        AdPosition.BottomRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>
    /// Y grows upwards, so top positions use -12 and bottom ones +12 to move inwards; corners get
    /// no sideways margin.
    /// </summary>
    private static Vector2 Offset(AdPosition p) => p switch
    {
        AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => new Vector2(0, -12),
        AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight => new Vector2(0, 12),
        _ => Vector2.Zero,
    };
}
