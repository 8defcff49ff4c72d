/*
 * Shows a strip along the bottom of the canvas that turns through the game's tips. The constructor
 * builds it hidden; LoadAd attaches it to the shared overlay and registers a ticker with the
 * engine, which then changes the text. Destroy undoes both and is final, since LoadAd afterwards
 * returns at once.
 */
namespace Verdanta.Platform;

/// <summary>The bottom banner: a quiet strip of game tips, the same height on every screen.</summary>
public sealed class BannerView
{
    public const float StripHeight = 72;

    private readonly UiPanel _strip;
    private readonly UiText _text;
    private readonly Ticker _ticker;

    public BannerView(string adUnitId)
    {
        AdUnitId = adUnitId;
        _strip = new UiPanel("Banner")
        {
            X = 0, Y = Canvas.ReferenceHeight - StripHeight, Width = Canvas.ReferenceWidth, Height = StripHeight,
            Color = new Color(0.07f, 0.1f, 0.05f, 0.82f), BlocksInput = true, Active = false,
        };
        // Picture and first tip are read once here, so content must be set before the banner is
        // built; the ticker rereads the tips later.
        var content = MobileAds.Content;
        if (content.BannerPicture.Length > 0) _strip.Add(new UiImage("BannerLeaf", Resources.LoadSprite(content.BannerPicture)) { X = 560, Y = 10, Width = 52, Height = 52 });
        _text = _strip.Add(new UiText("BannerText", content.Tips.Count > 0 ? content.Tips[0] : "", 30)
        {
            X = 630, Y = 0, Width = 1200, Height = StripHeight, Align = TextAlign.Left, Color = new Color(0.93f, 0.95f, 0.85f, 0.92f),
        });
        _ticker = new Ticker(this);
    }

    public string AdUnitId { get; }
    public bool Loaded { get; private set; }
    public bool Destroyed { get; private set; }
    public string Text => _text.Text;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        // Recorded before the overlay check, so a request counts even when nothing can be shown.
        MobileAds.Record(AdUnitId, request);
        var overlay = MobileAds.Overlay;
        if (overlay is null) return;
        if (_strip.Parent is null) overlay.Add(_strip);
        _strip.Active = true;
        Loaded = true;
        // Repeated loads must not register the ticker twice, or the tips would turn too fast.
        if (!Engine.Current!.Services.Contains(_ticker)) Engine.Current.Services.Add(_ticker);
    }

    public void Destroy()
    {
        Destroyed = true;
        _strip.Parent?.Remove(_strip);
        Engine.Current?.Services.Remove(_ticker);
    }

    /// <summary>Turns the tips every few seconds.</summary>
    private sealed class Ticker : IEngineService
    {
        private readonly BannerView _banner;
        private float _since;
        private int _index;

        public Ticker(BannerView banner) => _banner = banner;

        /// <summary>
        /// Asks for a frame when the nine seconds are up: with 3 elapsed, 6 from now.
        /// </summary>
        public float NextUpdateTime => Time.time + MathF.Max(0, 9f - _since);

        public void Update()
        {
            _since += Time.deltaTime;
            if (_since < 9f) return;
            _since = 0;
            var tips = MobileAds.Content.Tips;
            if (tips.Count == 0) return;
            // Wraps round: three tips run 0, 1, 2, 0. The modulo also keeps the index valid if the
            // list has shrunk.
            _index = (_index + 1) % tips.Count;
            _banner._text.Text = tips[_index];
        }
    }
}
