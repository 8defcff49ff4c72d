namespace Verdanta.Server.Auth;

/// <summary>A signed-in player: the user id and the e-mail the provider vouched for.</summary>
public sealed record Caller(string Uid, string Email);
