namespace Verdanta.Protocol;

/// <summary>The two match modes: Dash races on twin 8 x 8 boards, Hunt shares one 8 x 16 board.</summary>
public enum MatchKind
{
    Dash,
    Hunt,
}
