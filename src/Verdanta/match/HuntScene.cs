using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Match;

/// <summary>
/// The Hunt scene's layout: the shared 8 x 16 board in the middle of a 25-unit-high view with its
/// ring of empty cells kept clear for routes round the outside, as in the solo scene; the two
/// players' plates with their scores facing each other above it, hint and pause on the left, audio
/// toggles and swatches on the right, the banner strip under it.
/// </summary>
public static class HuntScene
{
    public const float CameraSize = 12.5f;

    public static void Build(Scene scene)
    {
        var camera = MatchLayout.Camera(scene, CameraSize);
        var script = new SceneObject(nameof(HuntScript)).AddComponent(new HuntScript { MainCamera = camera });
        MatchLayout.Marks(script);

        // The board with its ring spans canvas x 182..1738 and y 108..972, as in the solo scene.
        var canvas = scene.Canvas;
        var (playerAvatar, playerName, playerPlate) = MatchLayout.Plate(canvas, "PlayerPlate", "YOU", 182, 8, 752, 94, mirrored: false, textWidth: 340);
        var (opponentAvatar, opponentName, opponentPlate) = MatchLayout.Plate(canvas, "OpponentPlate", "OPPONENT", 986, 8, 752, 94, mirrored: true, textWidth: 340);
        script.PlayerAvatar = playerAvatar;
        script.PlayerName = playerName;
        script.OpponentAvatar = opponentAvatar;
        script.OpponentName = opponentName;
        // The scores sit at the inner ends of the plates, facing each other.
        script.PlayerScore = playerPlate.Add(Theme.Text("PlayerScore", "0000000", 472, 10, 260, 74, 54, TextAlign.Right, bold: true, color: Theme.Gold));
        script.OpponentScore = opponentPlate.Add(Theme.Text("OpponentScore", "0000000", 20, 10, 260, 74, 54, TextAlign.Left, bold: true, color: Theme.Gold));
        canvas.Add(Theme.Text("Versus", "VS", 934, 18, 52, 76, 40, bold: true, color: Theme.Cream));

        MatchLayout.LeftColumn(canvas, script, 22, 330, 130);
        MatchLayout.RightColumn(canvas, script, 1768, 250, 130);
        MatchLayout.StatusLine(canvas, script, 1016);
        MatchLayout.Panels(canvas, script, "Your opponent hunts on alone\nand the score decides.");
    }
}
