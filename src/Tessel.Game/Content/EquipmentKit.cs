// The equipment a bike model carries: indicator lamps front and rear, the brake lamp on the body's tail light,
// the street bike's siren lamps and sounds (the trail bike has a sound-only siren), the four engine sounds,
// the scrape of a fallen bike, the layer set-up and the parts other players' copies shed.
// A bike template calls Install inside its build scope, after the rider kit.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;

public static class EquipmentKit
{
    /// <summary>Sub-mesh of the motorbike body that is the tail light.</summary>
    public const int TailLightIndex = 3;

    private static readonly Color IndicatorGlass = Color.FromBytes(210, 120, 30);
    private static readonly Color SirenGlass = Color.FromBytes(150, 20, 20);

    public static void Install(SceneObject bike, BikeTuning t, MeshRenderer body, Transform handles)
    {
        float half = t.body.wheelBase / 2f;
        var lights = bike.AddComponent<PiscaAlertaSetasSystem>();
        lights.TraseiraMesh = body;
        lights.luzDeFreioIndex = t.bicycle ? -1 : TailLightIndex;
        var rear = t.bicycle
            ? Indicators(bike.Transform, "RearIndicators", new Vector3(0f, 0.6f, -0.34f), 0.12f)
            : Indicators(bike.Transform, "RearIndicators", new Vector3(0f, 0.5f, -0.76f), 0.15f);
        lights.setasConfig = t.bicycle
            ? [rear]
            : [Indicators(handles, "FrontIndicators", new Vector3(0f, -0.1f, 0.02f), 0.2f), rear];

        var engineNote = EngineNote.ForBike(t.id);
        var sounds = new SceneObject("EngineSounds", bike.Transform);
        var audio = sounds.AddComponent<AudioSystem>();
        audio.acelerando = Engine(Source(sounds, SoundSynth.Engine(EngineTimbre.Throttle, engineNote.BaseHz * 1.4f, 1f, engineNote.Seed), true, 0.3f));
        audio.reduzindo = Engine(Source(sounds, SoundSynth.Engine(EngineTimbre.Release, engineNote.BaseHz * 1.2f, 0.8f, engineNote.Seed), false, 0.3f));
        audio.parado = Engine(Source(sounds, SoundSynth.Engine(EngineTimbre.Idle, engineNote.BaseHz * 0.6f, 1f, engineNote.Seed), true, 0.25f));
        audio.corte = Engine(Source(sounds, SoundSynth.Engine(EngineTimbre.CutOff, engineNote.BaseHz * 1.6f, 1f, engineNote.Seed), true, 0.3f));

        if (t.id == 0) SirenLamps(bike);
        if (t.id == 2)
        {
            var sirene = bike.AddComponent<SireneController>();
            sirene.source = Siren(Source(bike, SoundSynth.SirenWail(), true, 0.5f));
        }

        Scrape(bike.Transform);
        bike.AddComponent<BikeSoundPlacement>();
        bike.AddComponent<MotorcycleLayerSetup>();
        var strip = bike.AddComponent<RemoveComponents>();
        strip.components = [bike.GetComponent<MobileController0>(), bike.GetComponent<MobileController>()];
        if (!t.bicycle) BrakeCable(bike.Transform, handles, half);
    }

    // Two small amber lamps either side of a centre; sub-mesh 0 is the right lamp, 1 the left.
    private static SetasConfig Indicators(Transform parent, string name, Vector3 centre, float offset)
    {
        var mesh = new MeshComposer()
            .Add(Primitives.Box(new Vector3(0.07f, 0.045f, 0.05f)), new Vector3(offset, 0f, 0f), subMesh: 0)
            .Add(Primitives.Box(new Vector3(0.07f, 0.045f, 0.05f)), new Vector3(-offset, 0f, 0f), subMesh: 1)
            .Build(name);
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = centre;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var glass = new Material(IndicatorGlass, "Indicator");
        renderer.SharedMaterials = [glass, glass];
        var config = o.AddComponent<SetasConfig>();
        config.setaDireitaIndex = 0;
        config.setaEsquerdaIndex = 1;
        return config;
    }

