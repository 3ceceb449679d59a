/*
 * Times the crash overlay's image sequence frame by frame. Splash builds a world with a chosen
 * number of hidden images under one CanvasGroup and runs a frame, and the tests then call
 * StartSplashScreen and follow splashRunning, the group's alpha and the image's active state. The
 * caller owns the returned world and disposes it.
 */
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using static Tessel.Game.Tests.Rider.GameFixtures;

namespace Tessel.Game.Tests.Rider;

public class SplashTests
{
    private static (World World, CustomSplashScreen Splash, CanvasGroup Group, Image[] Images) Splash(int images)
    {
        var (world, _) = GameFixtures.World();
        CustomSplashScreen splash;
        CanvasGroup group;
        var list = new List<Image>();
        using (world.Build())
        {
            var o = new SceneObject("TesselRelay");
            splash = o.AddComponent<CustomSplashScreen>();
            group = new SceneObject("Overlay").AddComponent<CanvasGroup>();
            for (int i = 0; i < images; i++)
            {
                var img = new SceneObject($"Crash{i}", group.Transform).AddComponent<Image>();
                img.SceneObject.SetActive(false);
                list.Add(img);
            }

            // Group and images are assigned before the build scope closes, so the component has
            // them by its first frame.
            splash.splashCanvasGroup = group;
            splash.splashImages = [.. list];
        }

        world.Frame(Dt);
        return (world, splash, group, [.. list]);
    }

    [Fact]
    public void WithNoImagesTheSequenceEndsAtOnceAndCanStartAgain()
    {
        var (world, splash, _, _) = Splash(0);
        using var _w = world;
        splash.StartSplashScreen();
        // No frame runs in between, so with nothing to show the sequence has to finish inside the
        // call itself.
        Assert.False(splash.splashRunning);
        splash.StartSplashScreen();
        Assert.False(splash.splashRunning);
    }

    [Fact]
    public void AnImageFadesInHoldsAndFadesOutInAboutFiveSeconds()
    {
        var (world, splash, group, images) = Splash(1);
        using var _w = world;
        splash.StartSplashScreen();
        Assert.True(images[0].SceneObject.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        // Half alpha after 0.75 s means a linear fade of 1.5 s.
        world.Frames(45, Dt); // 0.75 s
        Assert.Equal(0.5f, group.Alpha, 1);
        splash.StartSplashScreen(); // ignored while running
        world.Frames(60, Dt);
        // Now at 1.75 s. Had the second start been obeyed, only 1 s of fading would have passed
        // and alpha would be about 0.67.
        Assert.Equal(1f, group.Alpha);
        world.Frames(180, Dt); // 4.75 s: fading out
        Assert.True(splash.splashRunning);
        // A 1.5 s fade ending at 5 s has 0.25 s left here, so alpha is near 0.17.
        Assert.InRange(group.Alpha, 0.05f, 0.3f);
        world.Frames(30, Dt);
        Assert.False(splash.splashRunning);
        Assert.False(images[0].SceneObject.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void AFrameLongerThanTheFadeShowsZeroForOneFrameThenJumpsToOne()
    {
        var (world, splash, group, _) = Splash(1);
        using var _w = world;
        // Without a higher cap the 2 s frame could be shortened and might not outlast the 1.5 s
        // fade.
        world.Time.MaximumDeltaTime = 10f;
        splash.StartSplashScreen();
        Assert.Equal(0f, group.Alpha);
        world.Frame(2f);
        Assert.Equal(1f, group.Alpha);
    }
}
