using Verdanta.Server.Fanout;

namespace Verdanta.Server.Storage;

/// <summary>
/// The commits a store keeps for a feed shared by several instances, so that a commit whose message
/// was lost on the way can be read back. Commit numbers have no gaps: each belongs to one commit.
/// </summary>
public interface ICommitLog
{
    /// <summary>The number of the latest commit.</summary>
    Task<long> LastSeqAsync(CancellationToken ct = default);

    /// <summary>The commits after seq, oldest first, at most max of them (fewer once they were pruned).</summary>
    Task<IReadOnlyList<TreeCommit>> CommitsAfterAsync(long seq, int max, CancellationToken ct = default);
}