    // A light bar over the tail with two lamps and two siren tones to choose from.
    private static void SirenLamps(SceneObject bike)
    {
        var mesh = new MeshComposer()
            .Add(Primitives.Box(new Vector3(0.3f, 0.03f, 0.06f)), Vector3.Zero, subMesh: 0)
            .Add(Primitives.Sphere(0.05f), new Vector3(0.1f, 0.05f, 0f), subMesh: 1)
            .Add(Primitives.Sphere(0.05f), new Vector3(-0.1f, 0.05f, 0f), subMesh: 2)
            .Build("SirenBar");
        var o = new SceneObject("Siren", bike.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 0.53f, -0.68f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var glass = new Material(SirenGlass, "SirenLamp");
        renderer.SharedMaterials = [new Material(Color.FromBytes(38, 38, 44), "Dark"), glass, glass];
        var siren = bike.AddComponent<SirenSystem>();
        siren.sirenMesh = renderer;
        siren.siren1Index = 1;
        siren.siren2Index = 2;
        var sounds = new SceneObject("SirenSounds", o.Transform);
        siren.sirenSounds = [Siren(Source(sounds, SoundSynth.SirenTwoTone(), true, 0.5f)), Siren(Source(sounds, SoundSynth.SirenWail(), true, 0.5f))];
    }

    // Side triggers that touch the ground only when the bike lies on its flank: a scrape and sparks.
    private static void Scrape(Transform bike)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var o = new SceneObject(side < 0 ? "ScrapeLeft" : "ScrapeRight", bike);
            o.Transform.LocalPosition = new Vector3(side * 0.42f, 0.25f, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.1f, 0.3f, 0.9f);
            box.IsTrigger = true;
            var source = o.AddComponent<AudioSource>();
            source.Loop = true;
            source.Volume = 0.6f;
            source.MinDistance = ScrapeNear;
            source.MaxDistance = ScrapeFar;
            var sparks = o.AddComponent<ParticleSystem>();
            sparks.PlayOnStart = false;
            sparks.EmissionRate = 30f;
            sparks.StartLifetime = 0.35f;
            sparks.StartSpeed = 2.5f;
            sparks.StartSize = 0.05f;
            sparks.StartColor = new Color(4f, 2.4f, 0.6f);
            sparks.EndColor = new Color(1f, 0.3f, 0f, 0f);
            sparks.GravityModifier = 1f;
            sparks.Additive = true;
            var sound = o.AddComponent<ColliderSound>();
            sound.groundSound = SoundSynth.GroundScrape();
            sound.particleSystem = sparks;
        }
    }

    // The rear brake cable from the right grip down the frame to the swing arm's pivot.
    private static void BrakeCable(Transform bike, Transform handles, float half)
    {
        var start = new SceneObject("CableStart", handles);
        start.Transform.LocalPosition = new Vector3(0.28f, 0.1f, -0.05f);
        var via = new SceneObject("CableVia", bike);
        via.Transform.LocalPosition = new Vector3(0.1f, 0.45f, half - 0.35f);
        var end = new SceneObject("CableEnd", bike);
        end.Transform.LocalPosition = new Vector3(0.1f, 0.15f, -0.2f);
        var o = new SceneObject("BrakeCable", bike);
        var line = o.AddComponent<LineRenderer>();
        line.Width = 0.012f;
        line.LineColor = Color.FromBytes(20, 20, 24);
        line.SharedMaterial = new Material(Color.FromBytes(20, 20, 24), "Cable");
        line.CastShadows = false;
        var cable = o.AddComponent<BrakeCableEditor>();
        cable.startPoint = start.Transform;
        cable.endPoint = end.Transform;
        cable.controlPoints = [via.Transform];
        cable.line = line;
    }

    /// <summary>Hearing ranges in metres: full volume within the near range, silent beyond the far one.</summary>
    public const float EngineNear = 4f, EngineFar = 150f, SirenNear = 10f, SirenFar = 250f, ScrapeNear = 3f, ScrapeFar = 60f;

    /// <summary>An engine: heard up to a street block or two away, its note shifted as it passes.</summary>
    public static AudioSource Engine(AudioSource s)
    {
        s.MinDistance = EngineNear;
        s.MaxDistance = EngineFar;
        s.DopplerLevel = 1f;
        return s;
    }

    /// <summary>A siren: heard further than an engine, and shifted as it passes too.</summary>
    public static AudioSource Siren(AudioSource s)
    {
        s.MinDistance = SirenNear;
        s.MaxDistance = SirenFar;
        s.DopplerLevel = 1f;
        return s;
    }

    private static AudioSource Source(SceneObject o, AudioClip clip, bool loop, float volume)
    {
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        s.PlayOnStart = false;
        return s;
    }
}
