namespace Tessel.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger notifications. Called after the physics step on components of
/// both objects of the pair (and of the objects of their rigid bodies), with the collider of the other side.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}
