using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Menu;

public class ShareTests
{
    private const string Link = "https://example.org/verdanta";

    private static string Invitation(string email) =>
        "We can play Verdanta together in Multiplayer mode.\n"
        + "1. Install Verdanta from this link: https://example.org/verdanta!\n"
        + "2. Select 'Multiplayer' from the Main Menu.\n"
        + "3. Enter my email address (" + email + ") in the search bar.\n"
        + "4. Click on my account from search results to invite me.";

    public static TheoryData<string?, int, string, string> Cases => new()
    {
        // Signed out before any high score: the challenge with 0.
        { null, 0, "Play Verdanta!", "Can you beat my score (0) on Verdanta? You can install Verdanta from this link: https://example.org/verdanta!" },
        { null, 123456, "Play Verdanta!", "Can you beat my score (123456) on Verdanta? You can install Verdanta from this link: https://example.org/verdanta!" },
        // Signed in: the invitation, whatever the score.
        { "ann@example.org", 500, "Play Verdanta with me Online!", Invitation("ann@example.org") },
        // An empty address is still an address.
        { "", 500, "Play Verdanta with me Online!", Invitation("") },
        // Inserted as it is: no trimming, no escaping in the text itself.
        { " O'Neil+Play@Example.ORG ", 0, "Play Verdanta with me Online!", Invitation(" O'Neil+Play@Example.ORG ") },
        // Nothing in the address can add a recipient or a header to the mail.
        { "x@y.org&cc=evil@z.org\r\nBcc: evil@z.org", 0, "Play Verdanta with me Online!", Invitation("x@y.org&cc=evil@z.org\r\nBcc: evil@z.org") },
    };

    /// <summary>The subject and body of a recipient-less mailto link; fails on any other field.</summary>
    private static (string Subject, string Body) ParseMailto(string url)
    {
        Assert.StartsWith("mailto:?", url);
        Assert.DoesNotContain(url, c => c is ' ' or '\n' or '\r');
        var fields = url["mailto:?".Length..].Split('&').Select(f => f.Split('=', 2)).ToList();
        Assert.Equal(["subject", "body"], fields.Select(f => f[0]));
        return (Uri.UnescapeDataString(fields[0][1]), Uri.UnescapeDataString(fields[1][1]));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShareButtonCopiesTheTextAndOpensAMailWithIt(string? email, int highScore, string subject, string text)
    {
        using var m = new MenuGame();
        Prefs.SetInt("HighScore", highScore);
        MenuScript.CurrentUserEmail = () => email;
        m.Open();

        m.Click("ShareBtn");
        Assert.Equal(text, m.Host.Platform.Clipboard);
        var url = Assert.Single(m.Host.Platform.OpenedUrls);
        Assert.Equal((subject, text), ParseMailto(url));
        Assert.Equal(MenuScript.CopiedNotice, ((UiText)m.Game.Ui("ToastText")).Text);
        Assert.Equal((subject, text), MenuScript.ShareTexts(email, highScore, Link));
    }

    [Fact]
    public void NoticeShowsInTheCurrentSceneFadesAndGoes()
    {
        using var m = new MenuGame();
        m.Host.Load(MainScript.SceneName);
        MenuScript.ShareOrInvite(null);
        MenuScript.ShareOrInvite(null);
        m.Host.RunFrames(1);
        // The second notice replaces the first.
        var toast = Assert.Single(m.Game.Scene.Canvas.Children, c => c.Name == "Toast");
        var text = (UiText)toast.Find("ToastText")!;
        Assert.Equal(1f, text.Color.a);

        m.Host.RunSeconds(2.3);
        Assert.InRange(text.Color.a, 0.01f, 0.99f);
        m.Host.RunSeconds(0.3);
        Assert.Null(m.Game.Scene.Canvas.Find("Toast"));
        Assert.Null(m.Game.Scene.Find("Toast"));
        Assert.Equal(MainScript.SceneName, m.Game.Scene.Name);
    }
}
