namespace Verdanta.Server.Fanout;

/// <summary>
/// Carries committed changes to every subscriber of every server instance, each subscriber
/// receiving them one at a time in commit order. Handlers are short and never block.
/// </summary>
public interface IChangeFeed
{
    void Publish(TreeCommit commit);

    /// <summary>The commits of one storage batch, in commit order: a feed may hand them over together.</summary>
    void PublishAll(IReadOnlyList<TreeCommit> commits)
    {
        foreach (var c in commits) Publish(c);
    }

    IDisposable Subscribe(Action<TreeCommit> handler);

    /// <summary>
    /// A handler that only notes what a commit says (a few microseconds, no waiting, no sending): a feed
    /// may run it on the publishing thread itself, in commit order, before the writer answers the
    /// batch's callers, instead of waking a thread of its own for every batch. A feed that cannot
    /// simply subscribes it.
    /// </summary>
    IDisposable SubscribeQuick(Action<TreeCommit> handler) => Subscribe(handler);

    /// <summary>
    /// The number of the last commit this process handed to the feed, once it is queued for every
    /// subscriber there was (a store's caller hears back only after that), 0 before the first; null where the feed does not
    /// keep it. A subscriber that has seen this commit has seen everything published before it.
    /// </summary>
    long? PublishedSeq => null;
}
