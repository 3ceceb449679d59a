/*
 * Keeps lobbies in a dictionary by id, with each operation running wholly under one lock.
 * Replacing and removing are compare-and-swap on the version: the caller passes the state it read,
 * and false tells it to read again. Each successful write drops the cached snapshot, which the
 * next Snapshot call rebuilds.
 */
namespace Tessel.Services.Server.Lobbies;

/// <summary>The embedded default: one process, one lock; the query snapshot is reused until a write.</summary>
public sealed class InMemoryLobbyStore : ILobbyStore
{
    private readonly Dictionary<string, LobbyState> lobbies = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private LobbyState[]? snapshot;

    public LobbyAdmission TryAdd(LobbyState lobby, LobbyCaps caps)
    {
        lock (gate)
        {
            // Expired lobbies not yet swept count towards this total, unlike the two caps below.
            if (lobbies.Count >= caps.Total)
            {
                return LobbyAdmission.StoreFull;
            }

            int hosted = 0;
            int fromAddress = 0;
            foreach (var existing in lobbies.Values)
            {
                // Inclusive, to match LobbyManager's expiry: a heartbeat exactly at the cutoff
                // still counts as live.
                if (existing.LastHeartbeat >= caps.LiveSince)
                {
                    hosted += existing.HostId == lobby.HostId ? 1 : 0;
                    // A lobby without an address matches none, so two null addresses are not
                    // counted as the same one.
                    fromAddress += lobby.HostAddress is not null && existing.HostAddress == lobby.HostAddress ? 1 : 0;
                }
            }

            if (hosted >= caps.PerHost)
            {
                return LobbyAdmission.HostCapReached;
            }

            if (fromAddress >= caps.PerAddress)
            {
                return LobbyAdmission.AddressCapReached;
            }

            lobbies.Add(lobby.Id, lobby);
            snapshot = null;
            return LobbyAdmission.Added;
        }
    }

    public LobbyState? Get(string id)
    {
        lock (gate)
        {
            return lobbies.GetValueOrDefault(id);
        }
    }

    public bool TryReplace(LobbyState current, LobbyState next)
    {
        lock (gate)
        {
            // If two writers both read version 3 and the first stores version 4, the second finds
            // 4 instead of 3 and gets false.
            if (!lobbies.TryGetValue(current.Id, out var stored) || stored.Version != current.Version)
            {
                return false;
            }

            // The version is stored as given, so the caller must have raised it, as
            // LobbyManager.Change does; otherwise a stale writer would still match.
            lobbies[current.Id] = next;
            snapshot = null;
            return true;
        }
    }

    public bool TryRemove(LobbyState current)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(current.Id, out var stored) || stored.Version != current.Version)
            {
                return false;
            }

            lobbies.Remove(current.Id);
            snapshot = null;
            return true;
        }
    }

    public IReadOnlyList<LobbyState> Snapshot()
    {
        lock (gate)
        {
            // Writes clear the field but leave the array alone, so a caller such as the sweep can
            // loop over its copy while lobbies are removed.
            return snapshot ??= [.. lobbies.Values];
        }
    }
}
