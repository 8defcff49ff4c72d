/*
 * Puts two dialogs on the canvas, the settings and a reset confirmation, both hidden until asked
 * for. The buttons write straight to DisplaySettings, ScoreBook.Current or the scene's background,
 * and Refresh reads DisplaySettings back to redraw the level bars and the fullscreen button. The
 * panel keeps no copy of those values; only a typed name waits, in its field, until SaveName.
 * Update must be called with the input for the name field to receive any, and Hide is the step
 * that calls Prefs.Save.
 */
using System.Globalization;
using Verdanta.Platform;
using Verdanta.Solo;
using Verdanta.Solo.Records;

namespace Verdanta.Menu;

/// <summary>
/// The menu's settings: music and sound levels, fullscreen, the background colour, the player's
/// name for the score table, and a reset of the statistics behind a confirmation.
/// </summary>
public sealed class SettingsPanel
{
    public const float Width = 1240, Height = 920;
    /// <summary>
    /// Both the number of bars in a level row and the fineness of the setting: one press moves a
    /// level by a tenth.
    /// </summary>
    public const int Steps = 10;
    private const float LabelX = 80, ControlX = 420, RowTop = 150, RowStep = 112;

    private readonly UiPanel[] _music = new UiPanel[Steps], _sound = new UiPanel[Steps];
    private readonly UiText _musicValue, _soundValue;
    private readonly UiButton _fullscreen;
    private readonly UiInputField _name;
    private readonly UiText _nameNote;
    private readonly UiPanel _confirm;
    /// <summary>
    /// A function rather than an object, so the background is looked up at the moment of a click;
    /// it may return null, which is passed on as it is.
    /// </summary>
    private readonly Func<SceneObject?> _background;

