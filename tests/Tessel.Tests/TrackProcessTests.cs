using Raylib_cs;
using Xunit;

namespace Tessel.Tests;

public class TrackProcessTests
{
    [WindowFact]
    public void TrackSceneShowsTheRedStreetBikeBehindTheCameraOnTheRoad()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "track.png");
        var (code, _, err) = GameProcess.Run(["--scene", "track", "--frames", "90", "--screenshot", shot, "--settings-dir", dir]);
        Assert.True(code == 0, err);
        // Seen from behind, the rider covers most of the bike.
        int seen = Screenshot.Count(shot, 0.4f, 1f / 3f, 0.6f, 5f / 6f, Screenshot.BikeOrRider);
        Assert.True(seen > 30, $"the street bike and its rider should be in the middle of the view, found {seen} samples");
        // The HUD covers the top centre; the sky shows at the top left.
        var sky = Screenshot.Pixel(shot, 200, 40);
        Assert.True(sky.B > 200 && sky.B > sky.R, $"blue sky expected above, got {sky.R},{sky.G},{sky.B}");
    }
}
