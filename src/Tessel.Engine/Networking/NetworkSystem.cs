// Hooks the world's network manager into the frame: receive in step 1, the tick in step 5 (the Tick event, then
// changed values and transforms), send whatever is queued after end-of-frame destruction.
// Needs: a NetworkManager component, which registers itself. Does not: open transports (NetworkTransport does).
using Tessel.Engine.Core;

namespace Tessel.Engine.Networking;

public sealed class NetworkSystem : WorldSystem
{
    internal NetworkManager? Manager { get; set; }

    protected internal override void EarlyFrame() => Manager?.ReceiveFrame();

    protected internal override void LateFrame() => Manager?.TickFrame();

    protected internal override void EndFrame() => Manager?.FlushAll();

    protected internal override void OnDispose() => Manager?.Shutdown();
}
