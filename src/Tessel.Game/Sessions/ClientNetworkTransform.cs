// Transform synchronisation for networked objects that their owner moves (each player's bike), within the world.
using Tessel.Engine.Networking;

namespace Tessel.Game.Sessions;

public sealed class ClientNetworkTransform : NetworkTransform
{
    /// <summary>The host takes no pose from outside the world.</summary>
    public ClientNetworkTransform() => AcceptPosition = NetLimits.InWorld;

    protected override bool OnIsServerAuthoritative() => false;
}
