// Where the rider sits on each bike model built by BikeTemplates (root at axle height, handlebar above the
// front axle): saddle, pegs or pedals and grips follow the model's wheel base and frame.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;

public static class RiderSeats
{
    public static RiderSeat For(BikeTuning t, SceneObject? handlebar)
    {
        float half = t.body.wheelBase / 2f;
        float head = t.bicycle ? 0.62f : 0.72f;
        float gripY = head + 0.1f, gripZ = half - 0.05f, gripX = t.bicycle ? 0.26f : 0.3f;
        return new RiderSeat
        {
            Ground = -t.body.wheelRadius,
            Hips = t.bicycle ? new Vector3(0f, 0.7f, -0.14f) : new Vector3(0f, 0.64f, -0.1f),
            LeftPeg = t.bicycle ? new Vector3(-0.16f, 0.02f, 0.02f) : new Vector3(-0.2f, -0.02f, -0.02f),
            RightPeg = t.bicycle ? new Vector3(0.16f, 0.02f, 0.02f) : new Vector3(0.2f, -0.02f, -0.02f),
            LeftGrip = new Vector3(-gripX, gripY, gripZ),
            RightGrip = new Vector3(gripX, gripY, gripZ),
            Handlebar = handlebar,
            ForwardTilt = ForwardTiltOf(t.body.Style),
            SitForward = t.bicycle ? 0f : 0.07f,
        };
    }

    // The rider's forward tilt, degrees (the pose bends the chest about as far again on top of it): the
    // street and trail riders sit up with their arms reaching down to the bar, the sport rider tucks in.
    private static float ForwardTiltOf(BikeStyle style) => style switch
    {
        BikeStyle.Sport => 28f,
        BikeStyle.Bicycle => 20f,
        _ => 18f,
    };
}
