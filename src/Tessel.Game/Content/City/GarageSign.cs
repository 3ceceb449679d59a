// The garage's name over its bay: a floating "OFICINA" sign that faces the camera, shown only within a short
// distance so it marks the garage in the street without showing through the city from afar.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Content.City;

public sealed class GarageSign : Component
{
    /// <summary>The sign shows while the drawing camera is closer than this, metres.</summary>
    public const float ShowDistance = 70f;

    public SceneObject? sign;
    private RenderSystem? render;

    protected override void OnFrame()
    {
        if (sign is null) return;
        var cam = (render ??= World.GetSystem<RenderSystem>()).ActiveCamera;
        bool near = cam is not null && Vector3.Distance(cam.Transform.Position, Transform.Position) < ShowDistance;
        if (sign.ActiveSelf != near) sign.SetActive(near);
    }

    public static GarageSign Build(World world, Transform parent, Vector3 at)
    {
        var holder = new SceneObject(world, "Garage sign", parent);
        holder.Transform.Position = at;
        var component = holder.AddComponent<GarageSign>();
        var o = new SceneObject(world, "Sign", holder.Transform);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rt = RectTransform.Of(o);
        rt.SizeDelta = new Vector2(6f, 1.6f);
        o.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        var bg = UiFactory.Panel(o.Transform, "Background", new Color(0.12f, 0.3f, 0.7f, 0.92f), 0.3f);
        bg.RaycastTarget = false;
        bg.RectTransform.Stretch();
        bg.OutlineColor = Color.White;
        bg.OutlineWidth = 0.1f;
        var text = UiFactory.Text(o.Transform, "OFICINA", 1.1f, Color.White, TextAnchor.MiddleCenter, "Title");
        text.Bold = true;
        text.WordWrap = false;
        text.RectTransform.Stretch();
        component.sign = o;
        o.SetActive(false);
        return component;
    }
}
