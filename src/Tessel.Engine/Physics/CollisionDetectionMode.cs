namespace Tessel.Engine.Physics;

public enum CollisionDetectionMode
{
    Discrete,

    /// <summary>Swept tests so fast small bodies do not tunnel through thin colliders.</summary>
    Continuous,
}
