using System.Numerics;
using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Solo;

/// <summary>
/// The tap handling of every interactive board: the first tap selects and highlights a tile, the
/// second asks the board for a route. The selection is class-wide and read by the scene's controller.
/// </summary>
public sealed class GamePiece : Behaviour
{
    public static readonly Color HighlightTint = new(0.33f, 0.77f, 0.5f, 1f);

    public static int StepC;
    public static int S0i, S0j, S1i, S1j;
    public static SceneObject? HighL;
    /// <summary>The second tile's highlight, lit beside the first while the line shows.</summary>
    public static SceneObject? HighL2;
    public static SceneObject? LinePs;
    public static float LineTime;
    public static int WrongFlag;

    public int i;
    public int j;
    public ShisenGame? CurrentGame;

    public void SetPiece(int r, int c, ShisenGame g)
    {
        i = r;
        j = c;
        CurrentGame = g;
    }

    /// <summary>The tap handler the board scenes hand a board's view: each tile takes taps through a GamePiece.</summary>
    public static void Attach(SceneObject piece, ShisenGame game, int row, int col) => piece.AddComponent(new GamePiece()).SetPiece(row, col, game);

    /// <summary>Forgets any pending pair; every scene with a board calls it when it starts.</summary>
    public static void ClearSelection()
    {
        EndLine();
        StepC = 0;
        WrongFlag = 0;
    }

    /// <summary>The pair's line and both highlights go; the controllers call it when they finish the pair.</summary>
    public static void EndLine()
    {
        SceneObject.Destroy(HighL);
        SceneObject.Destroy(HighL2);
        SceneObject.Destroy(LinePs);
        HighL = HighL2 = LinePs = null;
    }

    /// <summary>Lets the chosen first tile go, quietly; false when no tile was chosen.</summary>
    public static bool Deselect()
    {
        if (StepC != 1) return false;
        SceneObject.Destroy(HighL);
        HighL = null;
        StepC = 0;
        return true;
    }

    /// <summary>
    /// A right-click anywhere, or a click on open space (no tile, no button), lets the chosen tile
    /// go. The board scenes call it once per frame, after the engine has dispatched the pointer.
    /// </summary>
    public static void DeselectOnMiss()
    {
        var engine = Engine.Current;
        if (engine is null || StepC != 1) return;
        if (engine.PointerMissed || engine.Input.SecondaryPressed) Deselect();
    }

    private static SceneObject Highlight(ShisenGame game, int row, int col)
    {
        var glow = new SceneObject("HighLight") { LocalPosition = game.PositionToVector3(row - 1, col - 1, 1) };
        glow.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite("HighLight"), Color = HighlightTint, Size = new Vector2(2, 2) });
        return glow;
    }

    public override void OnTouchDown()
    {
        var game = CurrentGame;
        if (game is null) return;
        // The solo game's game-over state blocks its own board only, not a match's boards.
        if (ReferenceEquals(game, MainScript.CurrentGame) && MainScript.GameOverFlag != 0) return;
        if (StepC == 0)
        {
            S0i = i;
            S0j = j;
            StepC = 1;
            HighL = Highlight(game, i, j);
            game.PlayClickSFX();
        }
        else if (StepC == 1 && i == S0i && j == S0j)
        {
            // The chosen tile again: the player changed their mind.
            Deselect();
        }
        else if (StepC == 1)
        {
            S1i = i;
            S1j = j;
            var route = game.CheckMove(S0i, S0j, S1i, S1j);
            if (route is not null)
            {
                LinePs = new SceneObject();
                var line = LinePs.AddComponent(new LineRenderer
                {
                    Material = Resources.LoadMaterial("LineMaterial"),
                    StartWidth = 0.15f,
                    EndWidth = 0.15f,
                    NumCapVertices = 10,
                    NumCornerVertices = 10,
                });
                var points = new Vector3[route.Count];
                for (int k = 0; k < route.Count; k++)
                    points[k] = game.PositionToVector3(route[k].GetRow() - 1, route[k].GetCol() - 1, 0);
                line.SetPositions(points);
                LineTime = Time.time;
                StepC = 2;
                // Both tiles stay lit until the pair goes with its line.
                HighL2 = Highlight(game, i, j);
                game.PlayCorrectSFX();
            }
            else
            {
                StepC = 0;
                WrongFlag = 1;
                game.PlayWrongSFX();
                SceneObject.Destroy(HighL);
                HighL = null;
            }
        }
    }
}
