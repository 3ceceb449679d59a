// Press and release clicks of a UI button; a new click cuts the one still playing.
using Tessel.Engine.Audio;
using Tessel.Engine.Core;

public sealed class ButtonSound : Component
{
    public AudioSource? buttonPressSound;
    public AudioSource? buttonReleaseSound;
    public AudioSource? currentlyPlayingSound;

    public void PlayButtonPressSound() => PlayOnly(buttonPressSound);

    public void PlayButtonReleaseSound() => PlayOnly(buttonReleaseSound);

    private void PlayOnly(AudioSource? sound)
    {
        currentlyPlayingSound?.Stop();
        sound?.Play();
        currentlyPlayingSound = sound;
    }
}
