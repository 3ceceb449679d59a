// The quality level a machine keeps between runs: read from the stored settings at start, stored whenever the
// level changes, and on a first start picked by watching the first seconds of 3D frames in the window.
// Needs: RenderSystem (quality list, whether a window draws), StoredSettings. Does not: decide headless.
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

public sealed class QualityPreference : WorldSystem
{
    /// <summary>Frames skipped after the level changes or a scene loads, while resources are made.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames measured at each level tried.</summary>
    public const int SampleFrames = 60;

    /// <summary>The frame time a level must hold: 60 frames per second, with a little slack for timer jitter.</summary>
    public const float TargetFrameSeconds = 1.1f / 60f;

    private readonly List<float> samples = [];
    private RenderSystem render = null!;
    private string? key;
    private string[] measuredScenes = [];
    private int settle;
    private int lastScene = int.MinValue;
    private bool probing;

    /// <summary>True once a level is stored (chosen by the player, read at start or picked by measuring).</summary>
    public bool Decided { get; private set; }

    /// <summary>After the render system, so a frame counts once it has drawn.</summary>
    public override int Order => 101;

    /// <summary>
    /// Keeps the quality level under <paramref name="settingsKey"/>: restores a stored one now, and from here on
    /// stores every change; without a stored level the first 3D frames in the window choose one, in the scenes
    /// named (the costly ones a player reaches soon) or in any scene when none is named.
    /// </summary>
    public void Keep(string settingsKey, params string[] scenes)
    {
        key = settingsKey;
        measuredScenes = scenes;
        render = World.GetSystem<RenderSystem>();
        var quality = render.Quality;
        quality.Changed -= OnChanged;
        if (World.Settings.HasKey(settingsKey))
        {
            int stored = Math.Clamp(World.Settings.GetInt(settingsKey), 0, quality.Levels.Count - 1);
            Decided = true;
            quality.SetLevel(stored);
        }

        quality.Changed += OnChanged;
    }

    /// <summary>
    /// One drawn 3D frame of <paramref name="seconds"/>. After the settle frames, <see cref="SampleFrames"/> are
    /// measured at the current level; a level whose median misses 60 fps gives way to the next lower one, and the
    /// first that holds it (or the lowest) is stored.
    /// </summary>
    public void Observe(float seconds)
    {
        if (Decided || key is null || !float.IsFinite(seconds) || seconds <= 0f) return;
        if (settle > 0)
        {
            settle--;
            return;
        }

        samples.Add(seconds);
        if (samples.Count < SampleFrames) return;
        samples.Sort();
        float median = samples[samples.Count / 2];
        samples.Clear();
        var quality = render.Quality;
        if (median <= TargetFrameSeconds || quality.Level >= quality.Levels.Count - 1)
        {
            World.Log.Info($"Quality level {quality.Level} ({quality.Current.Name}) chosen for this machine: median frame {median * 1000f:F1} ms.");
            Store(quality.Level);
            return;
        }

        settle = SettleFrames;
        probing = true;
        try
        {
            quality.SetLevel(quality.Level + 1);
        }
        finally
        {
            probing = false;
        }
    }

    protected internal override void EndFrame()
    {
        if (Decided || key is null || !render.IsWindowed) return;
        int scene = World.Scenes.Current.BuildIndex;
        if (scene != lastScene)
        {
            lastScene = scene;
            settle = SettleFrames;
            samples.Clear();
        }

        // Only frames that drew the 3D view say what the ride costs; menus are cheap.
        if (render.ActiveCamera is null) return;
        if (measuredScenes.Length > 0 && Array.IndexOf(measuredScenes, World.Scenes.Current.Name) < 0) return;
        Observe(World.Time.UnscaledDeltaTime);
    }

    protected internal override void OnDispose()
    {
        if (render is not null) render.Quality.Changed -= OnChanged;
    }

    private void OnChanged(int level)
    {
        if (probing) return;
        Store(level);
    }

    private void Store(int level)
    {
        Decided = true;
        samples.Clear();
        World.Settings.SetInt(key!, level);
        World.Settings.Save();
    }
}
