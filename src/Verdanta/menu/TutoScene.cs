/*
 * Builds the whole tutorial in one call: the camera, a root object per page, the tiles and texts
 * under each root, and the button that travels with the camera. At run time NextTuto, on the
 * button, holds the current page number; TutoPages, on the camera, compares it with the page shown
 * and switches the roots and the button's label. The last page also carries a SlideDemo, which
 * rests while its page is hidden. The boards are laid out by hand so that each pair proves its
 * page's rule, so moving one tile can make the text untrue.
 */
using System.Numerics;
using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Menu;

/// <summary>
/// The tutorial's five pages, 12 units apart down the world, each with a title, two lines of text,
/// its tiles and a page number; the camera carries the background and the "next" button from page
/// to page. Only the page in view is shown: the 22-unit view would otherwise show parts of its
/// neighbours.
/// </summary>
public static class TutoScene
{
    /// <summary>
    /// Half the height of the view: 22 units high and, at 16:9, about 39 wide, so x runs to roughly
    /// 19.5 either side.
    /// </summary>
    public const float CameraSize = 11f;
    public const float TileZ = 2f;

    // Tiles stand a gutter apart (3-unit pitch for 2-unit tiles) so that no label sits on a tile.
    private const float Pitch = 3f;

    private static readonly Color Body = new(0.95f, 0.96f, 0.88f, 1f);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camera.AddComponent(new Camera { OrthographicSize = CameraSize, Aspect = 16f / 9f });
        scene.MainCamera = cam;

        // Sized by NextTuto.LastTuto, while the calls below name five pages by index; the two must
        // change together.
        var pages = new SceneObject[NextTuto.LastTuto];
        for (int k = 0; k < pages.Length; k++)
        {
            pages[k] = new SceneObject("Page" + (k + 1)) { LocalPosition = new Vector3(0, -NextTuto.PageStep * k, 0) };
            // The first page must be switched on here: TutoPages starts out taking page 1 as shown
            // and does nothing until the number changes. The label's first text, "Next", is set
            // below for the same reason.
            pages[k].SetActive(k == 0);
        }
        BuildPage1(pages[0]);
        BuildPage2(pages[1]);
        BuildPage3(pages[2]);
        BuildPage4(pages[3]);
        BuildPage5(pages[4]);

