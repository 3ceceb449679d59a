// Transform synchronisation for networked objects that their owner moves (each player's bike).
using Tessel.Engine.Networking;

namespace Tessel.Game.Sessions;

public sealed class ClientNetworkTransform : NetworkTransform
{
    protected override bool OnIsServerAuthoritative() => false;
}
