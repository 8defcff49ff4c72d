namespace Verdanta.Server.Fanout;

/// <summary>One stored document after a commit: P1/P2 are its first two path segments (P2 "" for a
/// value stored right under P1); Json is its new text, or null once it is gone.</summary>
public sealed record DocChange(string P1, string P2, string? Json);
