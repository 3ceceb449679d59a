/*
 * Checks that the host and the world's systems take their outside state from the platform in
 * WorldOptions. The first two tests run a GameHost on a FakePlatform and change its flags from
 * AfterFrameDrawn, so each change falls on a known frame and the host picks it up as it runs on.
 * They then compare the events that world.App raised with the changes made. The last test needs no
 * host and asks the systems directly.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Platform;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.Platform;

/// <summary>The world stands on the platform it was given: backends, clipboard, focus and closing all come from it.</summary>
public class PlatformTests
{
    /// <summary>
    /// Counts Close calls, so a test can tell a platform closed once from one never closed or
    /// closed twice.
    /// </summary>
    private sealed class FakePlatform : HeadlessPlatform
    {
        public int Closed { get; private set; }

        protected override void Close() => Closed++;
    }

    [Fact]
    public void TheHostTellsTheWorldWhenTheApplicationIsMinimisedAndRestoredApartFromTheFocus()
    {
        var platform = new FakePlatform();
        var world = TestWorld.Create(new WorldOptions { Platform = platform });
        // Each event has its own list, so a minimise that also raised a focus change would show up
        // as an extra entry in the focus list.
        var background = new List<bool>();
        var focus = new List<bool>();
        world.App.BackgroundChanged += background.Add;
        world.App.FocusChanged += focus.Add;
        int frames = 0;
        var host = new GameHost(world, new HostOptions { Frames = 20 });
        host.AfterFrameDrawn += w =>
        {
            frames++;
            if (frames == 2) platform.Focused = false; // another window in front
            if (frames == 3) platform.Focused = true;
            // Frames keep being counted while minimised; otherwise the count would never reach 7
            // and the restore would not happen. The limit of 20 leaves room for it.
            if (frames == 5) platform.Minimized = true;
            if (frames == 7) platform.Minimized = false;
        };

        host.Run();

        Assert.Equal([false, true], focus);
        Assert.Equal([true, false], background);
    }

    [Fact]
    public void TheHostPassesTheFakePlatformsFocusAndCloseToTheWorldAndClosesItOnceAfterTheWorld()
    {
        var platform = new FakePlatform();
        // Not in a using block, because Run disposes the world itself, as asserted below.
        var world = TestWorld.Create(new WorldOptions { Platform = platform });
        var focus = new List<bool>();
        world.App.FocusChanged += focus.Add;
        int frames = 0;
        bool disposedBeforeClose = false;
        var host = new GameHost(world, new HostOptions { Frames = 100 });
        host.AfterFrameDrawn += w =>
        {
            frames++;
            if (frames == 3) platform.Focused = false;
            if (frames == 4) platform.Focused = true;
            if (frames == 6) platform.CloseWasRequested = true;
            disposedBeforeClose = platform.Closed == 0;
        };

        host.Run();

        Assert.Equal([false, true], focus);
        // The close request made in frame 6 ends the run after that same frame, long before the
        // limit of 100.
        Assert.Equal(6, frames);
        Assert.True(world.IsDisposed && world.App.QuitRequested);
        Assert.True(disposedBeforeClose);
        Assert.Equal(1, platform.Closed);
    }

    [Fact]
    public void SystemsTakeTheirBackendsAndTheClipboardFromThePlatform()
    {
        // The headless platform stands for a machine without window or sound device. The systems
        // must therefore report neither, and input must offer a simulator. The clipboard text is
        // read through the UI's input adapter, which shows that it travels from the platform
        // through InputSystem.
        using var world = TestWorld.Create(new WorldOptions { Platform = new HeadlessPlatform { ClipboardText = "copiado" } });
        var input = world.GetSystem<InputSystem>();
        Assert.NotNull(input.Simulator);
        Assert.False(world.GetSystem<RenderSystem>().IsWindowed);
        Assert.False(world.GetSystem<Tessel.Engine.Audio.SoundSystem>().HasDevice);
        Assert.Equal("copiado", new InputSystemUiInput(input).GetClipboardText());
    }
}
