namespace Verdanta.Platform.Cloud;

/// <summary>A session of the game server. Its text form never holds the token.</summary>
public sealed class CloudSession
{
    private static readonly TimeSpan Margin = TimeSpan.FromMinutes(1);

    public CloudSession(string server, string token, string uid, string email, DateTimeOffset expiresAt)
    {
        Server = server;
        Token = token;
        Uid = uid;
        Email = email;
        ExpiresAt = expiresAt;
    }

    /// <summary>The server that issued it; the token is only ever sent there.</summary>
    public string Server { get; }

    public string Token { get; }

    public string Uid { get; }

    public string Email { get; }

    public DateTimeOffset ExpiresAt { get; }

    public bool IsValidAt(DateTimeOffset now) => now < ExpiresAt - Margin;

    public override string ToString() => $"session of {Uid} ({Email}) at {Server} until {ExpiresAt:u}";
}
