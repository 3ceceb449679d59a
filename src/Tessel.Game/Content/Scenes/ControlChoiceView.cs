// Colours the menu's two control-scheme buttons by the scheme chosen on ADSMD.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Content.Scenes;

public sealed class ControlChoiceView : Component
{
    public ADSMD? choice;
    public Image? joystick;
    public Image? arrows;

    protected override void OnFrame()
    {
        if (choice is null) return;
        if (joystick is not null) joystick.Color = choice.idcontros == 0 ? UiTheme.Secondary : UiTheme.Track;
        if (arrows is not null) arrows.Color = choice.idcontros == 1 ? UiTheme.Secondary : UiTheme.Track;
    }
}
