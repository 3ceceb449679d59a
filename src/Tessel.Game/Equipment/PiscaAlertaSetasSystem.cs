// Turn signals, hazard lights and brake lamp of a bike. The owner switches the modes from its HUD and writes the
// brake lamp from the brake button; every copy flashes the lamps by itself from the replicated flags, so the
// flash phase on other players' screens may differ by one step. The rider's HUD icons mirror the lamps.
using KestrelScripts;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public sealed class PiscaAlertaSetasSystem : NetworkComponent
{
    /// <summary>Names of the HUD icons the owner's copy tints when none were given.</summary>
    public const string RightIconName = "SetaDireita";
    public const string LeftIconName = "SetaEsquerda";
    public const string HazardIconName = "PiscaAlerta";

    public static readonly Color BrakeEmission = new(1f, 0f, 0f, 1f);
    public static readonly Color IconLit = Color.FromBytes(255, 150, 0);
    public static readonly Color HazardIconLit = new(1f, 0f, 0f, 1f);
    public static readonly Color IconDark = Color.White;

    public MeshRenderer? TraseiraMesh;
    public Image? SetaDireita;
    public Image? SetaEsquerda;
    public Image? PiscaAlerta;
    public SetasConfig[] setasConfig = [];
    public int luzDeFreioIndex = -1;
    public float frequency = 0.4f;
    public MobileController0? mb;
    public readonly Replicated<bool> piscaAlerta = new(false);
    public readonly Replicated<bool> left = new(false);
    public readonly Replicated<bool> right = new(false);
    public readonly Replicated<bool> luzDeFreio = new(false);
    public float time;
    public bool Switch = true;
    public MotoStatus? mt;

    /// <summary>The rider's own copy: the owner's, or a bike outside any session.</summary>
    private bool Owns => IsOwner || !IsSpawned;

    public void ActivateSetaEsquerda() => Activate(left, right, piscaAlerta);

    public void ActivateSetaDireita() => Activate(right, left, piscaAlerta);

    public void ActivatePiscaAlerta() => Activate(piscaAlerta, left, right);

    /// <summary>Icons white on the owner; every indicator lamp dark on every copy. The brake lamp is left alone.</summary>
    public void Reset()
    {
        if (Owns)
        {
            Tint(IconDark, SetaDireita);
            Tint(IconDark, SetaEsquerda);
            Tint(IconDark, PiscaAlerta);
        }

        foreach (var c in setasConfig)
        {
            Emission(c?.setaDireita, false);
            Emission(c?.setaEsquerda, false);
        }
    }

    public void EnableDisableEmission(bool enable, int index)
    {
        if (index == -1 || TraseiraMesh is null) return;
        var materials = TraseiraMesh.Materials;
        if (index < 0 || index >= materials.Length) return;
        Emission(materials[index], enable);
    }

    public void OnChangeAny(bool last, bool curr)
    {
        if (!curr) Reset();
    }

    public void OnLuzDeFreio(bool last, bool curr) => EnableDisableEmission(curr, luzDeFreioIndex);

    protected override void OnStart()
    {
        // The HUD's indicator icons show the local rider's lamps, never a computer rider's.
        if (Owns && GetComponent<MotoController>() is not { computerRider: true })
        {
            mb = GetComponent<MobileController0>();
            SetaDireita ??= Icon(RightIconName);
            SetaEsquerda ??= Icon(LeftIconName);
            PiscaAlerta ??= Icon(HazardIconName);
        }

        mt = GetComponent<MotoStatus>();
        foreach (var c in setasConfig) c?.Setup();
        if (luzDeFreioIndex != -1 && TraseiraMesh is not null)
        {
            var materials = TraseiraMesh.Materials;
            if (luzDeFreioIndex >= 0 && luzDeFreioIndex < materials.Length) materials[luzDeFreioIndex].SetColor(Material.EmissionColorProperty, BrakeEmission);
            luzDeFreio.OnValueChanged += OnLuzDeFreio;
            EnableDisableEmission(false, luzDeFreioIndex);
        }

        piscaAlerta.OnValueChanged += OnChangeAny;
        left.OnValueChanged += OnChangeAny;
        right.OnValueChanged += OnChangeAny;
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (piscaAlerta.Value) Flash(dt, PiscaAlerta, true, true);
        if (left.Value) Flash(dt, null, false, true);
        if (right.Value) Flash(dt, null, true, false);
        if (Owns && mb?.backward is { } brake) luzDeFreio.Value = brake.buttonPressed == -1;
    }

    private void Activate(Replicated<bool> own, Replicated<bool> other1, Replicated<bool> other2)
    {
        // A rider thrown off the bike cannot reach the switches; lamps already flashing go on.
        if (mt?.dislodged.Value == true) return;
        own.Value = !own.Value;
        other1.Value = false;
        other2.Value = false;
        time = 0f;
        Switch = true;
        Reset();
    }

    // One flash step of the lamps on the chosen sides; the hazard icon is given only for the hazard mode.
    private void Flash(float dt, Image? hazardIcon, bool rightSide, bool leftSide)
    {
        time += dt;
        if (time < frequency) return;
        if (Owns)
        {
            if (hazardIcon is not null) Tint(Switch ? HazardIconLit : IconDark, hazardIcon);
            if (rightSide) Tint(Switch ? IconLit : IconDark, SetaDireita);
            if (leftSide) Tint(Switch ? IconLit : IconDark, SetaEsquerda);
        }

        foreach (var c in setasConfig)
        {
            if (rightSide) Emission(c?.setaDireita, Switch);
            if (leftSide) Emission(c?.setaEsquerda, Switch);
        }

        time = 0f;
        Switch = !Switch;
    }

    private Image? Icon(string name) => World.Find(name)?.GetComponent<Image>();

    private static void Tint(Color color, Image? icon)
    {
        if (icon is not null) icon.Color = color;
    }

    private static void Emission(Material? material, bool on)
    {
        if (material is null) return;
        if (on) material.EnableKeyword(Material.EmissionKeyword);
        else material.DisableKeyword(Material.EmissionKeyword);
    }
}
