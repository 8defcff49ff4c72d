namespace Verdanta.Protocol;

/// <summary>The callable functions' names; each takes a <see cref="Move"/> and answers whether it was accepted.</summary>
public static class Functions
{
    public const string MakeDashMove = nameof(MakeDashMove);
    public const string MakeHuntMove = nameof(MakeHuntMove);

    public static string MakeMove(MatchKind kind) => kind == MatchKind.Dash ? MakeDashMove : MakeHuntMove;
}
