using Verdanta.Platform;

namespace Verdanta.Solo;

/// <summary>A button that tints itself grey while held and white on release, then acts.</summary>
public abstract class SpriteButton
{
    protected SpriteButton(UiButton button)
    {
        Button = button;
        button.TintWhenPressed = false;
        button.OnPress = () => Button.Color = Color.Grey;
        button.OnRelease = () =>
        {
            Button.Color = Color.White;
            Act();
        };
    }

    public UiButton Button { get; }

    protected abstract void Act();
}

/// <summary>Resumes play from the title overlay: the background steps back and the overlay goes.</summary>
public sealed class Continue : SpriteButton
{
    public Continue(UiButton button) : base(button) { }

    public UiElement? Verdanta, ContinueB, QuitB, bgColor;

    protected override void Act()
    {
        if (MainScript.bgImage is { Destroyed: false } bg)
        {
            var p = bg.LocalPosition;
            bg.LocalPosition = p with { Z = p.Z + 7 };
            MainScript.PauseFlag = 0;
        }
        bgColor?.SetActive(false);
        Verdanta?.SetActive(false);
        ContinueB?.SetActive(false);
        QuitB?.SetActive(false);
    }
}

/// <summary>The quit button in its modes: ask about saving, save and leave, leave, nothing, menu, lobby.</summary>
public sealed class Quit : SpriteButton
{
    public Quit(UiButton button, int mode) : base(button) => Mode = mode;

    public int Mode;
    public UiElement? Verdanta, ContinueB, QuitB, YesB, NoB, Save;

    /// <summary>The solo controller whose game mode 1 saves.</summary>
    public MainScript? Solo;

    protected override void Act()
    {
        switch (Mode)
        {
            case 0:
                Verdanta?.SetActive(false);
                ContinueB?.SetActive(false);
                QuitB?.SetActive(false);
                Save?.SetActive(true);
                YesB?.SetActive(true);
                NoB?.SetActive(true);
                break;
            case 1:
                Solo?.SaveGame();
                Leave();
                break;
            case 2:
                Leave();
                break;
            case 4:
                SceneManager.LoadScene("MenuScene");
                break;
            case 5:
                if (SceneManager.IsRegistered("FindPlayersScene")) SceneManager.LoadScene("FindPlayersScene");
                break;
        }
    }

    private static void Leave()
    {
        MainScript.RemoveBanner();
        SceneManager.LoadScene("MenuScene");
        MainScript.PauseFlag = 0;
    }
}
