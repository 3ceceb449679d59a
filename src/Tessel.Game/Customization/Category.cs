// One group of interchangeable workshop parts on a bike: exactly one of its pieces is shown at a time, and the
// owner's choice reaches every copy of the bike through `active`.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Engine.Rendering;

public sealed class Category : NetworkComponent
{
    public string categoryName = "";
    public Sprite? categoryImg;
    public ModPiece[] pieces = [];

    /// <summary>Index into <see cref="pieces"/> of the piece shown.</summary>
    public readonly Replicated<int> active = new(0);

    public Category()
    {
        active.Accept(i => NetLimits.Index(i, pieces.Length)).Limit(5f, 40f);
    }

    /// <summary>The point the workshop camera orbits while this category is open.</summary>
    public SceneObject? pivoPosition;

    /// <summary>Middle ring of the workshop camera while this category is open.</summary>
    public float radius = 2.5f;
    public float height = 1f;

    /// <summary>Where around the bike the workshop camera looks from while this category is open, degrees:
    /// 0 from behind, 90 from the bike's left, -90 from its right, 180 from the front. Dragging turns the view on from there.</summary>
    public float heading;

    protected override void OnStart()
    {
        active.OnValueChanged += OnChange;
        // A late joiner already holds the owner's choice: show it from the start.
        OnChange(0, active.Value);
    }

    protected override void OnDestroy() => active.OnValueChanged -= OnChange;

    /// <summary>Shows the piece at the current `active` index and hides the others.</summary>
    public void OnChange(int last, int curr)
    {
        foreach (var p in pieces)
        {
            if (p is { IsAlive: true }) p.SceneObject.SetActive(false);
        }

        // The index comes from the wire: one outside the list shows nothing rather than failing.
        int i = active.Value;
        if (i >= 0 && i < pieces.Length && pieces[i] is { IsAlive: true } shown) shown.SceneObject.SetActive(true);
    }
}
