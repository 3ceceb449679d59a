using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>Short static access to the current world's UI for component code (world input should check these).</summary>
public static class Ui
{
    /// <summary>Whether the pointer (-1 the mouse, 0 and up touches) is over UI that catches pointers this frame.</summary>
    public static bool IsPointerOverUi(int pointerId = -1) => World.Current?.FindSystem<UiSystem>()?.IsPointerOverUi(pointerId) == true;

    /// <summary>True while a text field has keyboard focus: riding keys should ignore typed letters.</summary>
    public static bool IsTyping => World.Current?.FindSystem<UiSystem>()?.IsTyping == true;
}
