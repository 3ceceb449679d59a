/*
 * Turns a snapshot of lobbies into one page of results for a viewer. Run validates the options and
 * compiles the filters first, so a malformed request fails even when there are no lobbies. It then
 * makes a single pass in which a lobby must clear the listing test, the cursor and the filters
 * before Insert places it in a small sorted page. LobbyOrder ranks lobbies both against each other
 * and against the continuation token; the two must agree, or pages would repeat or skip lobbies.
 * No state is kept between calls, since the token carries the position.
 */
using System.Globalization;

namespace Tessel.Services.Server.Lobbies;

/// <summary>Filters, orders and pages a snapshot of lobbies.</summary>
public static class LobbyQuery
{
    public static readonly TimeSpan ListedWithoutHeartbeat = TimeSpan.FromSeconds(30);

    public static QueryResponse Run(IReadOnlyList<LobbyState> lobbies, QueryLobbiesOptions options, string viewerId, DateTimeOffset now)
    {
        int count = options.Count ?? LobbyLimits.DefaultPageSize;
        if (count is < 1 or > LobbyLimits.MaxPageSize)
        {
            throw ServiceError.Invalid($"count must be between 1 and {LobbyLimits.MaxPageSize}");
        }

        var filters = options.Filters ?? [];
        if (filters.Count > LobbyLimits.MaxFilters)
        {
            throw ServiceError.Invalid($"at most {LobbyLimits.MaxFilters} filters");
        }

        var predicates = filters.Select(Compile).ToArray();
        var order = options.Order ?? new QueryOrder(false, QueryOrderField.Created);
        if (!Enum.IsDefined(order.Field))
        {
            throw ServiceError.Invalid("unknown order field");
        }

        var after = options.ContinuationToken is { Length: > 0 } text ? ContinuationToken.Decode(text, order) : null;
        var comparer = new LobbyOrder(order);
        // One slot beyond the page shows whether more follow. With count 2 and five matches it
        // ends with three: the third is dropped, the token names the second, and the next page
        // starts at the third.
        var page = new List<LobbyState>(count + 1);
        var listedSince = now - ListedWithoutHeartbeat;
        foreach (var lobby in lobbies)
        {
            // The comparison is strict, so a heartbeat exactly 30 seconds old is still listed.
            if (lobby.IsPrivate || lobby.LastHeartbeat < listedSince)
            {
                continue;
            }

            // Zero is the cursor's own lobby, already returned as the last of the previous page.
            if (after is not null && comparer.CompareToCursor(lobby, after) <= 0)
            {
                continue;
            }

            bool matches = true;
            foreach (var predicate in predicates)
            {
                if (!predicate(lobby))
                {
                    matches = false;
                    break;
                }
            }

            if (matches)
            {
                Insert(page, lobby, comparer, count + 1);
            }
        }

        string? next = null;
        if (page.Count > count)
        {
            page.RemoveAt(page.Count - 1);
            var last = page[^1];
            // Key reads names only under Name order, so the token carries the name only then.
            next = new ContinuationToken(order.Field, order.Ascending, last.Created.UtcTicks, order.Field == QueryOrderField.Name ? last.Name : string.Empty, last.Id).Encode();
        }

        return new QueryResponse([.. page.Select(l => l.ViewFor(viewerId))], next);
    }

    // Keeps only the first `limit` in order: a page never needs a full sort of every lobby.
    private static void Insert(List<LobbyState> page, LobbyState lobby, LobbyOrder comparer, int limit)
    {
        if (page.Count == limit && comparer.Compare(lobby, page[^1]) >= 0)
        {
            return;
        }

        // A miss returns the complement of the insertion index: 30 into 10, 20, 40 gives -3, and
        // ~(-3) is 2.
        int index = page.BinarySearch(lobby, comparer);
        if (index < 0)
        {
            index = ~index;
        }

        if (index >= limit)
        {
            return;
        }

        page.Insert(index, lobby);
        if (page.Count > limit)
        {
            page.RemoveAt(page.Count - 1);
        }
    }

