using Verdanta.Platform;
using Verdanta.Solo;
using Verdanta.Solo.Records;

namespace Verdanta.Menu;

/// <summary>"Board number ...": a deal typed by its number, played for a score or as practice.</summary>
public sealed class BoardNumberDialog : FieldDialog
{
    public const float Width = 1100, Height = 600;
    public const string BadNumberText = "A board number is a whole number from 1 to 999 999 999.";

    private readonly UiText _error;

    public BoardNumberDialog(Canvas canvas, Action onClose) : base("BoardNumberDialog", Width, Height)
    {
        var card = Card;
        card.Add(Theme.Text("BoardNumberTitle", "Board number", 0, 40, Width, 90, 62, bold: true, color: Theme.Ink));
        card.Add(Theme.Text("BoardNumberBody", "Every deal has a number: it is on the pause panel. Type one to play\nthat board again, or to take up a friend's challenge.", 50, 130, Width - 100, 100, 34, color: Theme.Ink));
        Field = card.Add(new UiInputField("BoardNumberField")
        {
            X = 250, Y = 250, Width = 600, Height = 90, CornerRadius = 22, FontSize = 46,
            Placeholder = "e.g. 123456789", MaxLength = 16,
            OnSubmit = _ => PlayClick(),
            OnValueChanged = _ => Error = "",
        });
        _error = card.Add(Theme.Text("BoardNumberError", "", 40, 350, Width - 80, 44, 32, color: new Color(0.72f, 0.2f, 0.14f, 1)));
        card.Add(Theme.QuietButton("BoardNumberCancel", "Cancel", 70, 440, 300, 100, onClose));
        var practice = card.Add(Theme.QuietButton("BoardNumberPractice", "Practice", 400, 440, 300, 100, PracticeClick));
        practice.Color = new Color(0.82f, 0.9f, 0.74f, 1);
        card.Add(Theme.TextButton("BoardNumberPlay", "Play", 730, 440, 300, 100, PlayClick));
        canvas.Add(Root);
    }

    public string Error
    {
        get => _error.Text;
        private set => _error.Text = value;
    }

    public override void Show()
    {
        Error = "";
        base.Show();
    }

    /// <summary>Plays the typed board for a score; a number that is not one says so and stays open.</summary>
    public void PlayClick() => Start(practice: false);

    public void PracticeClick() => Start(practice: true);

    private void Start(bool practice)
    {
        if (Deal.Parse(Field.Text) is not int number)
        {
            Error = BadNumberText;
            Field.Focused = true;
            return;
        }
        Hide();
        if (practice) MainScript.StartPractice(number);
        else MainScript.StartNumbered(number);
    }
}
