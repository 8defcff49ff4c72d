using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>
/// The Dash scene's layout: the own board on the left (centre x = -10), the opponent's on the right
/// (x = 10), each under its player's plate, in a 26-unit-high view. Each board's ring of empty cells
/// is kept clear (the own board's routes may run round it): hint and pause on the left edge, audio
/// toggles and swatches on the right edge, the banner strip under the boards.
/// </summary>
public static class DuelScene
{
    public const float CameraSize = 13f;

    public static void Build(Scene scene)
    {
        var camera = MatchLayout.Camera(scene, CameraSize);
        var script = new SceneObject(nameof(DuelScript)).AddComponent(new DuelScript { MainCamera = camera });
        MatchLayout.Marks(script);

        // About 41.5 canvas pixels per world unit: the boards span x 212..877 and 1043..1708, y 208..872;
        // with their rings x 129..960 and 960..1791, y 125..955.
        var canvas = scene.Canvas;
        var (playerAvatar, playerName, _) = MatchLayout.Plate(canvas, "PlayerPlate", "YOU", 160, 10, 700, 104, mirrored: false);
        var (opponentAvatar, opponentName, _) = MatchLayout.Plate(canvas, "OpponentPlate", "OPPONENT", 1060, 10, 700, 104, mirrored: true);
        script.PlayerAvatar = playerAvatar;
        script.PlayerName = playerName;
        script.OpponentAvatar = opponentAvatar;
        script.OpponentName = opponentName;
        canvas.Add(Theme.Text("Versus", "VS", 860, 8, 200, 66, 50, bold: true, color: Theme.Gold));
        canvas.Add(Theme.Text("DashTitle", "DASH", 860, 74, 200, 40, 30, bold: true, color: Theme.Caption));

        MatchLayout.LeftColumn(canvas, script, 10, 300, 110);
        MatchLayout.RightColumn(canvas, script, 1800, 250, 110);
        MatchLayout.StatusLine(canvas, script, 1016);
        MatchLayout.Panels(canvas, script, "The race goes on without you,\nand you will lose it.");
    }
}
