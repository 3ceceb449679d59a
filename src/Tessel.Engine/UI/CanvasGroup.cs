using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>Fades a UI subtree (alpha multiplies down the tree) and switches its interaction and hit-testing.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    /// <summary>Opacity in [0, 1]; NaN keeps the previous value.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (!float.IsNaN(value))
            {
                alpha = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, the groups above this one do not affect its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>True when no enabled group on <paramref name="o"/> or above it turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int cIndex = 0; cIndex < components.Count; cIndex++)
            {
                var c = components[cIndex];
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
