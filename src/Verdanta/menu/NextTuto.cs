using System.Numerics;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Menu;

/// <summary>
/// The tutorial's controller, on its "next" button: animates the current page's route one straight
/// segment at a time with a numbered label per finished segment, over and over, and moves the view
/// to the next page (or back to the menu after the last) when the button is released.
/// </summary>
public sealed class NextTuto : Behaviour
{
    public const string SceneName = "TutoScene";
    public const int LastTuto = 5;

    /// <summary>The pages that draw a route; the last page shows the sliding instead.</summary>
    public const int RoutePages = 4;
    public const float PageStep = 12f;

    public static readonly Color Green = new(0.13f, 0.69f, 0.3f, 1f);
    public static readonly Color Red = new(0.93f, 0.11f, 0.14f, 1f);

    /// <summary>World height of a segment label: a digit that reads at a glance, within 0.5 of its line.</summary>
    public const float LabelHeight = 0.8f;

    public const float BadgeSize = 0.95f;
    public static readonly Color BadgeTint = new(0.99f, 0.97f, 0.91f, 1f);

    public const float LineWidth = 0.2f;
    public const float Threshold = 0.4f;

    public int CurrentTuto = 1;
    public int TutoStep;
    public float TutoTime;
    public Vector3 StartP, EndP, RefP1, RefP2, RefP3, RefP4;
    public SceneObject? bgImage;
    public Camera? MainCamera;

    public static SceneObject? LinePs;
    public static readonly List<SceneObject> DigitPs = new();
    public static float SegmentTime = 1f;
    public static float WaitTime = 1f;

    /// <summary>How segment i (from 2) grows on a page, and where its label sits off the segment's middle.</summary>
    private readonly record struct Segment(bool Vertical, int Sign, float LabelDx, float LabelDy);

    // Index 0 of each page is segment 1: it grows along x from the first frame, whatever its direction.
    private static readonly Segment[][] Segments =
    [
        [new(false, 1, 0, 0.5f)],
        [new(false, 1, 0, 0.5f), new(true, 1, 0.5f, 0)],
        [new(false, 1, 0, 0.5f), new(true, 1, 0.5f, 0), new(false, 1, 0, 0.5f)],
        [new(false, 1, 0, 0.5f), new(true, -1, -0.5f, 0), new(false, 1, 0, -0.5f), new(true, 1, 0.5f, 0), new(false, -1, 0, 0.5f)],
    ];

    /// <summary>Tile names per page: start, end, then the reference tiles (C on page 3; A and B on page 4).</summary>
    public static readonly string[][] TileNames =
    [
        ["06", "07"],
        ["22", "20"],
        ["26", "24", "30"],
        ["35", "38", "36", "39"],
    ];

    private static readonly string[] Digits = ["1", "2", "3", "4", "5"];
    private static readonly string[] DigitNames = ["Digit1", "Digit2", "Digit3", "Digit4", "Digit5"];

    private readonly Vector3[] _path = new Vector3[6];
    private LineRenderer? _line;
    private LineMaterial _tutoLook = null!;
    private LineMaterial _gameLook = null!;
    private Sprite _badge = null!;

    public static float ReLU(float x, float th) => x >= th ? x : 0;

    /// <summary>Segments of the current page's route: 1, 2, 3, then 5 on the last page.</summary>
    public int SegmentCount => Segments[Page - 1].Length;

    private int Page => Math.Clamp(CurrentTuto, 1, RoutePages);

    public override void Start()
    {
        ClearCycle();
        var camera = MainCamera ?? throw new InvalidOperationException("NextTuto needs the scene's camera");
        bgImage = SceneBackground.CreateBackground(Owner.Parent, camera.Aspect, camera.OrthographicSize, "Background");
        _tutoLook = Resources.LoadMaterial("LineMaterial2");
        _gameLook = Resources.LoadMaterial("LineMaterial");
        _badge = Resources.LoadSprite("Swatch");
    }

