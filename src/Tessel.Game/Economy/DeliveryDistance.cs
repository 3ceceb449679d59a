// On a delivery marker: how far the local bike is (printed in whole metres), turned to face the camera that
// draws and scaled with the camera's distance so it keeps about the same size on screen.
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public sealed class DeliveryDistance : Component
{
    public Label? distanceText;
    public float distance;
    public float distanceFromCamera;
    public RectTransform? thisT;

    private int shownMetres = -1;
    private RenderSystem? render;

    protected override void OnStart() => thisT = GetComponent<RectTransform>();

    protected override void OnFrame()
    {
        if (thisT is null || OficinaController.Owner is not { } bike) return;
        var here = Transform.Position;
        distance = Vector3.Distance(bike.Transform.Position, here);
        ShowMetres((int)distance);

        // The marker faces whichever camera draws: the first-person view switches the main camera off.
        if ((render ??= World.GetSystem<RenderSystem>()).ActiveCamera is not { } cam) return;
        var camPos = cam.Transform.Position;
        Transform.LookAt(camPos);
        distanceFromCamera = Vector3.Distance(camPos, here);
        float s = distanceFromCamera * 0.03f;
        thisT.Transform.LocalScale = new Vector3(s, s, s);
    }

    // The label changes only when the whole metres do, so a steady frame builds no text.
    private void ShowMetres(int metres)
    {
        if (distanceText is null || metres == shownMetres) return;
        shownMetres = metres;
        distanceText.Text = metres.ToString(CultureInfo.InvariantCulture) + " m";
    }
}
