namespace Verdanta.Lobby;

/// <summary>One listed player: the key of its record, its e-mail and its avatar id.</summary>
public sealed class SearchResult
{
    private string? UserId;
    private string? Email;
    private string? Avatar;

    public SearchResult() { }

    public SearchResult(SearchResult other) => FillResult(other.UserId, other.Email, other.Avatar);

    public void FillResult(string? userid, string? email, string? avatar)
    {
        UserId = userid;
        Email = email;
        Avatar = avatar;
    }

    public string? GetUserId() => UserId;

    public string? GetEmail() => Email;

    public string? GetAvatar() => Avatar;
}
