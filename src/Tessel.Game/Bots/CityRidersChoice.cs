// "Pilotos da cidade": how many computer riders a hosted or solo ride has, 0 to 8, stored at once. The same row
// sits in the menu's host form, beside the solo ride and, for the host, in the riding options.
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.UI;

namespace Tessel.Game.Bots;

public sealed class CityRidersChoice : Component
{
    public const string Caption = "Pilotos da cidade";
    public const int Max = 8;
    public const int Default = 3;

    public Label? amount;

    /// <summary>Only where computer riders are made (the host or a solo ride): a joined player's row is hidden.</summary>
    public bool hostOnly;

    private NetworkManager? manager;

    /// <summary>The stored choice, kept within 0 to 8 whatever the file says.</summary>
    public static int Stored(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Math.Clamp(world.Settings.GetInt(SettingKeys.CityRiders, Default), 0, Max);
    }

    public void Step(int by) => Set(Stored(World) + by);

    public void Set(int count)
    {
        World.Settings.SetInt(SettingKeys.CityRiders, Math.Clamp(count, 0, Max));
        Show();
    }

    protected override void OnStart() => Show();

    protected override void OnFrame()
    {
        if (!hostOnly) return;
        manager ??= World.FindObjectOfType<NetworkManager>();
        bool joined = manager is { IsAlive: true, IsListening: true, IsServer: false };
        if (joined) SceneObject.SetActive(false);
    }

    private void Show()
    {
        if (amount is not null) amount.Text = Stored(World).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A row of the given width: the caption on the left, minus, the number and plus on the right.</summary>
    public static CityRidersChoice Build(Transform parent, float width, float height = UiTheme.ControlHeight, bool hostOnly = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var row = UiFactory.Element(parent, "City Riders", new Vector2(width, height));
        var choice = row.SceneObject.AddComponent<CityRidersChoice>();
        choice.hostOnly = hostOnly;
        var caption = UiFactory.Text(row.Transform, Caption, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "City Riders Caption");
        caption.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(MathF.Max(0f, width - 300f), height));
        float button = MathF.Min(80f, height);
        var minus = UiFactory.IconButton(row.Transform, UiIcon.Minus, () => choice.Step(-1), UiTheme.PanelRaised, button, "Fewer City Riders");
        minus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-200, 0));
        var amount = UiFactory.Text(row.Transform, Default.ToString(CultureInfo.InvariantCulture), UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "City Riders Amount");
        amount.Bold = true;
        amount.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(100, height));
        var plus = UiFactory.IconButton(row.Transform, UiIcon.Plus, () => choice.Step(1), UiTheme.PanelRaised, button, "More City Riders");
        plus.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero);
        choice.amount = amount;
        return choice;
    }
}
