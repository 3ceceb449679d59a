// The riding cameras a bike carries: the camera pivot "pivo camera", the third-person orbit follow camera
// (tag "ThirdPerson") that orbits it, and the view switch with the first-person camera (tag "FirstPerson").
// A bike template calls Install inside its build scope. Only the copy the local player rides keeps them live.
using System.Numerics;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;

public static class BikeCameraRig
{
    public const string PivotName = "pivo camera";
    public const string OrbitCameraName = "FreeLook Camera";
    public const string ViewSwitchName = "Cameras";
    public const string FirstPersonName = "FirstPerson Camera";

    /// <summary>The pivot sits low on the chassis, so the bike's lean sways the view little.</summary>
    public static readonly Vector3 PivotPosition = new(0f, 0.6f, 0f);

    /// <summary>In front of the rider's eyes, so the helmet stays behind the near plane.</summary>
    public static readonly Vector3 EyePosition = new(0f, 1.62f, 0.22f);

    public static OrbitFollowCamera Install(SceneObject bike)
    {
        ArgumentNullException.ThrowIfNull(bike);
        var pivot = new SceneObject(PivotName, bike.Transform);
        pivot.Transform.LocalPosition = PivotPosition;

        var orbitObj = new SceneObject(OrbitCameraName, bike.Transform) { Tag = CameraSettingsAdjuster.ThirdPersonTag };
        var orbit = orbitObj.AddComponent<OrbitFollowCamera>();
        orbit.Follow = pivot.Transform;
        orbit.LookAt = pivot.Transform;
        orbit.Rings[OrbitFollowCamera.Top].Height = 3.6f;
        orbit.Rings[OrbitFollowCamera.Top].Radius = 3.2f;
        orbit.Rings[OrbitFollowCamera.Middle].Height = 1.6f;
        orbit.Rings[OrbitFollowCamera.Middle].Radius = 5.2f;
        orbit.Rings[OrbitFollowCamera.Bottom].Height = 0.3f;
        orbit.Rings[OrbitFollowCamera.Bottom].Radius = 4.2f;
        orbit.HeadingDamping = 0.25f;
        // Walls and the ground push the view in; bikes and passing cars do not, or it would jump at every car.
        orbit.CollisionRadius = 0.35f;
        orbit.CollisionMask = Layers.DefaultRaycastMask & ~((1 << Layers.NameToLayer("MyBike")) | (1 << Layers.NameToLayer("OtherBike")) | (1 << Layers.NameToLayer("Traffic")));
        orbit.HeadingRecenterTime = 0.6f;
        orbit.HeadingRecenterWait = 1.2f;
        float far = bike.World.Settings.GetFloat(CameraSettingsAdjuster.FarKey, 200f);
        orbit.Lens.FarClipPlane = far;

        var views = new SceneObject(ViewSwitchName, bike.Transform);
        views.AddComponent<LocalCameraRig>();
        var switcher = views.AddComponent<TrocarCamera>();
        var firstObj = new SceneObject(FirstPersonName, views.Transform) { Tag = CameraSettingsAdjuster.FirstPersonTag };
        firstObj.Transform.LocalPosition = EyePosition;
        var first = firstObj.AddComponent<Camera>();
        first.FieldOfView = 70f;
        first.NearClipPlane = 0.05f;
        first.FarClipPlane = far;
        // Above the main camera, so it draws whenever it is switched on.
        first.Depth = 1f;
        firstObj.SetActive(false);
        switcher.camera2 = first;
        return orbit;
    }
}
