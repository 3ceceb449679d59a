// The rider's equipment switches on the riding HUD: left and right indicators (Q, E), hazard lights (H), siren
// (F, shown only for a bike that has one) and the engine cut-off (C, held). The indicator and hazard icons carry
// the names the light system looks for, so the local bike tints them as its lamps flash.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

namespace Tessel.Game.Hud;

public static class EquipmentHud
{
    public const Key LeftKey = Key.Q;
    public const Key RightKey = Key.E;
    public const Key HazardKey = Key.H;
    public const Key SirenKey = Key.F;
    public const Key CutOffKey = Key.C;

    public static void Build(Transform canvas)
    {
        var bottom = new Vector2(0.5f, 0f);
        var left = Switch(canvas, "SetaEsquerdaButton", RidingAction.LeftIndicator, new Vector2(-190, 40), () => Lights()?.ActivateSetaEsquerda());
        UiFactory.Icon(left.Transform, UiIcon.ChevronLeft, Color.White, 80, PiscaAlertaSetasSystem.LeftIconName).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var hazard = Switch(canvas, "PiscaAlertaButton", RidingAction.Hazard, new Vector2(0, 40), () => Lights()?.ActivatePiscaAlerta());
        // The hazard icon: a white plate with a mark, tinted red by the light system while the lamps are lit.
        var plate = UiFactory.Panel(hazard.Transform, PiscaAlertaSetasSystem.HazardIconName, Color.White, 14);
        plate.RaycastTarget = false;
        plate.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        var mark = UiFactory.Text(plate.Transform, "!", 56, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleCenter);
        mark.Bold = true;
        mark.RectTransform.Stretch();
        var right = Switch(canvas, "SetaDireitaButton", RidingAction.RightIndicator, new Vector2(190, 40), () => Lights()?.ActivateSetaDireita());
        UiFactory.Icon(right.Transform, UiIcon.ChevronRight, Color.White, 80, PiscaAlertaSetasSystem.RightIconName).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        foreach (var b in new[] { left, hazard, right }) b.RectTransform.Place(bottom, b.RectTransform.AnchoredPosition, new Vector2(150, 110));

        var siren = UiFactory.Button(canvas, "Sirene", ToggleSiren, name: "SireneButton");
        // In the second column, beside the trick buttons: the first column is full down to the wheelie button.
        siren.RectTransform.Place(new Vector2(1, 1), new Vector2(-440, -240), new Vector2(240, 84));
        var sirenKey = siren.SceneObject.AddComponent<KeyPress>();
        sirenKey.key = SirenKey;
        sirenKey.action = RidingAction.Siren;
        sirenKey.button = siren;
        siren.SceneObject.AddComponent<PadFade>();
        canvas.SceneObject.AddComponent<SirenSwitchShown>().button = siren.SceneObject;

        var cut = UiFactory.Panel(canvas, AudioSystem.CutOffButtonName, new Color(0.08f, 0.09f, 0.12f, 0.5f), 28);
        cut.OutlineColor = new Color(1f, 1f, 1f, 0.45f);
        cut.OutlineWidth = 3;
        cut.RectTransform.Place(new Vector2(1, 0), new Vector2(-320, 290), new Vector2(230, 120));
        var label = UiFactory.Text(cut.Transform, "Corte", 34, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.Bold = true;
        var handler = cut.SceneObject.AddComponent<MobileButtonHandler>();
        handler.direction = 1;
        handler.buttonPress = CutOffKey;
        handler.buttonPressAlt = CutOffKey;
        handler.action = RidingAction.CutOff;
        cut.SceneObject.AddComponent<PadFade>();
    }

    /// <summary>Switches the local bike's siren, whichever kind it carries.</summary>
    public static void ToggleSiren()
    {
        if (MotoController.Owner is not { } bike) return;
        bike.GetComponent<SirenSystem>()?.StartStopSiren();
        bike.GetComponent<SireneController>()?.StartStopSirene();
    }

    private static PiscaAlertaSetasSystem? Lights() => MotoController.Owner?.GetComponent<PiscaAlertaSetasSystem>();

    private static Button Switch(Transform canvas, string name, RidingAction action, Vector2 position, Action onClick)
    {
        var bg = UiFactory.Panel(canvas, name, new Color(0.08f, 0.09f, 0.12f, 0.5f), 28);
        bg.OutlineColor = new Color(1f, 1f, 1f, 0.45f);
        bg.OutlineWidth = 3;
        bg.RectTransform.AnchoredPosition = position;
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        var press = bg.SceneObject.AddComponent<KeyPress>();
        press.key = ControlBindings.Default(action).Key;
        press.action = action;
        press.button = button;
        bg.SceneObject.AddComponent<PadFade>();
        return button;
    }
}
