// The rider's view button: switches between the third-person view (the scene's main camera) and this bike's
// first-person camera, whose pitch eases towards a fixed look down, or on a wheelie towards the wheelie's pitch.
// The local rider's choice of view is stored and taken again by the next ride.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;

public sealed class TrocarCamera : Component
{
    public Camera? camera1;
    public Camera? camera2;

    /// <summary>First-person pitch (downwards, degrees) off a wheelie.</summary>
    public float angle = 10f;

    public MotoController? mt;
    public bool isCamera1Active = true;

    private bool storedViewApplied;

    protected override void OnStart()
    {
        camera1 = Camera.Main;
        camera1?.SceneObject.SetActive(true);
        camera2?.SceneObject.SetActive(false);
        mt = MotoController.Owner;
    }

    public void SwitchCamera()
    {
        if (Transform.Parent?.SceneObject.GetComponent<MotoStatus>() is { } status && status.dislodged.Value) return;
        isCamera1Active = !isCamera1Active;
        camera1?.SceneObject.SetActive(isCamera1Active);
        camera2?.SceneObject.SetActive(!isCamera1Active);
        if (IsLocalBikes()) StoredOptions.StoreFirstPerson(World.Settings, !isCamera1Active);
    }

    private bool IsLocalBikes() => MotoController.Owner is { } owner && Transform.Parent?.SceneObject == owner.SceneObject;

    protected override void OnFrame()
    {
        // The local bike may be known only after this view switch started.
        if (!storedViewApplied && IsLocalBikes())
        {
            storedViewApplied = true;
            if (StoredOptions.FirstPerson(World.Settings) && isCamera1Active && camera2 is not null) SwitchCamera();
        }

        ShowCrashView();
        if (camera2 is not { IsAlive: true } cam) return;
        float pitch = angle;
        if (MotoController.Owner is { isOnWheelie: true } && mt is { IsAlive: true } bike) pitch = WheeliePitch(bike.Transform.Rotation) - 20f;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Mathf.Deg2Rad);
        cam.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(cam.Transform.LocalRotation, target, 5f * World.Time.DeltaTime));
    }

    // While the rider is off the bike the main camera shows the thrown rider, whichever view was chosen; the
    // chosen view comes back with the rider.
    private void ShowCrashView()
    {
        bool off = Transform.Parent?.SceneObject.GetComponent<MotoStatus>() is { } status && status.dislodged.Value;
        bool mainShown = isCamera1Active || off;
        if (camera1 is { IsAlive: true } main && main.SceneObject.ActiveSelf != mainShown) main.SceneObject.SetActive(mainShown);
        if (camera2 is { IsAlive: true } first && first.SceneObject.ActiveSelf == mainShown) first.SceneObject.SetActive(!mainShown);
    }

    // A bike that goes away in the first-person view must not leave the scene without a camera.
    protected override void OnDestroy()
    {
        if (!isCamera1Active && camera1 is { IsAlive: true } main) main.SceneObject.SetActive(true);
    }

    /// <summary>Unsigned angle in degrees between the bike's forward and its horizontal heading (its yaw alone).</summary>
    public static float WheeliePitch(Quaternion bike)
    {
        var f = Vector3.Transform(Vector3.UnitZ, bike);
        var h = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0f, Euler.FromQuaternion(bike).Y, 0f));
        float lengths = f.Length() * h.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(f, h) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
    }
}
