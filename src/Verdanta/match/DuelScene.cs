using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>
/// The Dash scene's layout: the own board on the left (centre x = -10), the opponent's on the right
/// (x = 10), each under its player's plate, in a 24-unit-high view; hint and pause on the left edge,
/// audio toggles and swatches on the right edge, the banner strip under the boards.
/// </summary>
public static class DuelScene
{
    public const float CameraSize = 12f;

    public static void Build(Scene scene)
    {
        var camera = MatchLayout.Camera(scene, CameraSize);
        var script = new SceneObject(nameof(DuelScript)).AddComponent(new DuelScript { MainCamera = camera });
        MatchLayout.Marks(script);

        // 45 canvas pixels per world unit: the boards span x 150..870 and 1050..1770, y 180..900.
        var canvas = scene.Canvas;
        var (playerAvatar, playerName, _) = MatchLayout.Plate(canvas, "PlayerPlate", "YOU", 150, 40, 720, 116, mirrored: false);
        var (opponentAvatar, opponentName, _) = MatchLayout.Plate(canvas, "OpponentPlate", "OPPONENT", 1050, 40, 720, 116, mirrored: true);
        script.PlayerAvatar = playerAvatar;
        script.PlayerName = playerName;
        script.OpponentAvatar = opponentAvatar;
        script.OpponentName = opponentName;
        canvas.Add(Theme.Text("Versus", "VS", 870, 60, 180, 76, 54, bold: true, color: Theme.Gold));
        canvas.Add(Theme.Text("DashTitle", "DASH", 870, 500, 180, 80, 34, bold: true, color: Theme.Caption));

        MatchLayout.LeftColumn(canvas, script, 15, 300, 120);
        MatchLayout.RightColumn(canvas, script, 1785, 250, 120);
        MatchLayout.StatusLine(canvas, script, 920);
        MatchLayout.Panels(canvas, script, "The race goes on without you,\nand you will lose it.");
    }
}
