/*
 * Checks the bookkeeping that decides when a board must be read again from the server. MoveSent
 * and WriteSent return a token that goes back in with the answer; a refused answer asks for a new
 * read. TryStartReload starts one only when it is wanted, the connection is up and no other read
 * is out. ReloadAnswered then gives the cells to clear on top of the board read, or null when that
 * read must be thrown away.
 */
using System.Text.Json;
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Platform;

namespace Verdanta.Tests.Match;

public sealed class BoardLedgerTests
{
    [Fact]
    public void NothingIsReadAgainWhileEveryCallIsAccepted()
    {
        var ledger = new BoardLedger();
        ledger.MoveAnswered(ledger.MoveSent(1, 1, 1, 2), accepted: true);
        ledger.WriteAnswered(ledger.WriteSent(), accepted: true);
        Assert.False(ledger.ReloadWanted);
        Assert.False(ledger.TryStartReload(connected: true));
        Assert.Equal(0, ledger.Outstanding);
        Assert.Equal(0, ledger.Refusals);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("write")]
    public void ARefusedOrFailedCallReadsTheBoardAgainOnceConnected(string what)
    {
        var ledger = new BoardLedger();
        if (what == "move") ledger.MoveAnswered(ledger.MoveSent(1, 1, 1, 2), accepted: false);
        else ledger.WriteAnswered(ledger.WriteSent(), accepted: false);
        Assert.Equal(1, ledger.Refusals);
        Assert.False(ledger.TryStartReload(connected: false));
        Assert.True(ledger.TryStartReload(connected: true));
        // One read at a time.
        ledger.WantReload();
        Assert.False(ledger.TryStartReload(connected: true));
        // Empty differs from null: the read is usable and no removals need laying over it.
        Assert.Empty(ledger.ReloadAnswered()!);
        Assert.True(ledger.TryStartReload(connected: true));
    }

    [Fact]
    public void TheRemovalsStillUnansweredAreLaidOverTheRead()
    {
        var ledger = new BoardLedger();
        ledger.WantReload();
        // Sent before the read but answered during it, so early's cells are not in the overlay.
        // Only late is still unanswered when the read comes back.
        var early = ledger.MoveSent(1, 1, 1, 2);
        Assert.True(ledger.TryStartReload(connected: true));
        var late = ledger.MoveSent(3, 4, 5, 4);
        ledger.MoveAnswered(early, accepted: true);
        // The two calls still out are late and the read itself.
        Assert.Equal(2, ledger.Outstanding);
        Assert.Equal([(3, 4), (5, 4)], ledger.ReloadAnswered());
        ledger.MoveAnswered(late, accepted: true);
        Assert.Equal(0, ledger.Outstanding);
    }

    [Fact]
    public void AReadAnsweredWhileAWholeBoardWriteIsOutIsDropped()
    {
        var ledger = new BoardLedger();
        ledger.WantReload();
        Assert.True(ledger.TryStartReload(connected: true));
        // A read that overlaps a whole-board write may hold the board from before the write, so
        // its answer gives null.
        var write = ledger.WriteSent();
        Assert.Null(ledger.ReloadAnswered());
        // The write decides: accepted, the board was already right; refused, it asks again.
        ledger.WriteAnswered(write, accepted: false);
        Assert.True(ledger.TryStartReload(connected: true));
    }

    /// <summary>
    /// Either way the read no longer counts as out, so a later request can start; retry only
    /// decides whether the wish for a read survives the failure.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AFailedReadIsTriedAgainUnlessTheServerRefusedIt(bool retry, bool wantedAfter)
    {
        var ledger = new BoardLedger();
        ledger.WantReload();
        Assert.True(ledger.TryStartReload(connected: true));
        ledger.ReloadFailed(retry);
        Assert.Equal(wantedAfter, ledger.ReloadWanted);
        Assert.False(ledger.ReloadOut);
    }
}
