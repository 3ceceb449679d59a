// The riding actions a player can bind to a key and a gamepad control.
namespace Tessel.Game.Controls;

public enum RidingAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Wheelie,
    LeftIndicator,
    RightIndicator,
    Hazard,
    Siren,
    CutOff,
    CameraView,
    Respawn,
    Options,
    Chat,
    Workshop,
    Parcel,
}