    public override void Update()
    {
        var input = Engine.Current?.Input;
        if (input is not null)
        {
            if (input.KeyPressed(GameKey.Escape))
            {
                SceneManager.LoadScene(MenuScript.SceneName);
                return;
            }
            // One page per press: a held key must not run through the pages and out to the menu.
            if (input.KeyPressedOnce(GameKey.Right) || input.KeyPressedOnce(GameKey.Enter) || input.KeyPressedOnce(GameKey.Space))
                NextPage();
            else if (input.KeyPressedOnce(GameKey.Left))
                PreviousPage();
        }

        // The sliding page has no route: its own demo moves its tiles.
        if (CurrentTuto > RoutePages)
        {
            ClearCycle();
            return;
        }
        float now = Time.time;
        if (TutoStep == 0)
        {
            SetUp();
            TutoTime = now;
            TutoStep = 1;
            return;
        }
        int k = SegmentCount;
        if (TutoStep % 2 == 1)
        {
            int i = (TutoStep + 1) / 2;
            float e = now - TutoTime;
            var line = _line!;
            if (e < SegmentTime)
            {
                line.SetPosition(line.PositionCount - 1, MovingEnd(i, e));
                return;
            }
            line.SetPosition(line.PositionCount - 1, _path[i]);
            if (i < k)
            {
                line.PositionCount++;
                line.SetPosition(line.PositionCount - 1, _path[i]);
            }
            MakeLabel(i);
            TutoTime = now;
            TutoStep = 2 * i;
        }
        else
        {
            int i = TutoStep / 2;
            if (now - TutoTime < WaitTime) return;
            if (Page == RoutePages && i == 3)
            {
                _line!.Material = _gameLook;
                for (int d = 0; d < 3 && d < DigitPs.Count; d++)
                {
                    var text = DigitPs[d].GetComponent<WorldText>();
                    if (text is not null) text.Color = Red;
                }
                TutoStep = 7;
            }
            else if (i < k)
            {
                TutoStep = 2 * i + 1;
            }
            else
            {
                ClearCycle();
                TutoStep = 0;
            }
            TutoTime = now;
        }
    }

    /// <summary>The class-wide state of a fresh run: no line, no labels, the tutorial's own pace.</summary>
    public static void ResetStatics()
    {
        DigitPs.Clear();
        LinePs = null;
        SegmentTime = 1f;
        WaitTime = 1f;
    }

    /// <summary>The scene's objects go with it; the class-wide handles must not outlive them.</summary>
    public override void OnDestroy()
    {
        DigitPs.Clear();
        LinePs = null;
        _line = null;
    }

    public override void OnTouchDown()
    {
        var sprite = Owner.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.Color = Color.Grey;
    }

    public override void OnTouchUp()
    {
        var sprite = Owner.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.Color = Color.White;
        NextPage();
    }

    /// <summary>The next page from its first step, or the menu after the last page.</summary>
    public void NextPage()
    {
        if (CurrentTuto > LastTuto - 1)
        {
            SceneManager.LoadScene(MenuScript.SceneName);
            return;
        }
        var camera = Scene.FindObject("Main Camera");
        if (camera is not null) camera.LocalPosition += new Vector3(0, -PageStep, 0);
        CurrentTuto++;
        TutoStep = 0;
    }

    /// <summary>The page before from its first step; the first page stays.</summary>
    public void PreviousPage()
    {
        if (CurrentTuto <= 1) return;
        var camera = Scene.FindObject("Main Camera");
        if (camera is not null) camera.LocalPosition += new Vector3(0, PageStep, 0);
        CurrentTuto--;
        TutoStep = 0;
    }

