/*
 * Turns presses and drags on two areas into a colour held as hue, saturation, value and alpha. A
 * press picks the area and claims the pointer, and later drags by that pointer go through Pick,
 * which writes the fields, redraws and then raises the event. Setting the colour from code ends in
 * the same redraw without the event. Releasing the pointer or disabling the component frees it for
 * the next press.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// Colour picker: a saturation/value square for the current hue, a hue bar under it and a preview swatch.
/// Dragging in either area changes the colour and raises <see cref="OnColorChanged"/>; setting
/// <see cref="Color"/> from code (a starting colour) moves the markers without raising it.
/// </summary>
public sealed class ColorPicker : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    const int SvSize = 64;
    /// <summary>
    /// Shared by all pickers, since the hue bar looks the same whatever colour is chosen; built on
    /// first use.
    /// </summary>
    static Sprite? hueSprite;

    float h, s = 1, v = 1, alpha = 1;
    /// <summary>
    /// Id of the pointer that holds the picker, or null when free. Other pointers are ignored until
    /// it is released.
    /// </summary>
    int? owner;
    bool draggingHue;
    Texture? svTexture;
    /// <summary>
    /// Hue that svTexture was last painted with; -1 lies outside the hue range, so it matches no
    /// real hue.
    /// </summary>
    float svHue = -1;

    public Image? SvArea { get; set; }
    public Image? HueArea { get; set; }
    public Image? Preview { get; set; }
    public RectTransform? SvMarker { get; set; }
    public RectTransform? HueMarker { get; set; }

    public UiEvent<Color> OnColorChanged { get; } = new();

    public Color Color
    {
        get => ColorHsv.FromHsv(h, s, v, alpha);
        set
        {
            var (nh, ns, nv) = ColorHsv.ToHsv(value);
            // Greys have no hue: keep the one the player had.
            if (ns > 0.0001f && nv > 0.0001f)
            {
                h = nh;
            }

            s = ns;
            v = nv;
            alpha = float.IsFinite(value.A) ? Math.Clamp(value.A, 0, 1) : 1;
            UpdateVisuals();
        }
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public float Hue => h;
    public float Saturation => s;
    public float Value => v;

    public void OnPointerDown(PointerEventData e)
    {
        if (owner != null || !CanvasGroup.AllowsInteraction(SceneObject))
        {
            return;
        }

        // Hue is tested first, so it wins where the two areas overlap.
        if (HueArea != null && HueArea.RectTransform.ScreenRect.Contains(e.Position))
        {
            draggingHue = true;
        }
        else if (SvArea != null && SvArea.RectTransform.ScreenRect.Contains(e.Position))
        {
            draggingHue = false;
        }
        else
        {
            return;
        }

        owner = e.PointerId;
        Pick(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (owner == e.PointerId)
        {
            // The area was fixed at press time, so a drag that leaves it keeps changing the same
            // channel, clamped at the edge.
            Pick(e.Position);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (owner == e.PointerId)
        {
            owner = null;
        }
    }

    protected override void OnCreate() => RectTransform.Of(SceneObject);

    protected override void OnStart() => UpdateVisuals();

    protected override void OnDisable() => owner = null;

    void Pick(Vector2 screen)
    {
        if (draggingHue)
        {
            var r = HueArea!.RectTransform.ScreenRect;
            // Stopping short of 1 keeps hue in [0, 1), because FromHsv would wrap 1 back to 0. A
            // zero-width area leaves the hue alone.
            h = r.Width > 0 ? Math.Clamp((screen.X - r.X) / r.Width, 0, 0.9999f) : h;
        }
        else
        {
            var r = SvArea!.RectTransform.ScreenRect;
            s = r.Width > 0 ? Math.Clamp((screen.X - r.X) / r.Width, 0, 1) : s;
            // Screen Y points down, so value is measured up from the bottom edge: with YMax 300,
            // height 200 and a pointer at 150 it is 0.75.
            v = r.Height > 0 ? Math.Clamp((r.YMax - screen.Y) / r.Height, 0, 1) : v;
        }

        UpdateVisuals();
        OnColorChanged.Invoke(Color);
    }

    void UpdateVisuals()
    {
        if (Preview is { IsAlive: true } p)
        {
            p.Color = Color with { A = 1 };
        }

        if (HueArea is { IsAlive: true } hue)
        {
            hue.Sprite = hueSprite ??= MakeHueSprite();
            hue.Color = Color.White;
        }

        if (SvArea is { IsAlive: true } sv)
        {
            // Repainting sets 4096 pixels, so it is done only when the hue has changed; moving
            // within the square reuses the texture.
            if (svTexture == null || svHue != h)
            {
                svTexture ??= new Texture(SvSize, SvSize, "ColorPickerSV");
                PaintSv(svTexture, h);
                svHue = h;
                sv.Sprite = new Sprite(svTexture);
            }

            sv.Color = Color.White;
        }

        if (SvMarker is { IsAlive: true } m)
        {
            m.AnchorMin = m.AnchorMax = new Vector2(s, v);
            m.AnchoredPosition = Vector2.Zero;
        }

        if (HueMarker is { IsAlive: true } hm)
        {
            hm.AnchorMin = new Vector2(h, 0);
            hm.AnchorMax = new Vector2(h, 1);
            hm.AnchoredPosition = Vector2.Zero;
        }
    }

    static void PaintSv(Texture t, float hue)
    {
        for (int y = 0; y < SvSize; y++)
        {
            for (int x = 0; x < SvSize; x++)
            {
                // Dividing by 63 makes the edge pixels reach exactly 0 and 1; row 0 is full value.
                t.SetPixel(x, y, ColorHsv.FromHsv(hue, x / (float)(SvSize - 1), 1 - (y / (float)(SvSize - 1))).ToColor32());
            }
        }

        t.Apply();
    }

    static Sprite MakeHueSprite()
    {
        var t = new Texture(256, 4, "ColorPickerHue");
        for (int x = 0; x < 256; x++)
        {
            // Dividing by 256 rather than 255 ends the bar at 0.996, just before the hue wraps to
            // red again.
            var c = ColorHsv.FromHsv(x / 256f, 1, 1).ToColor32();
            for (int y = 0; y < 4; y++)
            {
                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return new Sprite(t);
    }
}
