/*
 * Tests two siren components: SirenSystem, which plays a sound and flashes two lamp materials, and
 * SireneController, which only switches a sound. BuildSiren assembles an object with three
 * material slots and runs one frame, so the tests get a siren that has started but is still off.
 * From there a test toggles the siren, moves the clock on with Seconds and reads the lamps with
 * Lit. Lamp steps last 0.4 s, and samples are taken in the middle of a step, away from the moment
 * of change.
 */
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Tests.Equipment;

public sealed class SirenTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly World world = TestWorld.Create();

    private (SirenSystem Siren, MeshRenderer Mesh) BuildSiren(int sounds = 2)
    {
        SirenSystem siren;
        MeshRenderer mesh;
        using (world.Build())
        {
            var o = new SceneObject(world, "Bike");
            mesh = o.AddComponent<MeshRenderer>();
            var glass = new Material(Color.Red, "SirenLamp");
            // Slots 1 and 2 share one glass material. The tests expect one lamp lit while the
            // other is dark, which can hold only if the siren works on a separate material per
            // slot.
            mesh.SharedMaterials = [new Material("Bar"), glass, glass];
            siren = o.AddComponent<SirenSystem>();
            siren.sirenMesh = mesh;
            siren.siren1Index = 1;
            siren.siren2Index = 2;
            siren.sirenSounds = [.. Enumerable.Range(0, sounds).Select(i => Loop(o, $"Siren{i}"))];
        }

        world.Frame(Dt);
        return (siren, mesh);
    }

    private static AudioSource Loop(SceneObject o, string name)
    {
        var s = o.AddComponent<AudioSource>();
        // One second of silence, looped, so a source that was started stays playing until
        // something stops it.
        s.Clip = new AudioClip(name, new float[44100]);
        s.Loop = true;
        s.PlayOnStart = false;
        return s;
    }

    private static bool Lit(MeshRenderer m, int i) => m.Materials[i].IsKeywordEnabled(Material.EmissionKeyword);

    private void Seconds(float s)
    {
        // Rounding matters because a float quotient such as 0.6 / 0.05 may fall just below 12, and
        // truncating it would drop a frame.
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++) world.Frame(Dt);
    }

    [Fact]
    public void Switched_on_it_plays_one_sound_and_alternates_the_lamps_every_0_4_s()
    {
        var (siren, mesh) = BuildSiren();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), mesh.Materials[1].GetColor(Material.EmissionColorProperty));
        siren.StartStopSiren();
        Assert.Single(siren.sirenSounds, s => s.IsPlaying);
        // Middle of each step: both dark, then lamp 1, lamp 2, lamp 1.
        var expected = new[] { (false, false), (true, false), (false, true), (true, false) };
        // The samples fall at 0.2, 0.6, 1.0 and 1.4 s after switching on, the midpoints of the
        // first four 0.4 s steps.
        for (int step = 0; step < expected.Length; step++)
        {
            Seconds(step == 0 ? 0.2f : 0.4f);
            Assert.Equal(expected[step], (Lit(mesh, 1), Lit(mesh, 2)));
        }
    }

    [Fact]
    public void Switching_off_stops_every_sound_and_darkens_both_lamps_and_the_order_goes_on_next_time()
    {
        var (siren, mesh) = BuildSiren();
        siren.StartStopSiren();
        Seconds(0.6f);
        Assert.True(Lit(mesh, 1));
        foreach (var s in siren.sirenSounds) s.Play();   // even a sound that was not the chosen one
        siren.StartStopSiren();
        Assert.All(siren.sirenSounds, s => Assert.False(s.IsPlaying));
        Assert.False(Lit(mesh, 1) || Lit(mesh, 2));
        Assert.Equal(0f, siren.time);
        // The timer restarted from 0 but the lamp order did not: the first use ended on lamp 1, so
        // after another 0.6 s it is lamp 2 that shines.
        siren.StartStopSiren();
        Seconds(0.6f);
        Assert.True(Lit(mesh, 2) && !Lit(mesh, 1), "the lamp order continues where the last use stopped");
    }

    [Fact]
    public void A_siren_without_sounds_still_flashes()
    {
        var (siren, mesh) = BuildSiren(sounds: 0);
        siren.StartStopSiren();
        Seconds(0.6f);
        Assert.True(Lit(mesh, 1));
    }

    [Fact]
    public void A_sound_only_siren_plays_while_on_and_one_already_on_plays_at_start()
    {
        AudioSource source;
        SireneController sirene;
        using (world.Build())
        {
            var o = new SceneObject(world, "Bike");
            source = Loop(o, "Wail");
            sirene = o.AddComponent<SireneController>();
            sirene.source = source;
            // Set while the object is being built, before the first frame, so the start of the
            // component is what has to play the sound.
            sirene.isSireneActive.Value = true;
        }

        world.Frame(Dt);
        Assert.True(source.IsPlaying, "a siren already on is heard at once");
        // No frame runs between the toggles and the checks, so the source must react within the
        // call itself.
        sirene.StartStopSirene();
        Assert.False(source.IsPlaying);
        sirene.StartStopSirene();
        Assert.True(source.IsPlaying);
    }

    public void Dispose() => world.Dispose();
}