    /// <summary>The corners of the current page's route, read from its tiles; a fresh line at the start.</summary>
    private void SetUp()
    {
        // A page left mid-cycle leaves its line and labels behind; they go before the next ones come.
        ClearCycle();
        var names = TileNames[Page - 1];
        var s = TilePosition(names[0]);
        var e = TilePosition(names[1]);
        float z = s.Z - 2;
        int k = SegmentCount;
        _path[0] = new Vector3(s.X, s.Y, z);
        _path[k] = new Vector3(e.X, e.Y, z);
        switch (Page)
        {
            case 2:
                _path[1] = new Vector3(e.X, s.Y, z);
                break;
            case 3:
            {
                var c = TilePosition(names[2]);
                _path[1] = new Vector3(c.X, s.Y, z);
                _path[2] = new Vector3(c.X, e.Y, z);
                break;
            }
            case 4:
            {
                var a = TilePosition(names[2]);
                var b = TilePosition(names[3]);
                float g = a.X - s.X;
                _path[1] = new Vector3(s.X - g, s.Y, z);
                _path[2] = new Vector3(s.X - g, s.Y + 2 * (b.Y - s.Y), z);
                _path[3] = new Vector3(e.X + g, _path[2].Y, z);
                _path[4] = new Vector3(e.X + g, e.Y, z);
                break;
            }
        }
        StartP = _path[0];
        EndP = _path[k];
        RefP1 = k > 1 ? _path[1] : default;
        RefP2 = k > 2 ? _path[2] : default;
        RefP3 = k > 3 ? _path[3] : default;
        RefP4 = k > 4 ? _path[4] : default;

        LinePs = new SceneObject("TutoLine");
        _line = LinePs.AddComponent(new LineRenderer
        {
            Material = _tutoLook,
            StartWidth = LineWidth,
            EndWidth = LineWidth,
            NumCapVertices = 10,
            NumCornerVertices = 10,
        });
        _line.PositionCount = 2;
        _line.SetPosition(0, _path[0]);
        _line.SetPosition(1, _path[0]);
    }

    private static Vector3 TilePosition(string name) =>
        (Scene.FindObject(name) ?? throw new InvalidOperationException($"the tutorial has no tile {name}")).WorldPosition;

    /// <summary>The drawn end of segment i, e seconds into it; later segments wait until they would be 0.4 long.</summary>
    private Vector3 MovingEnd(int i, float e)
    {
        var from = _path[i - 1];
        var to = _path[i];
        float t = SegmentTime;
        if (i == 1) return new Vector3(from.X + e * (to.X - from.X) / t, from.Y, from.Z);
        var seg = Segments[Page - 1][i - 1];
        if (seg.Vertical)
            return new Vector3(from.X, from.Y + seg.Sign * ReLU(e * seg.Sign * (to.Y - from.Y) / t, Threshold), from.Z);
        return new Vector3(from.X + seg.Sign * ReLU(e * seg.Sign * (to.X - from.X) / t, Threshold), from.Y, from.Z);
    }

    private void MakeLabel(int i)
    {
        var seg = Segments[Page - 1][i - 1];
        var a = _path[i - 1];
        var b = _path[i];
        var at = seg.Vertical
            ? new Vector3(a.X + seg.LabelDx, (a.Y + b.Y) / 2, a.Z)
            : new Vector3((a.X + b.X) / 2, a.Y + seg.LabelDy, a.Z);
        var label = new SceneObject(DigitNames[i - 1]) { LocalPosition = at };
        // A light disc under the digit, drawn over the line, keeps green and red legible on any ground.
        label.AddComponent(new SpriteRenderer { Sprite = _badge, Color = BadgeTint, Size = new Vector2(BadgeSize, BadgeSize) });
        label.AddComponent(new WorldText
        {
            Text = Digits[i - 1],
            Height = LabelHeight,
            Color = Page == RoutePages && i > 3 ? Red : Green,
            Bold = true,
            Align = TextAlign.Center,
        });
        DigitPs.Add(label);
    }

    private void ClearCycle()
    {
        for (int d = 0; d < DigitPs.Count; d++) DigitPs[d].Destroy();
        DigitPs.Clear();
        SceneObject.Destroy(LinePs);
        LinePs = null;
        _line = null;
    }
}
