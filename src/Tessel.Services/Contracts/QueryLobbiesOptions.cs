namespace Tessel.Services;

public enum QueryField
{
    AvailableSlots,
    MaxPlayers,
    Name,
    Created,
}

public enum QueryOperator
{
    EQ,
    NE,
    LT,
    LE,
    GT,
    GE,
    CONTAINS,
}

public enum QueryOrderField
{
    Created,
    Name,
}

/// <summary>A filter such as "available slots greater than -1"; numbers travel as text.</summary>
public sealed record QueryFilter(QueryField Field, string Value, QueryOperator Op);

public sealed record QueryOrder(bool Ascending, QueryOrderField Field);

/// <summary>Body of POST /lobbies/query. Count defaults to 10 (at most 100).</summary>
public sealed record QueryLobbiesOptions
{
    public int? Count { get; init; }

    public IReadOnlyList<QueryFilter>? Filters { get; init; }

    public QueryOrder? Order { get; init; }

    public string? ContinuationToken { get; init; }
}

public sealed record QueryResponse(IReadOnlyList<Lobby> Results, string? ContinuationToken);
