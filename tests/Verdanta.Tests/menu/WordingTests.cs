/*
 * Loads each listed scene in a headless test game and gathers the words a player could read there,
 * then checks that none of them begins with "tap". The two Texts overloads walk separate trees,
 * one for canvas elements and one for scene objects, and the test joins their results into one
 * list.
 */
using System.Text.RegularExpressions;
using Verdanta.Account;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Menu;

/// <summary>The game is played with a mouse: no text on these screens tells the player to tap.</summary>
public sealed class WordingTests : IDisposable
{
    public void Dispose() => Game.ResetClassWideState();

    private static IEnumerable<string> Texts(UiElement e)
    {
        if (e is UiText t) yield return t.Text;
        if (e is UiButton b) yield return b.Label;
        foreach (var c in e.Children)
            foreach (var s in Texts(c))
                yield return s;
    }

    private static IEnumerable<string> Texts(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is WorldText w) yield return w.Text;
        foreach (var child in o.Children)
            foreach (var s in Texts(child))
                yield return s;
    }

    [Theory]
    [InlineData(MenuScript.SceneName)]
    [InlineData(MainScript.SceneName)]
    [InlineData(NextTuto.SceneName)]
    [InlineData(PlayerProfile.SceneName)]
    public void NoTextSaysTap(string scene)
    {
        var g = new TestGame();
        if (scene == PlayerProfile.SceneName) PlayerProfile.Player = new User("ann@example.com", "12");
        g.Host.Load(scene);
        var texts = Texts(g.Scene.Canvas).Concat(g.Scene.Roots.SelectMany(Texts)).ToList();
        // A scene that yielded no text at all would pass the next check without testing anything.
        Assert.NotEmpty(texts);
        // The word boundary stands only in front, so "Tap" and "tapping" match while "staple" does
        // not.
        Assert.DoesNotContain(texts, t => Regex.IsMatch(t, @"\btap", RegexOptions.IgnoreCase));
    }
}
