// Click sounds on every button of a screen: one ButtonSound with a press and a release click, and on each button
// a small hook that plays them on pointer down and up. Buttons made later (list entries, workshop pieces) get
// their hook at the next look, twice a second.
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class UiClickSounds : Component
{
    /// <summary>Seconds between looks for buttons without a hook.</summary>
    public const float LookEvery = 0.5f;

    public ButtonSound? sounds;

    private double nextLook;

    /// <summary>Adds the screen's click sounds (once per scene).</summary>
    public static UiClickSounds Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindObjectOfType<UiClickSounds>() is { } existing) return existing;
        var o = new SceneObject(world, "UI Sounds");
        var sound = o.AddComponent<ButtonSound>();
        sound.buttonPressSound = Source(o, "Press", SoundSynth.Click(1800f, 0.035f, 7));
        sound.buttonReleaseSound = Source(o, "Release", SoundSynth.Click(1200f, 0.03f, 11));
        var clicks = o.AddComponent<UiClickSounds>();
        clicks.sounds = sound;
        return clicks;
    }

    protected override void OnFrame()
    {
        if (sounds is null || World.Time.RealTime < nextLook) return;

        // Where nothing is drawn (a headless host) no button is ever pressed: no need to look for new ones.
        if (World.FindSystem<Tessel.Engine.Rendering.RenderSystem>() is { DrawsNothing: true }) return;
        nextLook = World.Time.RealTime + LookEvery;
        foreach (var button in World.FindObjectsOfType<Button>(includeInactive: true))
        {
            if (button.GetComponent<ButtonClick>() is null) button.SceneObject.AddComponent<ButtonClick>().sounds = sounds;
        }
    }

    private static AudioSource Source(SceneObject parent, string name, AudioClip clip)
    {
        var source = new SceneObject(name, parent.Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.6f;
        return source;
    }

    /// <summary>On a button: its press and release play the screen's clicks.</summary>
    public sealed class ButtonClick : Component, IPointerDownHandler, IPointerUpHandler
    {
        public ButtonSound? sounds;

        public void OnPointerDown(PointerEventData e)
        {
            if (GetComponent<Button>() is { } b && b.IsInteractable()) sounds?.PlayButtonPressSound();
        }

        public void OnPointerUp(PointerEventData e)
        {
            if (GetComponent<Button>() is { } b && b.IsInteractable()) sounds?.PlayButtonReleaseSound();
        }
    }
}
