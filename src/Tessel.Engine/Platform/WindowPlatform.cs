// The game's desktop window through raylib: opened when the platform is made (before any world is built),
// closed when the world that stood on it is disposed. Real renderer, sound device (silent tracking when there
// is none), keyboard, mouse, touch and gamepad, the system clipboard and the window's focus and close button.
// Needs: Raylib-cs and a display (check with DisplayCheck first).
using Raylib_cs;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;
using Tessel.Engine.Rendering.Raylib;

namespace Tessel.Engine.Platform;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Tessel";
}

public sealed class WindowPlatform : GamePlatform
{
    /// <summary>Background colour when no camera draws (a clear sky).</summary>
    public static readonly Raylib_cs.Color SkyColor = new(136, 192, 236, 255);

    private bool open;

    public WindowPlatform(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No window multisampling: software GL pays for it on every pixel; the render system smooths edges itself.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        open = true;
    }

    public override bool HasWindow => open;

    public override bool HasFocus => Raylib.IsWindowFocused();

    public override bool IsInBackground => open && Raylib.IsWindowMinimized();

    public override bool CloseRequested => Raylib.WindowShouldClose();

    public override string? GetClipboardText() => open ? Raylib.GetClipboardText_() : null;

    public override IInputBackend CreateInputBackend() => new RaylibInputBackend();

    internal override IRenderBackend CreateRenderBackend(Log log) => new RaylibRenderBackend(log);

    internal override IAudioBackend CreateAudioBackend(SoundSystem sounds, Log log) =>
        RaylibAudioBackend.TryOpen(sounds, log) is { } device ? device : new NullAudioBackend();

    internal override float BeginFrame(int targetFrameRate)
    {
        Raylib.SetTargetFPS(targetFrameRate);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SkyColor);
        return Raylib.GetFrameTime();
    }

    internal override void EndFrame(bool keepPace) => Raylib.EndDrawing();

    internal override bool ScreenshotKeyPressed => Raylib.IsKeyPressed(KeyboardKey.F12);

    internal override bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    protected override void Close()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}
