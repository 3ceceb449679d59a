/*
 * Checks how loud sounds are to the listener, in two opposite cases. Another rider's siren is
 * placed in an otherwise empty world and must fade with distance and pan to its side. The local
 * bike's sounds must ignore the camera's position altogether, so a camera far away still hears
 * them at full gain.
 */
using System.Numerics;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Game.Tests.Ride;

namespace Tessel.Game.Tests.Controls;

public class BikeSoundTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The lower bound comes first in the data, then the upper. At 5 both are 0.5, the source's own
    /// volume, and at 300 both are 0, so these two cases are exact but for a 0.001 tolerance.
    /// </summary>
    [Theory]
    // distance of another rider's siren from the listener, and how loud it may be heard at most / at least
    [InlineData(5f, 0.5f, 0.5f)]       // inside its near range: its own volume
    [InlineData(60f, 0.05f, 0.15f)]
    [InlineData(300f, 0f, 0f)]         // far across the map: silent
    public void AnotherRidersSirenIsLoudNearbyAndSilentAcrossTheMap(float distance, float atLeast, float atMost)
    {
        using var world = TestWorld.Create();
        var cam = new SceneObject(world, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var s = new SceneObject(world, "Siren").AddComponent<AudioSource>();
        s.Clip = SoundSynth.SirenWail();
        s.Loop = true;
        s.Volume = 0.5f;
        EquipmentKit.Siren(s);
        s.Transform.Position = new Vector3(distance, 0f, 0f);
        s.Play();
        // A frame must pass after Play, since HeardVolume and Pan are read as the sound system
        // left them.
        world.Frame(Dt);
        float heard = world.GetSystem<SoundSystem>().HeardVolume(s);
        Assert.InRange(heard, atLeast - 0.001f, atMost + 0.001f);
        Assert.Equal(1f, s.Pan, 3);                          // off to the right of the camera
        Assert.Equal(0f, cam.Transform.Position.X);
    }

    [Fact]
    public void TheLocalBikeIsHeardCloseWhereverTheCameraIs()
    {
        using var rig = new RideRig(scheme: 1);
        rig.Ride(0.5f);
        var camera = rig.World.GetSystem<RenderSystem>().MainCamera!;
        Assert.True(rig.Bike.GetComponent<BikeSoundPlacement>()!.HeardAsLocal);
        // Inactive children are included, so sources that are switched off at the start are held
        // to the same rule.
        var sources = rig.Bike.GetComponentsInChildren<AudioSource>(includeInactive: true);
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.Equal(0f, s.SpatialBlend));
        // At 400 the camera is further off than the distance at which another rider's siren falls
        // silent, so any spatial falloff would show in the gain below.
        camera.Transform.Position = rig.Position + new Vector3(0f, 0f, 400f);
        rig.Ride(0.1f);
        var engine = sources.First(s => s.IsPlaying);
        Assert.Equal(1f, engine.SpatialGain);
        Assert.Equal(0f, engine.Pan);
    }
}
