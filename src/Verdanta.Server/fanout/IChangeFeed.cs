namespace Verdanta.Server.Fanout;

/// <summary>One stored document after a commit: P1/P2 are its first two path segments (P2 "" for a
/// value stored right under P1); Json is its new text, or null once it is gone.</summary>
public sealed record DocChange(string P1, string P2, string? Json);

/// <summary>Everything one committed update changed.</summary>
public sealed record TreeCommit(long Seq, IReadOnlyList<DocChange> Docs);

/// <summary>
/// Carries committed changes to every subscriber of every server instance, each subscriber
/// receiving them one at a time in commit order. Handlers are short and never block.
/// </summary>
public interface IChangeFeed
{
    void Publish(TreeCommit commit);

    IDisposable Subscribe(Action<TreeCommit> handler);
}
