/*
 * Adds the practice bar, the extra result lines and the pause card's deal controls to a canvas
 * that is already built. Elements that change later are stored on the script, whose methods also
 * handle the button clicks. TopBar must exist before this runs, while the pause card is optional.
 */
using Verdanta.Platform;

namespace Verdanta.Solo;

// The practice bar in place of the score (undo, redo) and the deal line on the pause panel.
public static partial class MainScene
{
    private static void BuildModeDisplays(Canvas canvas, MainScript script)
    {
        script.TimeBarBack = Scene.FindObject("TimeBarBack");
        var top = canvas.Find("TopBar")!;
        var bar = top.Add(new UiElement("PracticeBar") { X = 560, Y = 0, Width = 1000, Height = 104 });
        bar.Add(Theme.Text("PracticeLabel", "PRACTICE", 0, 10, 420, 30, 26, color: Theme.Caption));
        bar.Add(Theme.Text("PracticeNote", "No clock · no score", 0, 38, 420, 62, 40, bold: true));
        script.UndoB = bar.Add(Theme.TextButton("UndoB", "Undo", 470, 14, 240, 76, script.UndoClick));
        script.UndoB.Icon = Resources.LoadSprite("IconBack");
        script.RedoB = bar.Add(Theme.TextButton("RedoB", "Redo", 740, 14, 240, 76, script.RedoClick));
        // The bar starts hidden, so it shows only once something activates it through
        // script.PracticeBar.
        bar.SetActive(false);
        script.PracticeBar = bar;

        script.ResultPlace = script.AddResultLine(Theme.Text("ResultPlace", "", 0, 0, 0, 52, 40, bold: true, color: Theme.Leaf));
        script.ResultDaily = script.AddResultLine(Theme.Text("ResultDaily", "Your best daily board yet!", 0, 0, 0, 52, 40, bold: true, color: new Color(0.78f, 0.52f, 0.05f, 1)));
        script.ResultDeal = script.AddResultLine(Theme.Text("ResultDeal", "", 0, 0, 0, 44, 32, color: Theme.Ink.WithAlpha(0.7f)));
        var share = script.AddResultLine(new UiElement("ResultShareLine") { Height = 76 });
        // Only Height was set on this line, so centring relies on the Width it has after
        // AddResultLine; a width of 1000 puts the button at 310.
        share.Add(Theme.QuietButton("ResultShareB", "Share this board", (share.Width - 380) / 2, 0, 380, 76, script.ShareBoardClick));
        script.ResultShare = share;

        // The pause card grows a line for the deal's number and a way to send it to a friend.
        if (canvas.Find("PauseMenuCard") is UiPanel card)
        {
            // Grow first, then centre, because centring depends on the final height. The added
            // rows sit at 500 to 544 and 566 to 650 from the card's top.
            card.Height += 150;
            card.CenterIn(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            script.DealD = card.Add(Theme.Text("DealD", "", 0, 500, card.Width, 44, 32, color: Theme.Ink.WithAlpha(0.75f)));
            card.Add(Theme.QuietButton("ShareBoardB", "Share this board", (card.Width - 400) / 2, 566, 400, 84, script.ShareBoardClick));
        }
    }
}
