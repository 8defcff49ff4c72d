namespace Verdanta.Server.Fanout;

/// <summary>
/// Carries committed changes to every subscriber of every server instance, each subscriber
/// receiving them one at a time in commit order. Handlers are short and never block.
/// </summary>
public interface IChangeFeed
{
    void Publish(TreeCommit commit);

    IDisposable Subscribe(Action<TreeCommit> handler);
}
