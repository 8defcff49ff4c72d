namespace Verdanta.Server.Match;

public sealed record MatchSettings(int HuntPointsPerPair, TimeSpan IdleTimeout);
