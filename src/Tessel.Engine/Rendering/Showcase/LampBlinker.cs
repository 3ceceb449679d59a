/*
 * Derives the lamp state from world time rather than a counter, and touches the material only when
 * that state changes.
 */
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering.Showcase;

/// <summary>Lights its renderer's lamp material for one second, darkens it for the next, and so on.</summary>
public sealed class LampBlinker : Component
{
    private Material? lamp;

    public Color EmissionColor { get; set; } = new(255f, 150f, 0f);

    public bool IsLit { get; private set; }

    protected override void OnStart()
    {
        // Reading `Material` gives this renderer its own copy, so other users of the asset don't
        // blink.
        lamp = GetComponent<MeshRenderer>()?.Material;
        lamp?.SetColor(Material.EmissionColorProperty, EmissionColor);
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool lit = ((long)World.Time.TimeSinceStart) % 2 == 0;
        // The keyword is compared too, because `IsLit` starts false whatever the material's state.
        if (lamp is null || (lit == IsLit && lamp.IsKeywordEnabled(Material.EmissionKeyword) == lit))
        {
            return;
        }

        IsLit = lit;
        if (lit)
        {
            lamp.EnableKeyword(Material.EmissionKeyword);
        }
        else
        {
            lamp.DisableKeyword(Material.EmissionKeyword);
        }
    }
}
