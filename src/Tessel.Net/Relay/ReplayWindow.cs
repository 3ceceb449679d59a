namespace Tessel.Net.Relay;

/// <summary>
/// Sliding window over datagram sequence numbers: accepts each number once and refuses numbers
/// too far behind the highest seen. Not thread-safe; the owner serialises calls.
/// </summary>
public sealed class ReplayWindow
{
    private const int Size = 64;
    private ulong highest;
    private ulong seen;
    private bool any;

    /// <summary>Checks a sequence number without recording it (call before authenticating).</summary>
    public bool CanAccept(ulong sequence)
    {
        if (!any || sequence > highest)
        {
            return true;
        }

        ulong behind = highest - sequence;
        return behind < Size && (seen & (1UL << (int)behind)) == 0;
    }

    /// <summary>Records an authenticated sequence number. Returns false for a replay.</summary>
    public bool Accept(ulong sequence)
    {
        if (!CanAccept(sequence))
        {
            return false;
        }

        if (!any)
        {
            any = true;
            highest = sequence;
            seen = 1;
            return true;
        }

        if (sequence > highest)
        {
            ulong shift = sequence - highest;
            seen = shift >= Size ? 1 : (seen << (int)shift) | 1;
            highest = sequence;
        }
        else
        {
            seen |= 1UL << (int)(highest - sequence);
        }

        return true;
    }
}
