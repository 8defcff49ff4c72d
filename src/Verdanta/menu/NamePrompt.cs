using Verdanta.Platform;
using Verdanta.Solo.Records;

namespace Verdanta.Menu;

/// <summary>
/// Asked once, when the player's first score reaches the table: the name that the table shows.
/// Settings change it later.
/// </summary>
public sealed class NamePrompt : FieldDialog
{
    public const float Width = 1000, Height = 500;
    public const string AskedKey = "NameAsked";

    public NamePrompt(Canvas canvas) : base("NamePrompt", Width, Height)
    {
        var card = Card;
        card.Add(Theme.Text("NamePromptTitle", "A place in the score table!", 0, 44, Width, 90, 58, bold: true, color: Theme.Ink));
        card.Add(Theme.Text("NamePromptBody", "Your name for the table (you can change it in Settings):", 40, 140, Width - 80, 50, 34, color: Theme.Ink));
        Field = card.Add(new UiInputField("NamePromptField")
        {
            X = 200, Y = 210, Width = 600, Height = 90, CornerRadius = 22, FontSize = 44,
            Placeholder = "your name", MaxLength = ScoreBook.MaxNameLength * 2,
            OnSubmit = _ => SaveClick(),
        });
        card.Add(Theme.QuietButton("NamePromptSkip", "Not now", 130, 350, 340, 100, Hide));
        card.Add(Theme.TextButton("NamePromptSave", "Save", 530, 350, 340, 100, SaveClick));
        canvas.Add(Root);
    }

    /// <summary>Whether the prompt is due: a game just reached the table, no name is known and the prompt never showed.</summary>
    public static bool Due(ScoreVerdict? last) =>
        last is { Place: > 0 } && !ScoreBook.Current.HasName && Prefs.GetInt(AskedKey, 0) == 0;

    public override void Show()
    {
        Prefs.SetInt(AskedKey, 1);
        base.Show();
    }

    /// <summary>Keeps the name and writes it beside the scores already made without one.</summary>
    public void SaveClick()
    {
        ScoreBook.Current.PlayerName = Field.Text;
        ScoreBook.Current.NameUnnamedEntries();
        Hide();
    }
}
