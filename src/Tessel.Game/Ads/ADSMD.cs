// The choice of touch-control scheme on the menu: 0 joystick, 1 arrow buttons, stored under "idcontros".
using Tessel.Engine.Core;

public sealed class ADSMD : Component
{
    public const string Key = SettingKeys.MenuControlScheme;

    public SceneObject? ativaoudesativacontrolers;
    public int idcontros;

    protected override void OnStart() => idcontros = World.Settings.GetInt(Key, 0);

    public void joyti()
    {
        idcontros = 0;
        World.Settings.SetInt(Key, 0);
    }

    public void setas()
    {
        idcontros = 1;
        World.Settings.SetInt(Key, 1);
    }
}
