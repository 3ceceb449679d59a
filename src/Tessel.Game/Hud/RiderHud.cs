// The rider's controls on the playing screen: the trick selection (bound to ChangeTrick.SelectTrick, first
// entry "Sem manobra" = −1) and the respawn button (Respawn.RespawnPlayer, key R works while fallen).
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public static class RiderHud
{
    public const string NoTrick = "Sem manobra";

    public static Dropdown TrickSelector(Transform canvas)
    {
        var changeTrick = canvas.SceneObject.GetComponent<ChangeTrick>() ?? canvas.SceneObject.AddComponent<ChangeTrick>();
        var dropdown = UiFactory.Dropdown(canvas, [NoTrick, .. TrickKit.Names], "TrickSelector");
        dropdown.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -140), new Vector2(380, 84));
        dropdown.OnValueChanged.AddListener(i => changeTrick.SelectTrick(i - 1));
        return dropdown;
    }

    public static Button RespawnButton(Transform canvas)
    {
        var button = UiFactory.Button(canvas, "Voltar à moto", name: "RespawnButton");
        // The button carries its Respawn, as the HUD's show-while-fallen switch expects.
        var respawn = button.SceneObject.AddComponent<Respawn>();
        button.OnClick.AddListener(respawn.RespawnPlayer);
        button.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -240), new Vector2(380, 84));
        return button;
    }
}
