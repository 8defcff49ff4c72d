/*
 * Runs a rewarded card as a small state machine that Update advances. LoadAd starts a timer whose
 * end either sets the loaded flag or raises the failure event; Show uses up that flag, pauses the
 * scene and builds the card; the end of the countdown grants the reward, and CloseCard takes the
 * card down and resumes the scene. A successful load raises no event, so callers ask IsLoaded
 * before Show. The private Attach lists the object among the engine's services.
 */
namespace Verdanta.Platform;

/// <summary>
/// The single shared rewarded-video object. Loading takes a moment; showing opens a card over the
/// screen with a countdown. Watched to the end it raises Rewarded with "Hint Point"; closing it
/// raises Closed either way. While it shows, the scene underneath stands still.
/// </summary>
public sealed class RewardBasedVideoAd : IEngineService
{
    public const string HintPoint = "Hint Point";

    private static RewardBasedVideoAd? _instance;
    /// <summary>
    /// Negative means no load is pending; zero or more is the time left of the current one.
    /// </summary>
    private float _loadLeft = -1;
    private float _countdown;
    private bool _showing, _granted;
    /// <summary>
    /// The card and its parts are null unless a card is up, and stay null when Show finds no
    /// overlay, hence the null checks in Update.
    /// </summary>
    private UiPanel? _card;
    private UiText? _count;
    private UiButton? _close;
    private UiPanel? _progress;
    /// <summary>
    /// Holds "0" to "60", so the countdown picks a ready string instead of formatting one each
    /// frame.
    /// </summary>
    private readonly string[] _digits = Enumerable.Range(0, 61).Select(n => n.ToString()).ToArray();

    public static RewardBasedVideoAd Instance => _instance ??= new RewardBasedVideoAd();

    /// <summary>Forgets the shared object (a fresh run, in tests).</summary>
    public static void Reset()
    {
        // Closes without raising OnAdClosed. Handlers attached to the dropped object do not carry
        // over to the next Instance.
        _instance?.CloseCard(raise: false);
        _instance = null;
    }

    public event Action<object, Reward>? OnAdRewarded;
    public event Action<object, EventArgs>? OnAdClosed;
    public event Action<object, EventArgs>? OnAdFailedToLoad;

    /// <summary>Seconds a load takes before the video is ready.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>When false, loads fail (no fill), as a real network sometimes does.</summary>
    public bool Fill { get; set; } = true;

    public string? AdUnitId { get; private set; }
    public bool Showing => _showing;

