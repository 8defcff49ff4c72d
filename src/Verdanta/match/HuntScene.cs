using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>
/// The Hunt scene's layout: the shared 8 x 16 board in the middle of a 22-unit-high view, the two
/// players' plates with their scores facing each other above it, hint and pause on the left, audio
/// toggles and swatches on the right, the banner strip under the board.
/// </summary>
public static class HuntScene
{
    public const float CameraSize = 11f;

    public static void Build(Scene scene)
    {
        var camera = MatchLayout.Camera(scene, CameraSize);
        var script = new SceneObject(nameof(HuntScript)).AddComponent(new HuntScript { MainCamera = camera });
        MatchLayout.Marks(script);

        // The board spans canvas x 174..1746 and y 147..933, as in the solo scene.
        var canvas = scene.Canvas;
        var (playerAvatar, playerName, playerPlate) = MatchLayout.Plate(canvas, "PlayerPlate", "YOU", 174, 16, 760, 116, mirrored: false, textWidth: 340);
        var (opponentAvatar, opponentName, opponentPlate) = MatchLayout.Plate(canvas, "OpponentPlate", "OPPONENT", 986, 16, 760, 116, mirrored: true, textWidth: 340);
        script.PlayerAvatar = playerAvatar;
        script.PlayerName = playerName;
        script.OpponentAvatar = opponentAvatar;
        script.OpponentName = opponentName;
        // The scores sit at the inner ends of the plates, facing each other.
        script.PlayerScore = playerPlate.Add(Theme.Text("PlayerScore", "0000000", 480, 18, 260, 80, 58, TextAlign.Right, bold: true, color: Theme.Gold));
        script.OpponentScore = opponentPlate.Add(Theme.Text("OpponentScore", "0000000", 20, 18, 260, 80, 58, TextAlign.Left, bold: true, color: Theme.Gold));
        canvas.Add(Theme.Text("Versus", "VS", 934, 36, 52, 76, 40, bold: true, color: Theme.Cream));

        MatchLayout.LeftColumn(canvas, script, 22, 330, 130);
        MatchLayout.RightColumn(canvas, script, 1768, 250, 130);
        MatchLayout.StatusLine(canvas, script, 940);
        MatchLayout.Panels(canvas, script, "Your opponent hunts on alone\nand the score decides.");
    }
}
