using Verdanta.Platform;

namespace Verdanta.Menu;

public sealed partial class MenuScript
{
    public const string InviteSubject = "Play Verdanta with me Online!";
    public const string ChallengeSubject = "Play Verdanta!";
    public const string CopiedNotice = Application.CopiedNotice;

    /// <summary>The signed-in player's e-mail address; null while nobody is signed in.</summary>
    public static Func<string?> CurrentUserEmail = CloudUserEmail;

    private static string? CloudUserEmail() => Platform.Cloud.Cloud.Auth.CurrentUser?.Email;

    /// <summary>The menu's share button; the address it is bound with is not used.</summary>
    public void ShareClick(string url) => ShareOrInvite(CurrentUserEmail());

    /// <summary>
    /// Hands the invitation (a signed-in player, any e-mail string, even an empty one) or the score
    /// challenge to the desktop: the text goes to the clipboard, and the mail program opens with the
    /// subject and the text filled in.
    /// </summary>
    public static void ShareOrInvite(string? email)
    {
        var (subject, text) = ShareTexts(email, email is null ? Prefs.GetInt("HighScore", 0) : 0, GameSettings.Current.StorePageUrl);
        Application.ShareByMail(subject, text);
        Toast.Show(CopiedNotice);
    }

    /// <summary>The subject and text of a share: the invitation when there is an e-mail, else the challenge.</summary>
    public static (string Subject, string Text) ShareTexts(string? email, int highScore, string link)
    {
        if (email is not null)
        {
            var text = "We can play Verdanta together in Multiplayer mode.\n"
                + "1. Install Verdanta from this link: " + link + "!\n"
                + "2. Select 'Multiplayer' from the Main Menu.\n"
                + "3. Enter my email address (" + email + ") in the search bar.\n"
                + "4. Click on my account from search results to invite me.";
            return (InviteSubject, text);
        }
        return (ChallengeSubject,
            "Can you beat my score (" + highScore.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ") on Verdanta? You can install Verdanta from this link: " + link + "!");
    }
}
