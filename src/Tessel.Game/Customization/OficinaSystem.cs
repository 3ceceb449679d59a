// The workshop spot in the riding scene: shows the enter button while the local bike stands close with the
// rider on board, and enters or backs out of the workshop (pieces list → categories → outside).
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;

public sealed class OficinaSystem : Component
{
    /// <summary>The enter button shows closer than this to the spot.</summary>
    public const float EnterDistance = 3f;

    private static readonly WorldStatic<OficinaSystem> instance = new();

    public SceneObject? enterOficinaBtn;

    /// <summary>Position and heading a visiting bike takes.</summary>
    public SceneObject? oficinaPlace;
    public SceneObject? ControllerCanvas;
    public SceneObject? oficinaCanvas;

    /// <summary>Hidden for the length of a visit.</summary>
    public SceneObject[] objsToDeactivate = [];
    public MotoStatus? mt;

    public static OficinaSystem? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    protected override void OnCreate()
    {
        Instance ??= this;
        oficinaCanvas?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (OficinaController.Owner is not { } bike) return;
        if (mt is not { IsAlive: true } && MotoController.Owner is { } moto) mt = moto.GetComponent<MotoStatus>();
        if (enterOficinaBtn is null || oficinaPlace is null) return;
        bool near = Vector3.Distance(oficinaPlace.Transform.Position, bike.Transform.Position) < EnterDistance;
        bool thrown = mt is { IsAlive: true } status && status.dislodged.Value;
        enterOficinaBtn.SetActive(near && !bike.isOnShop.Value && !thrown);
    }

    /// <summary>True enters; false backs out one level (a piece list to the categories, the categories to outside).</summary>
    public void EnterOficina(bool value)
    {
        var bike = OficinaController.Owner;
        if (value)
        {
            bike?.isOnShop.Value = true;
            foreach (var o in objsToDeactivate) o?.SetActive(false);
            return;
        }

        if (OficinaMenu.Instance is { onPieces: true } menu)
        {
            if (OficinaDropdownController.Instance?.piece is { IsAlive: true } piece) piece.ColorsUpdate();
            menu.GetCategorias();
            OficinaController.ResetCamera();
            return;
        }

        bike?.isOnShop.Value = false;
        foreach (var o in objsToDeactivate) o?.SetActive(true);
    }
}
