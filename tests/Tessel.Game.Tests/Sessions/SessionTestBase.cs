using Tessel.Net.Transport;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Sessions;

/// <summary>Signed-in game peers over the in-memory services and network, disposed with the test.</summary>
public abstract class SessionTestBase : IDisposable
{
    private protected FakeServicesBackend backend { get; } = new();

    private protected InMemoryNetwork network { get; } = new();

    private protected List<GamePeer> peers { get; } = [];

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        backend.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A signed-in peer on the shared network, or on <paramref name="ownNetwork"/> when given.</summary>
    private protected async Task<GamePeer> Peer(string name, InMemoryNetwork? ownNetwork = null)
    {
        var p = await GamePeer.SignedInAsync(name, backend, ownNetwork ?? network);
        peers.Add(p);
        return p;
    }
}
