// Scene 0, start-up: initialises the online services and signs in, then opens the menu after the delay.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Flow;

namespace Tessel.Game.Content.Scenes;

/// <summary>
/// Builds the start-up screen, a gradient backdrop with the title and a waiting hint, and one
/// object carrying the components that do the start-up work. The builder itself neither waits nor
/// loads another scene; that is left to those components once the world runs.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Loading Canvas");
        var backdrop = UiFactory.Element(canvas.Transform, "Backdrop").Stretch().SceneObject.AddComponent<Image>();
        // The texture is only 4 pixels wide because the colour changes along its height alone;
        // stretching it over the canvas loses nothing.
        backdrop.Sprite = new Sprite(TextureGenerator.Gradient(4, 256, Color.FromHex("#22324F"), Color.FromHex("#0B0F18"), true, "Backdrop"));
        var title = UiFactory.Text(canvas.Transform, "TESSEL", 140, UiTheme.Accent, TextAnchor.MiddleCenter, "Title");
        title.Bold = true;
        title.ShadowColor = UiTheme.Shadow;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1000, 180));
        var hint = UiFactory.Text(canvas.Transform, "Carregando...", UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.MiddleCenter, "Hint");
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(800, 60));

        // An object apart from the canvas, so the start-up components do not depend on the visuals
        // being active.
        var boot = new SceneObject(world, "Loading");
        boot.AddComponent<Loading>();
        boot.AddComponent<Initialize>();
        boot.AddComponent<LoadingWarmUp>();
        AdsContent.StartUp(world);
    }
}
