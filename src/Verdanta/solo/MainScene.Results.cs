using Verdanta.Platform;

namespace Verdanta.Solo;

// The word over a cleared level while its time bonus counts, and the result card at the end of a game.
public static partial class MainScene
{
    private const float ResultWidth = 900;

    private static void BuildResultDisplays(Canvas canvas, MainScript script)
    {
        // Over the middle of the emptied board; it takes no clicks.
        const float width = 820, height = 250;
        var cleared = canvas.Add(new UiPanel("LevelClearedD")
        {
            X = (Canvas.ReferenceWidth - width) / 2, Y = (Canvas.ReferenceHeight - height) / 2 - 20,
            Width = width, Height = height, Color = new Color(0.05f, 0.08f, 0.03f, 0.72f), CornerRadius = 40,
        });
        cleared.Add(Theme.Text("LevelClearedTitle", "Level cleared", 0, 34, width, 100, 84, bold: true));
        cleared.Add(Theme.Text("BonusLabel", "TIME BONUS", 0, 140, 380, 76, 34, TextAlign.Right, color: Theme.Caption));
        script.BonusD = cleared.Add(Theme.Text("BonusD", "+0", 410, 132, 400, 90, 68, TextAlign.Left, bold: true, color: Theme.Gold));
        cleared.SetActive(false);
        script.LevelClearedD = cleared;

        var (result, card) = Theme.Dialog("ResultCard", ResultWidth, 600);
        script.ResultTitle = card.Add(Theme.Text("ResultTitle", "Game over", 0, 44, ResultWidth, 84, 70, bold: true, color: Theme.Ink));
        card.Add(Theme.Text("ResultScoreLabel", "FINAL SCORE", 0, 140, ResultWidth, 40, 30, color: Theme.Ink.WithAlpha(0.6f)));
        script.ResultScore = card.Add(Theme.Text("ResultScore", "0000000", 0, 178, ResultWidth, 110, 100, bold: true, color: Theme.Leaf));
        // One line each: the level reached, a new best; the score table and the daily board add theirs.
        var lines = card.Add(new UiLayoutGroup("ResultLines", horizontal: false) { X = 0, Y = 300, Width = ResultWidth, Spacing = 6 });
        script.ResultLevel = lines.Add(Theme.Text("ResultLevel", "Reached Level 01", 0, 0, ResultWidth, 56, 42, color: Theme.Ink));
        script.ResultBest = lines.Add(Theme.Text("ResultBest", "New best!", 0, 0, ResultWidth, 56, 44, bold: true, color: new Color(0.78f, 0.52f, 0.05f, 1)));
        script.ResultLines = lines;
        script.ResultMenu = card.Add(Theme.QuietButton("ResultMenu", "Menu", 90, 0, 340, 100, script.ResultMenuClick));
        script.PlayAgain = card.Add(Theme.TextButton("PlayAgain", "Play again", 470, 0, 340, 100, script.PlayAgainClick));
        result.SetActive(false);
        canvas.Add(result);
        script.ResultCard = result;
    }

    /// <summary>Stacks the card's shown lines, puts the buttons under them and centres the card.</summary>
    internal static void ArrangeResultCard(MainScript script)
    {
        var lines = script.ResultLines!;
        float linesHeight = lines.Arrange();
        lines.Height = linesHeight;
        float buttonsY = lines.Y + linesHeight + 44;
        script.ResultMenu!.Y = script.PlayAgain!.Y = buttonsY;
        var card = script.ResultMenu.Parent!;
        card.Height = buttonsY + 100 + 54;
        card.CenterIn(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }
}
