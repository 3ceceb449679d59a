// Hooks the world's network manager into the frame: receive in step 1, tick in step 5,
// send whatever is queued after end-of-frame destruction.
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
