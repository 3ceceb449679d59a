// Other players' copies: name plate text, wheel and pedal spin from the replicated wheel speed (a computer
// rider's simulating copy shows its plate text too).
using System.Numerics;
using Tessel.Engine.Mathematics;

namespace KestrelScripts;

public sealed partial class MotoController
{
    private Tessel.Net.Text.FixedText32 shownName;
    private bool nameShown;

    private void RemotePhysicsStep()
    {
        float dt = World.Time.DeltaTime;
        ShowPlateName();

        float spin = deltaAngularVelocity.Value * Mathf.Rad2Deg * dt;
        motoGeometry.rVisualWheel?.Transform.Rotate(new Vector3(-spin, 0f, 0f));
        if (rawCustomAccelerationAxis > 0f && motoGeometry.Pedals is { } pedals)
            pedals.Transform.Rotate(new Vector3(-deltaAngularVelocity.Value * 31.830988f * motoGeometry.pedalSpeed * dt, 0f, 0f));
    }

    // The plate shows the replicated name (a computer rider's, written by the host, on the host's copy too).
    private void ShowPlateName()
    {
        if (NamePlate is { } plate && plate.Transform.ChildCount > 0 && plate.Transform.GetChild(0).ChildCount > 0)
        {
            var text = plate.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<NamePlateText>();
            var name = playerName.Value;
            if (text is not null && (!nameShown || name != shownName))
            {
                shownName = name;
                nameShown = true;
                text.Text = name.ToString();
            }
        }
    }
}
