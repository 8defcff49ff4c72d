namespace Verdanta.Server.Fanout;

/// <summary>Everything one committed update changed.</summary>
public sealed record TreeCommit(long Seq, IReadOnlyList<DocChange> Docs);
