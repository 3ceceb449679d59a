// Start-up: opens the main menu after a short delay.
using System.Collections;
using Tessel.Engine.Core;

public sealed class Loading : Component
{
    public float loadingDelay = 2f;

    protected override void OnStart() => StartRoutine(AfterDelay());

    public void StartGame() => World.Scenes.LoadAsync(1);

    private IEnumerator AfterDelay()
    {
        if (loadingDelay > 0f) yield return Wait.Seconds(loadingDelay);
        StartGame();
    }
}