    public SettingsPanel(Canvas canvas, Func<SceneObject?> background, Action onClose)
    {
        _background = background;
        var (dimmer, card) = Theme.Dialog("SettingsPanel", Width, Height);
        Root = dimmer;
        card.Add(Theme.Text("SettingsTitle", "Settings", 0, 36, Width, 90, 64, bold: true, color: Theme.Ink));

        // LevelRow fills the segment array handed to it and returns the percentage text; the two
        // step actions run only on a click.
        _musicValue = LevelRow(card, 0, "Music", "Music", _music, () => StepMusic(-1), () => StepMusic(+1));
        _soundValue = LevelRow(card, 1, "Sound", "Sound", _sound, () => StepSound(-1), () => StepSound(+1));

        // The two level rows occupy 0 and 1, so this one starts at 150 + 2 * 112 = 374; from here
        // y moves down row by row.
        float y = RowTop + 2 * RowStep;
        card.Add(Theme.Text("FullscreenLabel", "Fullscreen", LabelX, y, 320, 80, 40, TextAlign.Left, color: Theme.Ink));
        _fullscreen = card.Add(Theme.TextButton("FullscreenB", "Off", ControlX, y, 220, 80, ToggleFullscreen, primary: false));
        card.Add(Theme.Text("FullscreenKey", "or press F11 anywhere", ControlX + 250, y, 420, 80, 32, TextAlign.Left, color: Theme.Ink.WithAlpha(0.6f)));

        y += RowStep;
        card.Add(Theme.Text("ColourLabel", "Colour", LabelX, y, 320, 80, 40, TextAlign.Left, color: Theme.Ink));
        var swatch = Resources.LoadSprite("Swatch");
        for (int k = 0; k < Theme.Swatches.Length; k++)
        {
            var color = Theme.Swatches[k];
            // The button is a faint disc of 76 with the 64 swatch inset by 6, which leaves a ring
            // around the colour.
            var button = card.Add(new UiButton("SettingsSwatch" + k) { X = ControlX + k * 100, Y = y + 2, Width = 76, Height = 76, Color = Theme.Ink.WithAlpha(0.12f), CornerRadius = 38 });
            var image = button.Add(new UiImage("SettingsSwatchImage" + k, swatch) { X = 6, Y = 6, Width = 64, Height = 64, Color = color });
            // The image is declared inside the loop, so each handler keeps its own swatch.
            button.OnClick = () => SceneBackground.BgColorClick(image, _background());
        }

        y += RowStep;
        card.Add(Theme.Text("NameLabel", "Your name", LabelX, y, 320, 80, 40, TextAlign.Left, color: Theme.Ink));
        // The field accepts twice the book's name limit, so the typed text can be longer than that
        // limit; SaveName therefore shows what the book holds afterwards.
        _name = card.Add(new UiInputField("NameField")
        {
            X = ControlX, Y = y, Width = 480, Height = 80, CornerRadius = 20, FontSize = 38,
            Placeholder = "for the score table", MaxLength = ScoreBook.MaxNameLength * 2,
            OnSubmit = _ => SaveName(),
        });
        card.Add(Theme.TextButton("NameSave", "Save", ControlX + 500, y, 200, 80, SaveName));
        _nameNote = card.Add(Theme.Text("NameNote", "", ControlX, y + 82, 700, 36, 28, TextAlign.Left, color: Theme.Leaf));

        // The extra 30 clears the note under the name field: the note ends at 598 + 82 + 36 = 716,
        // while a plain row step would put the buttons at 710.
        y += RowStep + 30;
        card.Add(Theme.QuietButton("ResetStats", "Reset statistics ...", LabelX, y, 460, 90, AskReset));
        card.Add(Theme.TextButton("SettingsDone", "Done", Width - 80 - 300, y, 300, 90, onClose));

        var (confirm, confirmCard) = Theme.Dialog("ResetConfirm", 960, 440);
        confirmCard.Add(Theme.Text("ResetTitle", "Reset the statistics?", 0, 50, 960, 80, 58, bold: true, color: Theme.Ink));
        confirmCard.Add(Theme.Text("ResetBody", "The score table and the statistics of both difficulties\nare emptied. This cannot be undone.", 40, 150, 880, 110, 36, color: Theme.Ink));
        confirmCard.Add(Theme.QuietButton("ResetCancel", "Keep them", 110, 300, 340, 96, CancelReset));
        var reset = confirmCard.Add(Theme.TextButton("ResetYes", "Reset", 510, 300, 340, 96, ConfirmReset));
        reset.Color = new Color(0.72f, 0.2f, 0.14f, 1);
        confirm.SetActive(false);
        _confirm = confirm;

        dimmer.SetActive(false);
        canvas.Add(dimmer);
        // Over the panel: the confirmation dims it too.
        canvas.Add(confirm);
    }

    public UiPanel Root { get; }

    public bool Open => Root.Active;

    public bool ConfirmOpen => _confirm.Active;

    /// <summary>
    /// Starts from the stored state each time: a name typed but not saved earlier is replaced, and
    /// the note and confirmation are cleared before the panel appears.
    /// </summary>
    public void Show()
    {
        _name.Text = ScoreBook.Current.PlayerName;
        _name.Focused = false;
        _nameNote.Text = "";
        _confirm.SetActive(false);
        Refresh();
        Root.SetActive(true);
    }

    public void Hide()
    {
        _name.Focused = false;
        // The confirmation is a sibling of the panel on the canvas, not its child, so hiding the
        // root alone would leave it on screen.
        _confirm.SetActive(false);
        Root.SetActive(false);
        Prefs.Save();
    }

    /// <summary>Escape: the confirmation first, then the panel. True when something closed.</summary>
    public bool Escape()
    {
        // False tells the caller that the key was not used here.
        if (!Open) return false;
        if (_confirm.Active) CancelReset();
        else Hide();
        return true;
    }

    public void Update(IInputBackend? input)
    {
        // While the confirmation is open the name field gets no input, so keys cannot edit it
        // underneath.
        if (Open && !_confirm.Active) _name.Update(input);
    }

    /// <summary>
    /// Changes the setting only; the row's buttons call Refresh afterwards, and another caller must
    /// do so to see the bars move.
    /// </summary>
    public void StepMusic(int by) => DisplaySettings.SetMusicVolume(Step(DisplaySettings.MusicVolume, by));

