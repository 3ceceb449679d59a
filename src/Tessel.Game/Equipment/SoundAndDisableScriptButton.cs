// Repeats a clip for as long as its UI element is held; releasing stops it at once, even mid-clip.
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class SoundAndDisableScriptButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Button? button;
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public bool isPressed;

    public void OnPointerDown(PointerEventData e) => isPressed = true;

    public void OnPointerUp(PointerEventData e) => isPressed = false;

    protected override void OnFrame()
    {
        if (audioSource is null) return;
        if (isPressed && !audioSource.IsPlaying)
        {
            audioSource.Clip = audioClip;
            audioSource.Play();
        }
        else if (!isPressed && audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
    }
}
