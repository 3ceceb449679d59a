// The trick selection control's handler: writes the chosen trick on the local player's bike.
using KestrelScripts;
using Tessel.Engine.Core;

public sealed class ChangeTrick : Component
{
    /// <summary>−1 for no trick, else an index into the bike's trick list.</summary>
    public void SelectTrick(int value)
    {
        var controller = MotoController.Owner?.GetComponentInChildren<TricksController>(includeInactive: true);
        if (controller is not null) controller.Active.Value = value;
    }
}
