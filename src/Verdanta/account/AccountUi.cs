using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Account;

/// <summary>The widgets the sign-up and profile screens share.</summary>
public static class AccountUi
{
    public const int AvatarCount = 32;
    private const int GridColumns = 8;
    private const float Cell = 128, Gap = 18;
    private static readonly Color AvatarFace = new(0.93f, 0.91f, 0.83f, 1);

    /// <summary>
    /// The avatar choice: a dimmed panel with a card holding a heading and one button per avatar id
    /// "01" … "32", eight to a row. The heading is returned for the caller to word.
    /// </summary>
    public static (UiPanel panel, UiPanel card, UiText heading) AvatarPanel(string name, Action<string> choose, float headingHeight)
    {
        float gridWidth = GridColumns * Cell + (GridColumns - 1) * Gap;
        int rows = AvatarCount / GridColumns;
        float gridHeight = rows * Cell + (rows - 1) * Gap;
        float width = gridWidth + 120, height = 60 + headingHeight + 30 + gridHeight + 60;
        var (panel, card) = Theme.Dialog(name, width, height);
        var heading = card.Add(Theme.Text(name + "Heading", "", 40, 50, width - 80, headingHeight, 44, bold: true, color: Theme.Ink));
        var grid = card.Add(new UiElement(name + "Grid") { X = 60, Y = 60 + headingHeight + 30, Width = gridWidth, Height = gridHeight });
        for (int n = 1; n <= AvatarCount; n++)
        {
            string id = User.AvatarId(n);
            int r = (n - 1) / GridColumns, c = (n - 1) % GridColumns;
            grid.Add(new UiButton("Avatar" + id, () => choose(id))
            {
                X = c * (Cell + Gap), Y = r * (Cell + Gap), Width = Cell, Height = Cell,
                Color = AvatarFace, CornerRadius = 28,
                Icon = Resources.LoadSprite(id), IconSize = Cell * 0.8f,
            });
        }
        panel.SetActive(false);
        return (panel, card, heading);
    }

    /// <summary>A centred dialog with a heading, a body and its buttons laid out along the bottom.</summary>
    public static (UiPanel panel, UiPanel card, UiText body) MessageDialog(string name, string title, string body, float width, float height)
    {
        var (panel, card) = Theme.Dialog(name, width, height);
        card.Add(Theme.Text(name + "Title", title, 0, 50, width, 70, 54, bold: true, color: Theme.Ink));
        var text = card.Add(Theme.Text(name + "Body", body, 60, 140, width - 120, height - 300, 38, color: Theme.Ink));
        panel.SetActive(false);
        return (panel, card, text);
    }

    /// <summary>A round close button for a card's top-right corner.</summary>
    public static UiButton CloseButton(string name, float cardWidth, Action onClick)
    {
        const float size = 84;
        return new UiButton(name, onClick)
        {
            X = cardWidth - size - 24, Y = 24, Width = size, Height = size, CornerRadius = size / 2,
            Color = Theme.Secondary, Icon = Resources.LoadSprite("IconClose"), IconColor = Theme.Ink, IconSize = 44,
        };
    }

    /// <summary>The scene's camera, and the tiled background tinted with the stored colour.</summary>
    public static SceneObject Camera(Scene scene, float size = 11f)
    {
        var camera = new SceneObject("MainCamera") { LocalPosition = new System.Numerics.Vector3(0, 0, -10) };
        scene.MainCamera = camera.AddComponent(new Platform.Camera { OrthographicSize = size, Aspect = 16f / 9f });
        return camera;
    }

    /// <summary>The lobby when it is part of the build, else the main menu.</summary>
    public static void LoadLobbyOrMenu(string who)
    {
        if (SceneManager.IsRegistered(Menu.MenuScript.LobbySceneName))
        {
            SceneManager.LoadScene(Menu.MenuScript.LobbySceneName);
            return;
        }
        Log.Error($"{who}: {Menu.MenuScript.LobbySceneName} is not part of this build; back to the menu");
        SceneManager.LoadScene(Menu.MenuScript.SceneName);
    }
}
