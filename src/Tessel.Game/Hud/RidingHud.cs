// The riding HUD: throttle, brake, left, right and wheelie buttons with their keys, the joystick, and a button
// that switches between the joystick and the button schemes (stored as "jm"), the equipment switches, the
// respawn button shown while the rider is off the bike, and the options (button or Escape).
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Controls;

namespace Tessel.Game.Hud;

public static class RidingHud
{
    public static Canvas Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "HUD", sortingOrder: 10);
        // The rider's crash reactions fade these controls out through this group.
        canvas.SceneObject.Tag = "CanvasControler";
        canvas.SceneObject.AddComponent<CanvasGroup>();
        var root = canvas.Transform;
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1, 0);

        // The gamepad moves no focus over the riding controls: its buttons ride.
        canvas.Navigable = false;
        Button(root, "Left", "Left", "<", -1, RidingAction.SteerLeft, bottomLeft, new Vector2(60, 60), new Vector2(210, 210));
        Button(root, "Right", "Right", ">", 1, RidingAction.SteerRight, bottomLeft, new Vector2(300, 60), new Vector2(210, 210));
        var stick = UiFactory.Joystick(root, 300);
        stick.RectTransform.Place(bottomLeft, new Vector2(80, 70));
        stick.SceneObject.AddComponent<PadFade>();

        Button(root, "Forward", "Untagged", "Acelerar", 1, RidingAction.Throttle, bottomRight, new Vector2(-60, 60), new Vector2(230, 270));
        Button(root, "Brake", "Backward", "Frear", -1, RidingAction.Brake, bottomRight, new Vector2(-320, 60), new Vector2(230, 200));
        var wheelie = Button(root, "Wheelie", "Untagged", "Empinar", 1, RidingAction.Wheelie, bottomRight, new Vector2(-60, 360), new Vector2(230, 150));
        var second = wheelie.SceneObject.AddComponent<MobileButtonHandler>();
        second.direction = 1;
        second.action = RidingAction.Wheelie;

        var toggle = UiFactory.Button(root, "Trocar controles", SwitchScheme, name: "SchemeButton");
        toggle.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(380, 80));
        RiderHud.TrickSelector(root);
        EquipmentHud.Build(root);
        // The crash fades the controls canvas out, and the respawn button is wanted exactly then: it gets its own.
        var respawnCanvas = UiFactory.Canvas(world, "Respawn", sortingOrder: 11);
        respawnCanvas.Navigable = false;
        var respawn = RiderHud.RespawnButton(respawnCanvas.Transform);
        respawn.SceneObject.SetActive(false);
        var respawnSwitch = canvas.SceneObject.AddComponent<CanvasSwitch>();
        respawnSwitch.respawnBtn = respawn.SceneObject;

        var options = OptionsScreen.Build(world, riding: true);
        var open = OptionsScreen.OpenButton(root, options);
        open.RectTransform.Place(new Vector2(1, 1), new Vector2(-440, -140), new Vector2(240, 80));
        canvas.SceneObject.AddComponent<OptionsKey>().panel = options.SceneObject;
        canvas.SceneObject.AddComponent<PadRidingScope>();
        return canvas;
    }

    /// <summary>Switches the local bike's touch controller to the other scheme.</summary>
    public static void SwitchScheme()
    {
        if (MotoController.Owner?.GetComponent<MobileController0>() is { } controls) controls.ChangeControllerMode(!controls.isJoystick);
    }

    private static MobileButtonHandler Button(Transform parent, string name, string tag, string text, int direction, RidingAction action,
        Vector2 anchor, Vector2 position, Vector2 size)
    {
        var bg = UiFactory.Panel(parent, name, new Color(0.08f, 0.09f, 0.12f, 0.5f), 28);
        bg.OutlineColor = new Color(1f, 1f, 1f, 0.45f);
        bg.OutlineWidth = 3;
        bg.RectTransform.Place(anchor, position, size);
        bg.SceneObject.Tag = tag;
        var label = UiFactory.Text(bg.Transform, text, text.Length == 1 ? 72 : 34, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.Bold = true;
        var handler = bg.SceneObject.AddComponent<MobileButtonHandler>();
        handler.direction = direction;
        var (key, alt, _) = ControlBindings.Default(action);
        handler.buttonPress = key;
        handler.buttonPressAlt = alt == Key.None ? key : alt;
        handler.action = action;
        bg.SceneObject.AddComponent<PadFade>();
        return handler;
    }
}
