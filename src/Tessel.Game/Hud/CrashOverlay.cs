// The crash image overlay: full-screen images under one canvas group on a canvas of their own (the controls'
// canvas fades out during a crash), played by the CustomSplashScreen that the session object ("TesselRelay")
// carries. Each image starts hidden.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public static class CrashOverlay
{
    public const int SortingOrder = 20;

    public static CustomSplashScreen Build(SceneObject sessionObject)
    {
        var splash = sessionObject.GetComponent<CustomSplashScreen>() ?? sessionObject.AddComponent<CustomSplashScreen>();
        var canvas = UiFactory.Canvas(sessionObject.World, "CrashCanvas", SortingOrder).Transform;
        var holder = UiFactory.Element(canvas, "CrashOverlay");
        holder.Stretch();
        var group = holder.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        splash.splashCanvasGroup = group;
        splash.splashImages = [Card(holder.Transform, "Crash1", new Color(0.75f, 0.08f, 0.08f, 0.28f), "VOCÊ CAIU!", "Segura firme na próxima.")];
        return splash;
    }

    private static Image Card(Transform parent, string name, Color tint, string title, string line)
    {
        var image = UiFactory.Panel(parent, name, tint, 0f);
        image.RectTransform.Stretch();
        var big = UiFactory.Text(image.Transform, title, 120f, Color.White, TextAnchor.MiddleCenter, "Title");
        big.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1200, 180));
        var small = UiFactory.Text(image.Transform, line, 48f, Color.White, TextAnchor.MiddleCenter, "Line");
        small.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1200, 80));
        image.SceneObject.SetActive(false);
        return image;
    }
}
