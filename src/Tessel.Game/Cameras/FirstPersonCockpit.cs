// What the rider sees of the bike in first person: the handlebar with its grips, mirrors and instrument, raised
// into the eye's view (the real bar sits below the view's edge) and turning with the steering. Shown only while
// this bike's first-person camera draws, so nobody sees it float over the bike from outside.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class FirstPersonCockpit : Component
{
    /// <summary>Where the cockpit sits under the steering, so the bar shows in the lower part of the first-person view.</summary>
    public static readonly Vector3 Offset = new(0f, 0.5f, 0.3f);

    public Camera? firstPerson;
    public SceneObject? cockpit;

    protected override void OnAfterFrame()
    {
        bool shown = firstPerson is { IsAlive: true } cam && cam.IsActiveAndEnabled;
        if (cockpit is not null && cockpit.ActiveSelf != shown) cockpit.SetActive(shown);
    }

    public static FirstPersonCockpit? Install(SceneObject bike, Transform handles, BikeStyle style, params Material[] materials)
    {
        var first = bike.Transform.Find(BikeCameraRig.ViewSwitchName + "/" + BikeCameraRig.FirstPersonName)?.SceneObject.GetComponent<Camera>();
        if (first is null) return null;
        var cockpit = new SceneObject("Cockpit", handles);
        cockpit.Transform.LocalPosition = Offset;
        var bar = new SceneObject("Bar", cockpit.Transform).AddComponent<MeshRenderer>();
        bar.Mesh = BikeMeshes.Handlebar(style);
        bar.SharedMaterials = materials;
        bar.CastShadows = false;
        var view = bike.AddComponent<FirstPersonCockpit>();
        view.firstPerson = first;
        view.cockpit = cockpit;
        cockpit.SetActive(false);
        return view;
    }
}
