namespace Tessel.Engine.Physics;

public enum RigidBodyInterpolation
{
    /// <summary>Drawn at the pose of the last physics step.</summary>
    None,

    /// <summary>Drawn between the last two physics poses, so motion looks smooth at any frame rate.</summary>
    Interpolate,
}
