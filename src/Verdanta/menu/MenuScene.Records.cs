using Verdanta.Platform;

namespace Verdanta.Menu;

// The ways to a solo board beside the two difficulties (daily, by number, practice), and the scores
// and settings panels that the main page opens from its upper corners.
public static partial class MenuScene
{
    private const float BackY = 884;
    private const float ExtraY = PageTop + 70 + 2 * 130 + 16 + 20, ExtraHeight = 96, ExtraWidth = 330, ExtraGap = 24;

    private static void BuildRecords(Canvas canvas, MenuScript script)
    {
        float left = (Canvas.ReferenceWidth - 3 * ExtraWidth - 2 * ExtraGap) / 2;
        script.DailyBtn = canvas.Add(Raised("DailyBtn", "Daily board", left, ExtraY, ExtraWidth, ExtraHeight, script.DailyClick));
        script.BoardNumberBtn = canvas.Add(Raised("BoardNumberBtn", "Board number ...", left + ExtraWidth + ExtraGap, ExtraY, ExtraWidth, ExtraHeight, script.BoardNumberClick));
        script.PracticeBtn = canvas.Add(Raised("PracticeBtn", "Practice", left + 2 * (ExtraWidth + ExtraGap), ExtraY, ExtraWidth, ExtraHeight, script.PracticeClick));
        foreach (var b in new[] { script.DailyBtn, script.BoardNumberBtn, script.PracticeBtn })
        {
            b.FontSize = 38;
            b.SetActive(false);
        }

        const float margin = 50, y = 50, height = 84;
        script.ScoresBtn = canvas.Add(Theme.Pill("ScoresBtn", "Scores", null, margin, y, 250, height, 38, script.ScoresClick));
        script.SettingsBtn = canvas.Add(Theme.Pill("SettingsBtn", "Settings", null, Canvas.ReferenceWidth - margin - 270, y, 270, height, 38, script.SettingsClick));

        script.Scores = new ScoresPanel(canvas, script.CloseRecordsPanels);
        script.Settings = new SettingsPanel(canvas, () => script.bgImage, script.CloseRecordsPanels);
        script.BoardNumber = new BoardNumberDialog(canvas, script.CloseRecordsPanels);
        script.NameAsk = new NamePrompt(canvas);
    }
}
