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
}
