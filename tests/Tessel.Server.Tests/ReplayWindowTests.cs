/*
 * Feeds sequence numbers one by one through a single window and compares each verdict with the
 * expected list.
 */
using Tessel.Net.Relay;

namespace Tessel.Server.Tests;

public sealed class ReplayWindowTests
{
    /// <summary>
    /// After 100, the number 37 (63 behind) still passes and 36 (64 behind) is refused.
    /// </summary>
    [Theory]
    [InlineData(new ulong[] { 100, 101, 102 }, new[] { true, true, true })]
    [InlineData(new ulong[] { 100, 100 }, new[] { true, false })]
    [InlineData(new ulong[] { 100, 99, 99, 37, 36 }, new[] { true, true, false, true, false })]
    [InlineData(new ulong[] { 100, 300, 237, 236, 300 }, new[] { true, true, true, false, false })]
    [InlineData(new ulong[] { 5, 70, 6, 7, 69 }, new[] { true, true, false, true, true })]
    public void EachSequenceIsAcceptedOnceAndOnlyInsideTheWindow(ulong[] sequences, bool[] accepted)
    {
        var window = new ReplayWindow();

        Assert.Equal(accepted, sequences.Select(window.Accept));
    }
}
