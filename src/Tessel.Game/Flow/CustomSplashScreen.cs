// The crash image overlay: a timed run of full-screen images, each faded in, held and faded out through one
// canvas group. Starts only on request (the rider's crash reactions ask every frame while dislodged) and
// ignores requests while it runs; ends early, fading out, when the rider is back on the bike.
using System.Collections;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.UI;

public sealed class CustomSplashScreen : Component
{
    public CanvasGroup? splashCanvasGroup;
    public Image[] splashImages = [];
    public float fadeDuration = 1.5f;
    public float displayTime = 2f;
    public bool splashRunning;

    private Routine? sequence;

    public void StartSplashScreen()
    {
        // A sequence stopped from outside (its object switched off) would otherwise leave the flag set for good.
        if (splashRunning && sequence is { IsDone: false }) return;
        ending = false;
        sequence = StartRoutine(PlaySplashScreen());
    }

    /// <summary>Fades a running overlay out from where it is (the rider is back on the bike: the crash is over).</summary>
    public void EndSplashScreen()
    {
        if (!splashRunning || sequence is not { IsDone: false } || ending) return;
        StopRoutine(sequence);
        sequence = StartRoutine(FadeOutNow());
    }

    private bool ending;

    private IEnumerator FadeOutNow()
    {
        ending = true;
        float from = splashCanvasGroup?.Alpha ?? 0f;
        float elapsed = 0f;
        while (elapsed < EndFadeSeconds)
        {
            SetAlpha(from * (1f - Mathf.Clamp01(elapsed / EndFadeSeconds)));
            yield return null;
            elapsed += World.Time.DeltaTime;
        }

        SetAlpha(0f);
        foreach (var image in splashImages)
        {
            if (image is not null && image.IsAlive) image.SceneObject.SetActive(false);
        }

        ending = false;
        splashRunning = false;
    }

    /// <summary>How fast an overlay ended early fades away.</summary>
    public const float EndFadeSeconds = 0.3f;

    public IEnumerator PlaySplashScreen()
    {
        splashRunning = true;
        foreach (var image in splashImages)
        {
            if (image is null || !image.IsAlive) continue;
            SetAlpha(0f);
            image.SceneObject.SetActive(true);
            yield return FadeIn();
            yield return Wait.Seconds(displayTime);
            yield return FadeOut();
            image.SceneObject.SetActive(false);
        }

        splashRunning = false;
    }

    public IEnumerator FadeIn()
    {
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            SetAlpha(Mathf.Clamp01(elapsed / fadeDuration));
            yield return null;
            elapsed += World.Time.DeltaTime;
        }

        SetAlpha(1f);
    }

    public IEnumerator FadeOut()
    {
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            SetAlpha(1f - Mathf.Clamp01(elapsed / fadeDuration));
            yield return null;
            elapsed += World.Time.DeltaTime;
        }

        SetAlpha(0f);
    }

    private void SetAlpha(float alpha)
    {
        if (splashCanvasGroup is not null) splashCanvasGroup.Alpha = alpha;
    }
}