    public void StepSound(int by) => DisplaySettings.SetSoundVolume(Step(DisplaySettings.SoundVolume, by));

    public void ToggleFullscreen()
    {
        DisplaySettings.ToggleFullscreen();
        Refresh();
    }

    public void SaveName()
    {
        ScoreBook.Current.PlayerName = _name.Text;
        ScoreBook.Current.Save();
        // Read back after saving, so the field shows the name as the book holds it, not as it was
        // typed.
        _name.Text = ScoreBook.Current.PlayerName;
        _name.Focused = false;
        _nameNote.Text = ScoreBook.Current.HasName ? "Saved: new scores carry this name" : "No name: scores show without one";
    }

    public void AskReset() => _confirm.SetActive(true);

    public void CancelReset() => _confirm.SetActive(false);

    /// <summary>
    /// Clears the book at once and tells no other panel; the score table reads the book again when
    /// it is next shown.
    /// </summary>
    public void ConfirmReset()
    {
        ScoreBook.Current.ResetStatistics();
        _confirm.SetActive(false);
        _nameNote.Text = "";
    }

    public void Refresh()
    {
        Fill(_music, _musicValue, DisplaySettings.MusicVolume);
        Fill(_sound, _soundValue, DisplaySettings.SoundVolume);
        _fullscreen.Label = DisplaySettings.Fullscreen ? "On" : "Off";
        _fullscreen.Color = DisplaySettings.Fullscreen ? Theme.Leaf : Theme.Secondary;
        _fullscreen.LabelColor = DisplaySettings.Fullscreen ? Theme.Cream : Theme.Ink;
    }

    /// <summary>
    /// Rounds to a whole step before moving, so levels stay on exact tenths and small errors do not
    /// add up: 0.34 with +1 becomes 3, then 4, giving 0.4. At full level, +1 gives 11, held to 10.
    /// </summary>
    private static float Step(float level, int by) => Math.Clamp(MathF.Round(level * Steps) + by, 0, Steps) / Steps;

    /// <summary>
    /// The segments array must hold at least Steps entries. Both buttons wrap their action so that
    /// Refresh follows it.
    /// </summary>
    private UiText LevelRow(UiPanel card, int row, string name, string label, UiPanel[] segments, Action down, Action up)
    {
        float y = RowTop + row * RowStep;
        card.Add(Theme.Text(name + "Label", label, LabelX, y, 320, 80, 40, TextAlign.Left, color: Theme.Ink));
        card.Add(Theme.TextButton(name + "Down", "\u2212", ControlX, y, 80, 80, () => { down(); Refresh(); }, primary: false));
        // With ten bars the first starts at 520 and the last ends at 520 + 9 * 44 + 36 = 952; the
        // plus button follows at 976 and the value at 1080, its 160 reaching the card's edge
        // exactly.
        for (int k = 0; k < Steps; k++)
            segments[k] = card.Add(new UiPanel($"{name}Level{k}") { X = ControlX + 100 + k * 44, Y = y + 14, Width = 36, Height = 52, CornerRadius = 8 });
        card.Add(Theme.TextButton(name + "Up", "+", ControlX + 100 + Steps * 44 + 16, y, 80, 80, () => { up(); Refresh(); }, primary: false));
        return card.Add(Theme.Text(name + "Value", "", ControlX + 100 + Steps * 44 + 120, y, 160, 80, 36, TextAlign.Left, color: Theme.Ink));
    }

    private static void Fill(UiPanel[] segments, UiText value, float level)
    {
        // Rounds as Step does, so bars, percentage and next step agree: 0.34 lights 3 bars and
        // reads "30 %".
        int on = (int)MathF.Round(level * Steps);
        for (int k = 0; k < segments.Length; k++) segments[k].Color = k < on ? Theme.Leaf : Theme.Ink.WithAlpha(0.14f);
        // Multiplied before dividing, since these are integers: 3 / 10 would already be 0.
        value.Text = (on * 100 / Steps).ToString(CultureInfo.InvariantCulture) + " %";
    }
}
