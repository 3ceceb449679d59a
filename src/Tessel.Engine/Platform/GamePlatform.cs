// What a world runs on: a window or none, the backends that draw, play sound and read input, the clipboard and
// the application's events (focus, a request to close). A world takes its platform when it is built and its
// systems take their backends from it once; the window is open before the world exists, so nothing swaps
// backends later. Needs: the backends of Rendering, Audio and Input. Does not run frames (GameHost does).
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Platform;

/// <summary>The ground a world stands on: <see cref="HeadlessPlatform"/> (tests, servers, --headless; derive from
/// it for a fake) or <see cref="WindowPlatform"/> (the game's window).</summary>
public abstract class GamePlatform : IDisposable
{
    private bool closed;

    private protected GamePlatform()
    {
    }

    /// <summary>True when real backends draw into an open window.</summary>
    public abstract bool HasWindow { get; }

    /// <summary>The application has the user's focus (keys and clicks go to it).</summary>
    public abstract bool HasFocus { get; }

    /// <summary>The application is in the background: on the desktop, its window is minimised. Losing the focus
    /// to another window is not that.</summary>
    public virtual bool IsInBackground => false;

    /// <summary>The user asked to close the application (the window's close button).</summary>
    public abstract bool CloseRequested { get; }

    /// <summary>Text on the system clipboard, or null when there is none (or no system clipboard).</summary>
    public abstract string? GetClipboardText();

    /// <summary>Where the input system reads keys, pointer, touches and gamepad.</summary>
    public abstract IInputBackend CreateInputBackend();

    /// <summary>Closes the platform the first time; later calls do nothing.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Close();
        GC.SuppressFinalize(this);
    }

    internal abstract IRenderBackend CreateRenderBackend(Log log);

    internal abstract IAudioBackend CreateAudioBackend(SoundSystem sounds, Log log);

    /// <summary>Starts a frame of the host's loop and gives its length in seconds.</summary>
    internal abstract float BeginFrame(int targetFrameRate);

    /// <summary>Ends the frame; <paramref name="keepPace"/> holds a run without a frame limit to real time.</summary>
    internal abstract void EndFrame(bool keepPace);

    /// <summary>The screenshot key went down this frame.</summary>
    internal virtual bool ScreenshotKeyPressed => false;

    /// <summary>Writes what the window shows as a PNG; false when it could not (or there is no window).</summary>
    internal virtual bool Screenshot(string path) => false;

    /// <summary>Frees what the platform opened; called once, when the world that stood on it is gone.</summary>
    protected virtual void Close()
    {
    }
}
