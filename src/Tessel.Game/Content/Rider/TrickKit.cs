// The four tricks every bike gets, as direct children of the bike's root, and the "Tricks" object with the
// TricksController that the bike controller's ChangeTrick field names.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;

public static class TrickKit
{
    public const string TricksObject = "Tricks";

    /// <summary>Player-facing names in selection order (index 0 is the first trick).</summary>
    public static readonly string[] Names = ["Uma mão", "Pé no chão", "Sem mãos", "Guidão virado"];

    public static TricksController Build(Transform bike, RiderParts rider, RiderSeat seat)
    {
        var rig = rider.Rig.Transform;
        var leftHand = rider.Constraint("LeftHandIK");
        var rightHand = rider.Constraint("RightHandIK");
        var leftFoot = rider.Constraint("LeftFootIK");

        // One hand: the left hand leaves the bar, open, out to the side.
        var oneHand = Trick(bike, "Trick_UmaMao", Mode.WheelieAngle, 15f, 40f);
        oneHand.limbs = [Limb(oneHand, leftHand, rig, rider.LeftHand, seat.Hips + new Vector3(-0.65f, 0.5f, 0.15f))];

        // Foot down: the left foot drags on the ground beside the bike.
        var footDown = Trick(bike, "Trick_PeNoChao", Mode.AfterValue, 20f, 0f);
        var drag = Limb(footDown, leftFoot, rig, null, new Vector3(seat.LeftPeg.X - 0.3f, seat.Ground + 0.08f, seat.LeftPeg.Z + 0.2f));
        drag.willTouchGround = true;
        footDown.limbs = [drag];

        // No hands: both hands up and open.
        var noHands = Trick(bike, "Trick_SemMaos", Mode.WheelieAngle, 20f, 45f);
        noHands.limbs =
        [
            Limb(noHands, leftHand, rig, rider.LeftHand, seat.Hips + new Vector3(-0.45f, 0.8f, 0.3f)),
            Limb(noHands, rightHand, rig, rider.RightHand, seat.Hips + new Vector3(0.45f, 0.8f, 0.3f)),
        ];

        // Handlebar turn: the bar swings round with the progress, the hands stay on it.
        var barTurn = Trick(bike, "Trick_GuidaoVirado", Mode.AfterValue, 15f, 0f);
        barTurn.willDisableHandles = true;
        barTurn.handleRotationWhenDisabled = 70f;
        barTurn.limbs = [];

        var tricksObject = new SceneObject(TricksObject, bike);
        var controller = tricksObject.AddComponent<TricksController>();
        controller.tricks = [oneHand, footDown, noHands, barTurn];
        if (bike.SceneObject.GetComponent<MotoController>() is { } moto) moto.ChangeTrick = tricksObject;
        return controller;
    }

    private static Trick Trick(Transform bike, string name, Mode mode, float start, float end)
    {
        var o = new SceneObject(name, bike);
        var t = o.AddComponent<Trick>();
        t.mode = mode;
        t.start = start;
        t.end = mode == Mode.WheelieAngle ? end : start + 1f;
        return t;
    }

    // A limb whose target goes to a bike-space place and stays there in the rider's space.
    private static Limb Limb(Trick trick, Tessel.Engine.Animation.TwoBoneIKConstraint ik, Transform rig, HandController? hand, Vector3 bikePlace)
    {
        var moveTo = new SceneObject(ik.Name + "_moveTo", trick.Transform);
        moveTo.Transform.LocalPosition = bikePlace;
        return new Limb
        {
            limbToMove = ik.Target!.SceneObject,
            moveTo = moveTo,
            parent = rig,
            hand = hand,
            tIk = ik,
        };
    }
}
