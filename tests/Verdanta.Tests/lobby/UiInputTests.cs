/*
 * Drives a text field and a scroll list through simulated input on a headless host. Build
 * registers a small scene holding both controls, and a Driver component in it updates them once
 * per frame. Input queued with Type or ScrollBy takes effect when a frame runs, so the tests run
 * frames before they assert. Callbacks append to the lists Build returns, which lets a test check
 * the order of events as well as the final state.
 */
using Verdanta.Platform;

namespace Verdanta.Tests.Lobby;

public sealed class UiInputTests
{
    /// <summary>
    /// Ties the two controls to the scene's frame loop by calling their Update methods from its
    /// own.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public UiInputField Field = null!;
        public UiScrollList List = null!;

        public override void Update()
        {
            Field.Update();
            List.Update();
        }
    }

    private const string SceneName = "UiInputTestScene";

    /// <summary>
    /// The field covers y 50 to 150 and the list y 200 to 500, so a pointer position hits one or
    /// the other. Both variables are assigned inside the registered callback, so Load has to run it
    /// before the tuple is returned.
    /// </summary>
    private static (HeadlessHost host, UiInputField field, UiScrollList list, List<string> changes, List<string> submits, List<int> clicks) Build()
    {
        var host = new HeadlessHost();
        var changes = new List<string>();
        var submits = new List<string>();
        var clicks = new List<int>();
        UiInputField field = null!;
        UiScrollList list = null!;
        SceneManager.Register(SceneName, scene =>
        {
            field = scene.Canvas.Add(new UiInputField("Field") { X = 100, Y = 50, Width = 800, Height = 100, MaxLength = 12 });
            field.OnValueChanged = changes.Add;
            field.OnSubmit = submits.Add;
            list = scene.Canvas.Add(new UiScrollList("List") { X = 100, Y = 200, Width = 800, Height = 300, Spacing = 10, WheelStep = 50 });
            for (int i = 0; i < 10; i++)
            {
                // A for loop has one variable shared by its lambdas; without this copy each row
                // would report 10, the value of i after the loop.
                int k = i;
                list.Add(new UiButton("Row" + i, () => clicks.Add(k)) { Height = 100 });
            }
            // The tests read row positions and the content height straight after Build, so the
            // rows are laid out here, once all are added.
            list.Arrange();
            new SceneObject("Driver").AddComponent(new Driver { Field = field, List = list });
        });
        host.Load(SceneName);
        return (host, field, list, changes, submits, clicks);
    }

    [Fact]
    public void TheFieldTakesTypedTextOnlyWhileFocusedAndBackspaceRemovesWholeCharacters()
    {
        var (host, field, _, changes, submits, _) = Build();
        host.Input.Type("ignored");
        host.RunFrames(1);
        Assert.Equal("", field.Text);

        host.Click(field);
        Assert.True(field.Focused);
        // The bell character is a control character and is dropped, leaving "abc".
        host.Input.Type("ab\u0007c");
        host.RunFrames(1);
        // The accented e is two UTF-16 units and the emoji is a surrogate pair, yet one Backspace
        // removes each whole. Removing single units would leave a bare e or half a pair.
        host.Input.Type("e\u0301\U0001F600");
        host.RunFrames(1);
        Assert.Equal("abce\u0301\U0001F600", field.Text);
        host.PressKey(GameKey.Backspace);
        Assert.Equal("abce\u0301", field.Text);
        host.PressKey(GameKey.Backspace);
        Assert.Equal("abc", field.Text);
        host.PressKey(GameKey.Enter);
        Assert.Equal(["abc", "abce\u0301\U0001F600", "abce\u0301", "abc"], changes);
        Assert.Equal(["abc"], submits);

        // Three characters plus ten would be 13, so the final 9 is cut at MaxLength 12. The field
        // takes these digits after Enter, so submitting does not drop the focus.
        host.Input.Type("0123456789");
        host.RunFrames(1);
        Assert.Equal("abc012345678", field.Text);
        field.Focused = false;
        host.PressKey(GameKey.Backspace);
        Assert.Equal(12, field.Text.Length);
    }

    [Fact]
    public void TheListStacksItsRowsScrollsUnderThePointerWithinBoundsAndClipsTaps()
    {
        var (host, _, list, _, _, clicks) = Build();
        Assert.Equal(10 * 100 + 9 * 10, list.ContentHeight);
        Assert.Equal(list.ContentHeight - 300, list.MaxScroll);
        // Row 1 starts below one row of 100 and one gap of 10.
        Assert.Equal((110f, list.InnerWidth), (list.Children[1].Y, list.Children[1].Width));

        // The wheel counts only over the list.
        host.Input.Press(host.Engine.CanvasToWindow(new System.Numerics.Vector2(500, 100)));
        host.Input.Release(host.Engine.CanvasToWindow(new System.Numerics.Vector2(500, 100)));
        host.RunFrames(2);
        host.Input.ScrollBy(-2);
        host.RunFrames(1);
        Assert.Equal(0, list.ScrollOffset);

        // A row scrolled out of the box takes no tap until it is scrolled in.
        var row4 = list.Children[4];
        // Row 4 starts at 4 * 110 = 440, below the 300 high box. Four wheel steps of 50 move it to
        // 240, which brings its top 60 units inside.
        host.Click(row4);
        Assert.Empty(clicks);
        host.Click(list.Children[0]);
        host.Input.ScrollBy(-4);
        host.RunFrames(1);
        Assert.Equal(200, list.ScrollOffset);
        host.Click(row4);
        Assert.Equal([0, 4], clicks);

        // 100 steps would be 5000, far past the limit of 1090 - 300 = 790, so the offset stops
        // there.
        host.Input.ScrollBy(-100);
        host.RunFrames(1);
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
        host.Input.ScrollBy(100);
        host.RunFrames(1);
        Assert.Equal(0, list.ScrollOffset);
    }
}
