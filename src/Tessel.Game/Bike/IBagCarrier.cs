// What the crash needs from the bike's delivery controller: whether a delivery runs and the bag on the bike.
using Tessel.Engine.Core;

namespace KestrelScripts;

public interface IBagCarrier
{
    bool DeliveryInProgress { get; }

    SceneObject? CarriedBag { get; }
}