        // A child of the camera, so it needs no moving between pages. Its depth is -10 + 8 = -2,
        // nearer than the tiles, and its right edge, 15.6 + 2.7 = 18.3, stays inside the view.
        var button = new SceneObject("NextButton", camera) { LocalPosition = new Vector3(15.6f, -9.3f, 8) };
        button.AddComponent(new SpriteRenderer
        {
            Sprite = Resources.LoadSprite("Button"),
            DrawMode = SpriteDrawMode.Sized,
            Size = new Vector2(5.4f, 2f),
        });
        button.AddComponent(new BoxCollider2D());
        var label = new SceneObject("NextLabel", button) { LocalPosition = new Vector3(0, 0.05f, -0.5f) };
        var labelText = label.AddComponent(new WorldText { Text = "Next", Height = 1.05f, Bold = true, Color = Theme.Ink });
        var tuto = button.AddComponent(new NextTuto { MainCamera = cam });
        // Comes last because TutoPages needs the finished button script, the pages and the label.
        camera.AddComponent(new TutoPages(tuto, pages, labelText));
    }

    private static void BuildPage1(SceneObject page)
    {
        Texts(page, 1, "Match two leaves",
            "Click two tiles that show the same leaf.",
            "If one straight line joins them through empty space, both vanish.");
        // Tile takes the object's name first and the leaf's sprite second; a pair matches because
        // the second values are equal.
        Tile(page, "06", "09", -1.5f, 0, chosen: true);
        Tile(page, "07", "09", 1.5f, 0, chosen: true);
        Text(page, "Keys", "No mouse needed: the arrow keys move over the board, Enter or Space chooses a tile,", -5.6f, 0.8f, Theme.Caption);
        Text(page, "Keys2", "Esc lets it go or pauses, H shows a hint, and Tab reaches every button.", -6.6f, 0.8f, Theme.Caption);
    }

    /// <summary>
    /// The line runs right along row -1 to column 2, then up to row 1. The other corner is closed
    /// by the tile at (-2, 0), so exactly one bend is shown.
    /// </summary>
    private static void BuildPage2(SceneObject page)
    {
        Texts(page, 2, "One turn is fine",
            "The line may bend once to get around other tiles:",
            "two straight lines still make a match.");
        Tile(page, "22", "21", -2, -1, chosen: true);
        Tile(page, "20", "21", 2, 1, chosen: true);
        Tile(page, "Block2a", "14", -2, 0);
        Tile(page, "Block2b", "30", 0, 0);
    }

    /// <summary>
    /// The tiles at (-2, 0) and (2, 0) close both one-bend routes. What remains is right along the
    /// lower row, up a middle column such as 0, and right again: three lines.
    /// </summary>
    private static void BuildPage3(SceneObject page)
    {
        Texts(page, 3, "Two turns: the limit",
            "Two bends make three straight lines: the most a match may use.",
            "These two leaves still match and vanish.");
        // Lifts the whole board by half a cell, 1.5 units; the rows keep their distances, so the
        // routes are unaffected. Tile centres then run from -6 to 3.
        const float up = 0.5f;
        Tile(page, "26", "25", -2, -1 + up, chosen: true);
        Tile(page, "24", "25", 2, 1 + up, chosen: true);
        Tile(page, "30", "18", 0, -2 + up);
        Tile(page, "Block3a", "07", -2, 0 + up);
        Tile(page, "Block3b", "12", 2, 0 + up);
    }

    /// <summary>
    /// The nine tiles fill a 3 by 3 block, so the left leaf is open only to the left and the right
    /// leaf only to the right. The shortest way round goes out, up, across, down and back in: five
    /// lines, two more than allowed.
    /// </summary>
    private static void BuildPage4(SceneObject page)
    {
        Texts(page, 4, "Too many turns",
            "More than three lines? No match: these two leaves stay.",
            "Look for another pair that three lines can join.");
        const float up = 0.5f;
        Tile(page, "35", "05", -1, 0 + up, chosen: true);
        Tile(page, "36", "32", 0, 0 + up);
        Tile(page, "38", "05", 1, 0 + up, chosen: true);
        Tile(page, "39", "16", -1, -1 + up);
        Tile(page, "Block4a", "02", 0, -1 + up);
        Tile(page, "Block4b", "27", 1, -1 + up);
        Tile(page, "Block4c", "19", -1, 1 + up);
        Tile(page, "Block4d", "11", 0, 1 + up);
        Tile(page, "Block4e", "29", 1, 1 + up);
    }

    private static void BuildPage5(SceneObject page)
    {
        Texts(page, 5, "Tiles slide",
            "From level 2, the tiles left in a pair's row or column close up after it goes.",
            "The level says which way, as in \"Level 02 - tiles slide left\".");
        // Entries 1 and 2 must show the same leaf, since the same two indices are marked as chosen
        // and handed to SlideDemo as the pair.
        string[] leaves = ["12", "21", "21", "03", "16", "27"];
        var tiles = new SceneObject[leaves.Length];
        // Subtracting 2.5 centres the six tiles: their x runs from -7.5 to 7.5.
        for (int k = 0; k < leaves.Length; k++) tiles[k] = Tile(page, "Slide" + (k + 1), leaves[k], k - 2.5f, 0, chosen: k is 1 or 2);
        // SlideDemo records the tiles' positions when it is created, so they must be in place
        // first. With two tiles gone the rest move 2 * 3 = 6 units: the fourth goes from 1.5 to
        // -4.5, where the second stood.
        page.AddComponent(new SlideDemo(tiles, pair: [1, 2], Pitch));
    }

    /// <summary>A game tile on the page's grid: cell (0, 0) a little below the page's middle, y upwards.</summary>
    private static SceneObject Tile(SceneObject page, string name, string leaf, float col, float row, bool chosen = false)
    {
        // Columns and rows may be fractions; cell (2, 1) lands at x = 6, y = 1.5.
        var tile = new SceneObject(name, page) { LocalPosition = new Vector3(Pitch * col, -1.5f + Pitch * row, TileZ) };
        tile.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite("Block"), Color = ShisenGame.BlockTint, Size = new Vector2(2, 2) });
        // Lower z is nearer the camera: the leaf stands at -1 and the glow at -0.5, so the glow
        // shows over the block but behind the leaf. At 0.9 scale the leaf leaves a 0.1 rim of
        // block on each side.
        var face = new SceneObject("Leaf", tile)
        {
            LocalPosition = new Vector3(0, 0, -1),
            LocalScale = new Vector3(0.9f, 0.9f, 1),
        };
        face.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite(leaf), Size = new Vector2(2, 2) });
        if (!chosen) return tile;
        // The pair the player has tapped glows as a selected tile does in play.
        var glow = new SceneObject("Chosen", tile) { LocalPosition = new Vector3(0, 0, -0.5f) };
        glow.AddComponent(new SpriteRenderer { Sprite = Resources.LoadSprite("HighLight"), Color = GamePiece.HighlightTint, Size = new Vector2(2, 2) });
        return tile;
    }

    /// <summary>
    /// The heights are relative to the page's middle and the same on each page, so the texts keep
    /// their place as the camera moves on. A board has to stay between the second line at 5.6 and
    /// the page number at -9.4.
    /// </summary>
    private static void Texts(SceneObject page, int number, string title, string line1, string line2)
    {
        Text(page, "Title", title, 8.6f, 1.6f, Theme.Cream, bold: true);
        Text(page, "Text1", line1, 6.8f, 0.95f, Body);
        Text(page, "Text2", line2, 5.6f, 0.95f, Body);
        Text(page, "PageNumber", number + " / " + NextTuto.LastTuto, -9.4f, 0.9f, Theme.Caption, bold: true);
    }

    private static void Text(SceneObject page, string name, string text, float y, float height, Color color, bool bold = false)
    {
        var o = new SceneObject(name, page) { LocalPosition = new Vector3(0, y, 0) };
        o.AddComponent(new WorldText { Text = text, Height = height, Color = color, Bold = bold });
    }
}