    private static Func<LobbyState, bool> Compile(QueryFilter filter)
    {
        if (filter is null || filter.Value is null || !Enum.IsDefined(filter.Field) || !Enum.IsDefined(filter.Op))
        {
            throw ServiceError.Invalid("malformed filter");
        }

        if (filter.Field == QueryField.Name)
        {
            if (filter.Value.Length > LobbyLimits.MaxNameLength)
            {
                throw ServiceError.Invalid("name filter too long");
            }

            string value = filter.Value;
            // CONTAINS ignores case, while the other operators compare ordinally, so EQ is
            // case-sensitive.
            return filter.Op == QueryOperator.CONTAINS
                ? l => l.Name.Contains(value, StringComparison.OrdinalIgnoreCase)
                : l => Holds(filter.Op, string.Compare(l.Name, value, StringComparison.Ordinal));
        }

        if (filter.Op == QueryOperator.CONTAINS)
        {
            throw ServiceError.Invalid("CONTAINS applies to names only");
        }

        if (filter.Field == QueryField.Created)
        {
            // A time without an offset is read as UTC; one with an offset is compared as the same
            // instant.
            if (!DateTimeOffset.TryParse(filter.Value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            {
                throw ServiceError.Invalid("the created filter needs a date and time");
            }

            return l => Holds(filter.Op, l.Created.CompareTo(when));
        }

        // Accepts digits with an optional leading sign; spaces, separators and decimals such as
        // "5.0" are refused.
        if (!long.TryParse(filter.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
        {
            throw ServiceError.Invalid("a numeric filter needs an integer value");
        }

        // Widening to long lets a filter beyond the int range, such as 3000000000, compare
        // correctly.
        return filter.Field == QueryField.AvailableSlots
            ? l => Holds(filter.Op, ((long)l.AvailableSlots).CompareTo(number))
            : l => Holds(filter.Op, ((long)l.MaxPlayers).CompareTo(number));
    }

    /// <summary>
    /// The sign is that of the lobby's value against the filter's: MaxPlayers 4 with LT 8 compares
    /// negative, so it holds.
    /// </summary>
    private static bool Holds(QueryOperator op, int comparison) => op switch
    {
        QueryOperator.EQ => comparison == 0,
        QueryOperator.NE => comparison != 0,
        QueryOperator.LT => comparison < 0,
        QueryOperator.LE => comparison <= 0,
        QueryOperator.GT => comparison > 0,
        QueryOperator.GE => comparison >= 0,
        _ => false,
    };

    /// <summary>
    /// Ids break ties, so lobbies created on the same tick still have a fixed order for a cursor to
    /// resume from.
    /// </summary>
    private sealed class LobbyOrder(QueryOrder order) : IComparer<LobbyState>
    {
        public int Compare(LobbyState? x, LobbyState? y) =>
            Directed(Key(x!.Created.UtcTicks, x.Name, x.Id, y!.Created.UtcTicks, y.Name, y.Id));

        public int CompareToCursor(LobbyState lobby, ContinuationToken cursor) =>
            Directed(Key(lobby.Created.UtcTicks, lobby.Name, lobby.Id, cursor.CreatedTicks, cursor.Name, cursor.LastId));

        private int Key(long xTicks, string xName, string xId, long yTicks, string yName, string yId)
        {
            int c = order.Field == QueryOrderField.Name ? string.CompareOrdinal(xName, yName) : xTicks.CompareTo(yTicks);
            return c != 0 ? c : string.CompareOrdinal(xId, yId);
        }

        /// <summary>
        /// Reverses the id tie-break along with the main key, so descending is the exact mirror of
        /// ascending.
        /// </summary>
        private int Directed(int comparison) => order.Ascending ? comparison : -comparison;
    }
}
