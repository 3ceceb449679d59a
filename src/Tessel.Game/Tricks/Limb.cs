// One rig target a trick moves: where it goes, under which parent, the constraint whose weight follows the
// trick, and its own place recorded at set-up to go back to.
using System.Numerics;
using Tessel.Engine.Animation;
using Tessel.Engine.Core;

public struct Limb
{
    public SceneObject? limbToMove;
    public SceneObject? moveTo;
    public Transform? parent;
    public Transform? firstParent;
    public Vector3 firstPosition;
    public Vector3 firstRotation;
    public HandController? hand;
    public TwoBoneIKConstraint? tIk;
    public MultiParentConstraint? mIk;
    public bool willTouchGround;
}