    /// <summary>
    /// The request is recorded even when a showing card or a ready video makes the load
    /// unnecessary. A call during a load starts the wait again from LoadSeconds.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        MobileAds.Record(adUnitId, request);
        AdUnitId = adUnitId;
        if (_showing || IsLoaded()) return;
        _loadLeft = LoadSeconds;
        Attach();
    }

    private bool _loaded;

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || _showing) return;
        // One load pays for one showing: Show does nothing more until another load succeeds.
        _loaded = false;
        _showing = true;
        _granted = false;
        _countdown = Math.Max(1f, GameSettings.Current.Ads.RewardedSeconds);
        OpenCard();
        if (Engine.Current is { } e) e.ScenePaused = true;
        Attach();
    }

    /// <summary>Closes the card: a reward was granted only if the countdown ran out.</summary>
    public void Close() => CloseCard(raise: true);

    private void Attach()
    {
        var e = Engine.Current;
        // Both LoadAd and Show come here, so the check keeps the object from being listed twice.
        if (e is not null && !e.Services.Contains(this)) e.Services.Add(this);
    }

    /// <summary>The load's end, and every frame while the card counts down.</summary>
    public float NextUpdateTime
    {
        get
        {
            float next = _loadLeft >= 0 ? Time.time + _loadLeft : float.PositiveInfinity;
            // A running countdown is due at once, on every frame; otherwise a pending load sets
            // the time, and infinity means nothing is due.
            return _showing && !_granted ? Time.time : next;
        }
    }

    public void Update()
    {
        float dt = Time.deltaTime;
        if (_loadLeft >= 0)
        {
            _loadLeft -= dt;
            // Strictly below zero, so a remainder of exactly 0 waits for one more update: 1.5 s in
            // steps of 0.5 goes 1, 0.5, 0 and ends at -0.5.
            if (_loadLeft < 0)
            {
                if (Fill) _loaded = true;
                else OnAdFailedToLoad?.Invoke(this, EventArgs.Empty);
            }
        }
        if (!_showing) return;
        // Tested before the countdown moves, so Escape in the frame that would have finished it
        // closes the card without a reward.
        if (Engine.Current?.Input.KeyPressed(GameKey.Escape) == true)
        {
            Close();
            return;
        }
        if (_granted) return;
        _countdown -= dt;
        // Rounds up, so 4.2 s left reads 5; the clamp keeps the index inside the table, so longer
        // countdowns read 60 at first.
        if (_count is not null) _count.Text = _digits[Math.Clamp((int)MathF.Ceiling(_countdown), 0, 60)];
        // 760 is the width of the track: with 10 s in all and 2.5 s left, the bar is 0.75 x 760 =
        // 570 wide. The minimum of 1 matches Show and keeps the divisor above zero.
        if (_progress is not null) _progress.Width = 760 * Math.Clamp(1 - _countdown / Math.Max(1f, GameSettings.Current.Ads.RewardedSeconds), 0, 1);
        if (_countdown <= 0)
        {
            // Set before the handlers run, so a showing grants once. The card stays up until its
            // button or Escape closes it.
            _granted = true;
            if (_count is not null) _count.Text = "✓";
            if (_close is not null) _close.Label = MobileAds.Content.CollectLabel;
            OnAdRewarded?.Invoke(this, new Reward(HintPoint, 1));
        }
    }

    private void OpenCard()
    {
        var overlay = MobileAds.Overlay;
        if (overlay is null) return;
        // Covering the whole canvas and blocking input is what makes UiFocus take this for the
        // panel on top and keep Tab inside it.
        _card = new UiPanel("RewardedCard") { Width = Canvas.ReferenceWidth, Height = Canvas.ReferenceHeight, Color = new Color(0.02f, 0.03f, 0.01f, 0.8f), BlocksInput = true };
        var face = _card.Add(new UiPanel("RewardedFace") { Width = 900, Height = 560, Color = new Color(0.99f, 0.97f, 0.91f, 1), CornerRadius = 40, BlocksInput = true });
        face.CenterIn(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var ink = new Color(0.16f, 0.2f, 0.1f, 1);
        var content = MobileAds.Content;
        face.Add(new UiText("RewardedCaption", content.CardCaption, 30) { X = 0, Y = 36, Width = 900, Height = 40, Color = new Color(0.36f, 0.6f, 0.25f, 1), Bold = true });
        int pictures = content.CardPictures.Count;
        // Each picture, 90 wide, sits in a slot of 120, and the row is centred on 450: three
        // pictures start at X 285, 405 and 525.
        for (int k = 0; k < pictures; k++)
            face.Add(new UiImage("RewardedLeaf" + k, Resources.LoadSprite(content.CardPictures[k])) { X = 450 - 60 * pictures + 15 + k * 120, Y = 100, Width = 90, Height = 90 });
        face.Add(new UiText("RewardedBody", content.CardBody, 36) { X = 0, Y = 215, Width = 900, Height = 110, Color = ink });
        face.Add(new UiPanel("RewardedTrack") { X = 70, Y = 350, Width = 760, Height = 14, Color = new Color(0.85f, 0.82f, 0.72f, 1), CornerRadius = 7 });
        _progress = face.Add(new UiPanel("RewardedProgress") { X = 70, Y = 350, Width = 0, Height = 14, Color = new Color(0.36f, 0.6f, 0.25f, 1), CornerRadius = 7 });
        _count = face.Add(new UiText("RewardedCount", "", 44) { X = 0, Y = 378, Width = 900, Height = 60, Color = ink, Bold = true });
        _close = face.Add(new UiButton("RewardedClose", Close)
        {
            X = 250, Y = 456, Width = 400, Height = 76, Label = content.CloseLabel, FontSize = 30,
            Color = new Color(0.9f, 0.88f, 0.8f, 1), LabelColor = ink, CornerRadius = 24,
        });
        overlay.Add(_card);
    }

    private void CloseCard(bool raise)
    {
        if (!_showing) return;
        // Cleared before anything else, so a repeated call returns at the check above, and a
        // closed handler, which runs last, can already start the next load.
        _showing = false;
        if (_card is not null) _card.Parent?.Remove(_card);
        _card = null;
        _count = null;
        _close = null;
        _progress = null;
        if (Engine.Current is { } e) e.ScenePaused = false;
        if (raise) OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Attaches one listener's handlers of the rewarded, closed and failed-to-load events.</summary>
    public void Attach(Action<object, Reward> rewarded, Action<object, EventArgs> closed, Action<object, EventArgs> failed)
    {
        OnAdRewarded += rewarded;
        OnAdClosed += closed;
        OnAdFailedToLoad += failed;
    }

    /// <summary>Detaches every handler of one listener (its scene ended).</summary>
    public void Detach(Action<object, Reward> rewarded, Action<object, EventArgs> closed, Action<object, EventArgs> failed)
    {
        // Removal goes by delegate equality: pass the same methods of the same target that were
        // attached.
        OnAdRewarded -= rewarded;
        OnAdClosed -= closed;
        OnAdFailedToLoad -= failed;
    }
}
