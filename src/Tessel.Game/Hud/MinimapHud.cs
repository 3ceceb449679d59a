// The minimap on the riding HUD: the city's map picture in the top-left corner with the bike marker on it.
// The marker's units are map pixels from the picture's centre, so the picture keeps its pixel size inside
// and the whole map is scaled down as one.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Content.City;

public static class MinimapHud
{
    public const float MapScale = 0.55f;

    public static Minimap Build(Transform canvas, CityMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var size = new Vector2(map.Image.Width, map.Image.Height);
        var frame = UiFactory.Panel(canvas, "Minimap", UiTheme.Panel, 12);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -30), (size * MapScale) + new Vector2(16, 16));
        var picture = UiFactory.Element(frame.Transform, "Map", size);
        picture.Scale = new Vector2(MapScale, MapScale);
        var image = picture.SceneObject.AddComponent<Image>();
        image.Sprite = new Sprite(map.Image, name: "CityMap");
        image.RaycastTarget = false;

        var marker = UiFactory.Panel(picture.Transform, "Player", UiTheme.Accent, 0);
        marker.Circle = true;
        marker.OutlineColor = Color.White;
        marker.OutlineWidth = 4;
        marker.RaycastTarget = false;
        marker.RectTransform.SizeDelta = new Vector2(40, 40);
        marker.RectTransform.AnchoredPosition = map.Offset;

        var minimap = frame.SceneObject.AddComponent<Minimap>();
        minimap.ReferencePoints = [.. map.ReferencePoints];
        minimap.offset = map.Offset;
        minimap.player = marker.RectTransform;
        return minimap;
    }
}
