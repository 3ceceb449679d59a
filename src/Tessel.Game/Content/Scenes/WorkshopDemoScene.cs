// Window demos of the workshop on the track: "workshop" enters and shows the category list, "workshop-pieces"
// also opens the rack category, picks the top box and paints it.
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Game.Content;

public static class WorkshopDemoScene
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register("workshop", w => Build(w, openPieces: false));
        scenes.Register("workshop-pieces", w => Build(w, openPieces: true));
    }

    private static void Build(World world, bool openPieces)
    {
        // The riding rig builds the workshop at its place, as in the riding scene.
        var place = new SceneObject(world, WorkshopScreens.PlaceName);
        place.Transform.Position = TrackScene.SpawnPoint;
        TrackScene.Build(world, startSession: false);
        new SceneObject(world, "Workshop Demo").AddComponent<WorkshopDemoScript>().openPieces = openPieces;
    }
}

/// <summary>Walks through a visit once the bike stands at the spot, as a player would with the buttons.</summary>
public sealed class WorkshopDemoScript : Component
{
    public bool openPieces;

    private int frames;

    protected override void OnFrame()
    {
        frames++;
        if (frames == 20 && OficinaSystem.Instance is { } system) system.EnterOficina(true);
        if (!openPieces || OficinaMenu.Instance is not { } menu) return;
        if (frames == 40)
        {
            foreach (var e in menu.Contents)
            {
                if (e?.GetComponent<CategoryHolder>() is { Category.categoryName: "Bagageiro" } holder) holder.GetPieces();
            }
        }

        if (frames == 45 && menu.Contents.Length > 0) menu.Contents[^1]?.GetComponent<PieceHolder>()?.SetPiece();
        if (frames == 50) OficinaColorPickerController.Instance?.ChangeColorFalse(Color.FromHex("#2EC4B6"));
    }
}
