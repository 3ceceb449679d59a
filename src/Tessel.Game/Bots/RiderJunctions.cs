// Who of the computer riders is going through which junction: a rider claims its turn before it enters and
// gives it back once through. A turn that crosses or merges with one already claimed (or with one a car holds)
// waits, so two riders meeting at a junction take turns instead of both stopping in the middle.
using Tessel.Engine.Core;
using Tessel.Engine.Traffic;

namespace Tessel.Game.Bots;

public sealed class RiderJunctions : WorldSystem
{
    /// <summary>A claim older than this, seconds, no longer counts (its rider was stopped or taken away).</summary>
    public const float ClaimSeconds = 10f;

    private readonly List<Claim> claims = [];

    public int Count => claims.Count;

    /// <summary>True when <paramref name="rider"/> holds <paramref name="turn"/> or may take it now (and then holds it).</summary>
    public bool TryClaim(object rider, Lane turn, float now)
    {
        ArgumentNullException.ThrowIfNull(rider);
        ArgumentNullException.ThrowIfNull(turn);
        if (turn.Junction is not { } junction) return true;
        for (int i = claims.Count - 1; i >= 0; i--)
        {
            var c = claims[i];
            if (now - c.Since > ClaimSeconds) claims.RemoveAt(i);
        }

        bool held = false;
        foreach (var c in claims)
        {
            if (ReferenceEquals(c.Rider, rider))
            {
                if (c.Turn == turn) held = true;
                continue;
            }

            if (c.Turn.Junction == junction && junction.Conflicts(c.Turn, turn)) return false;
        }

        if (held) return true;
        if (!junction.IsFree(turn)) return false;
        Release(rider);
        claims.Add(new Claim(rider, turn, now));
        return true;
    }

    /// <summary>Claims the turn whatever else is claimed (a rider that has waited long enough goes).</summary>
    public void Force(object rider, Lane turn, float now)
    {
        Release(rider);
        claims.Add(new Claim(rider, turn, now));
    }

    /// <summary>Gives back whatever the rider holds.</summary>
    public void Release(object rider)
    {
        for (int i = claims.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(claims[i].Rider, rider)) claims.RemoveAt(i);
        }
    }

    private readonly record struct Claim(object Rider, Lane Turn, float Since);
}
