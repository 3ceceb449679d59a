/*
 * Builds a small bike, with or without a HUD, in a world the caller supplies, and answers whether
 * its lamps are lit. The constructor wires all parts inside one build scope and then runs a frame,
 * so the components have started before a test touches them. Tests switch modes through Lights or
 * Brake, pass time with Seconds and read the Lit properties. The world stays the caller's to
 * dispose.
 */
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Equipment;

/// <summary>A bike with only what the lights need, outside any session: a body whose sub-mesh 3 is the tail
/// light, two indicator meshes, the HUD icons, the brake button and a crash state that is not stepped.</summary>
internal sealed class LampBike
{
    public const float Dt = 0.05f;

    /// <summary>
    /// These three materials are static, so every LampBike gives the same objects to its renderers.
    /// A change made directly to one of them would carry over into other tests.
    /// </summary>
    public static readonly Material Dark = new(Color.Black, "Dark");
    public static readonly Material Tail = new(Color.Red, "Tail");
    public static readonly Material Glass = new(Color.FromBytes(200, 120, 30), "Indicator");

    /// <summary>
    /// brakeIndex goes to the light system unchecked, so a test can also pass an index that matches
    /// no sub-mesh. Without a HUD, the three icons and Brake stay null.
    /// </summary>
    public LampBike(World world, int brakeIndex = 3, bool withHud = true)
    {
        World = world;
        using (world.Build())
        {
            if (withHud)
            {
                var canvas = UiFactory.Canvas(world, "HUD");
                LeftIcon = UiFactory.Icon(canvas.Transform, UiIcon.ChevronLeft, name: PiscaAlertaSetasSystem.LeftIconName);
                RightIcon = UiFactory.Icon(canvas.Transform, UiIcon.ChevronRight, name: PiscaAlertaSetasSystem.RightIconName);
                HazardIcon = UiFactory.Icon(canvas.Transform, UiIcon.Star, name: PiscaAlertaSetasSystem.HazardIconName);
                // Nothing here hands this button to the controller, so it carries the tag and the
                // direction by which it can be recognised as the brake.
                var brake = new SceneObject(world, "Brake", canvas.Transform) { Tag = "Backward" };
                Brake = brake.AddComponent<MobileButtonHandler>();
                Brake.direction = -1;
            }

            Root = new SceneObject(world, "Bike");
            Body = Root.AddComponent<MeshRenderer>();
            Body.SharedMaterials = [Dark, Dark, Dark, Tail];
            Status = Root.AddComponent<MotoStatus>();
            Status.Enabled = false;
            Root.AddComponent<MobileController0>();
            Front = Lamp("Front");
            Rear = Lamp("Rear");
            // The lamps are made first because the light system needs both in its list. All its
            // fields are set before the first frame runs.
            Lights = Root.AddComponent<PiscaAlertaSetasSystem>();
            Lights.TraseiraMesh = Body;
            Lights.luzDeFreioIndex = brakeIndex;
            Lights.setasConfig = [Front, Rear];
        }

        world.Frame(Dt);
    }

    public World World { get; }

    public SceneObject Root { get; }

    public MeshRenderer Body { get; }

    public MotoStatus Status { get; }

    public SetasConfig Front { get; }

    public SetasConfig Rear { get; }

    public PiscaAlertaSetasSystem Lights { get; }

    public Image? LeftIcon { get; }

    public Image? RightIcon { get; }

    public Image? HazardIcon { get; }

    public MobileButtonHandler? Brake { get; }

    /// <summary>
    /// Both meshes must be lit, so false does not mean dark: with only the front lamp on, this is
    /// false while AnyIndicatorLit is true.
    /// </summary>
    public bool LeftLit => Front.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword) && Rear.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword);

    public bool RightLit => Front.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword) && Rear.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword);

    /// <summary>Any indicator lamp of any mesh lit.</summary>
    public bool AnyIndicatorLit => new[] { Front, Rear }.Any(c => c.setaDireita!.IsKeywordEnabled(Material.EmissionKeyword) || c.setaEsquerda!.IsKeywordEnabled(Material.EmissionKeyword));

    /// <summary>
    /// Reads sub-mesh 3 whatever brakeIndex was given, so with another index it shows whether the
    /// real tail light was left alone.
    /// </summary>
    public bool BrakeLit => Body.Materials[3].IsKeywordEnabled(Material.EmissionKeyword);

    public void Seconds(float seconds)
    {
        // Rounds to the nearest frame, so a quotient just under a whole number does not lose one:
        // 0.5 s gives 10 frames. Times below half a frame, such as 0.02 s, run none.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) World.Frame(Dt);
    }

    /// <summary>
    /// Sub-mesh 0 is the right lamp and 1 the left. Both use the same glass material, so only the
    /// indices tell them apart. Root must already exist, as the lamp is attached to it.
    /// </summary>
    private SetasConfig Lamp(string name)
    {
        var o = new SceneObject(World, name, Root.Transform);
        o.AddComponent<MeshRenderer>().SharedMaterials = [Glass, Glass];
        var c = o.AddComponent<SetasConfig>();
        c.setaDireitaIndex = 0;
        c.setaEsquerdaIndex = 1;
        return c;
    }
}
