namespace Verdanta.Platform.Cloud;

/// <summary>The signed-in player as the game server knows it.</summary>
public sealed class CloudUser
{
    public CloudUser(string userId, string email)
    {
        UserId = userId;
        Email = email;
    }

    public string UserId { get; }

    public string Email { get; }

    public override string ToString() => $"{UserId} ({Email})";
}
