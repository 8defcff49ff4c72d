using Verdanta.Account;
using Verdanta.Menu;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Lobby;

public sealed partial class FindPlayers
{
    public static readonly Color CardColor = new(0.96f, 0.86f, 0.68f, 1);
    public static readonly Color PresentColor = new(0, 1, 0, 1);
    public static readonly Color AwayColor = new(1, 0, 0, 1);

    public const string RecentCaption = "Recently in the lobby";
    public const string NobodyText = "Nobody else has been in the lobby yet.";
    public const string NoMatchText = "No player's e-mail begins with this.";

    // Wired by the scene.
    public UiScrollList ResultScrollRect = null!;
    public UiInputField SearchField = null!;
    public UiText ListCaption = null!, EmptyText = null!;

    public List<SearchResult> SearchResults = new();

    private int _searchSeq, _shownSeq;
    private Query? _liveList;
    private string _shownFaces = "";
    // The presence mark behind each card, in card order.
    private readonly List<long> _marks = new();

    /// <summary>The text of the search whose cards are on screen.</summary>
    public string ShownSearch { get; private set; } = "";

    /// <summary>True while the newest search has not filled the list yet.</summary>
    public bool SearchPending => _shownSeq != _searchSeq;

    /// <summary>
    /// Lists the players whose e-mail begins with the text exactly as typed, or, for an empty text,
    /// the 20 most recently present, newest first. The empty search stays live: every new presence
    /// mark among them (a player arriving, a heartbeat) lists them afresh.
    /// </summary>
    public void Search(string text)
    {
        if (mRootReference is null) return;
        text ??= "";
        int seq = ++_searchSeq;
        DetachLiveList();
        var users = mRootReference.Child(DataPaths.Users);
        if (text.Length == 0)
        {
            _liveList = users.OrderByChild(DataPaths.Connected).LimitToLast(MAX_SEARCH_RESULT);
            _liveList.ValueChanged += _liveListChanged;
            return;
        }
        var query = users.OrderByChild(DataPaths.Email).StartAt(text).EndAt(text + LobbyRules.EmailSearchEnd).LimitToFirst(MAX_SEARCH_RESULT);
        _ = query.GetValueAsync().ContinueWithOnMainThread(r =>
        {
            // Searches overlap while the player types; only the newest one may fill the list.
            if (_gone || seq != _searchSeq || !r.IsCompletedSuccessfully) return;
            ShowResults(r.Value, text, seq);
        });
    }

    private void LiveListChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error($"lobby: following the players present last: {error.Message}");
            return;
        }
        if (_gone || !ReferenceEquals(sender, _liveList)) return;
        ShowResults(args.Snapshot, "", _searchSeq);
    }

    private void DetachLiveList()
    {
        if (_liveList is { } q) q.ValueChanged -= _liveListChanged;
        _liveList = null;
    }

    private void ShowResults(DataSnapshot found, string text, int seq)
    {
        var records = found.Children.ToList();
        if (text.Length == 0) records.Reverse();
        var own = mUser?.UserId;
        var listed = new List<(string Key, User User)>(MAX_SEARCH_RESULT);
        foreach (var record in records)
        {
            if (listed.Count >= SearchResults.Count) break;
            if (record.Key is not { } key || key == own) continue;
            listed.Add((key, User.FromElement(record.Value) ?? new User()));
        }
        // A refresh of the list on screen keeps its place; a new search starts at the top.
        bool refresh = _shownSeq == seq && ShownSearch == text;
        var faces = string.Join("\n", listed.Select(l => $"{l.Key} {l.User.email} {l.User.avatar} {l.User.GetPlayerLevel()}"));
        if (refresh && faces == _shownFaces)
        {
            // Only presence marks moved (a heartbeat): the cards stay, a press on one is not lost.
            for (int i = 0; i < listed.Count; i++) _marks[i] = listed[i].User.connected;
            RefreshPresence();
            return;
        }
        _shownFaces = faces;
        float scroll = ResultScrollRect.ScrollOffset;
        ResultScrollRect.ClearChildren();
        _marks.Clear();
        long now = GetServerTime();
        int k = 0;
        foreach (var (key, user) in listed)
        {
            var result = SearchResults[k];
            result.FillResult(key, user.email, user.avatar);
            var main = BuildResultCard(user, LobbyRules.IsPresent(now, user.connected), () => SearchResultClick(result));
            main.Name = "Result" + k;
            ResultScrollRect.Add(main);
            main.Height = 100;
            _marks.Add(user.connected);
            k++;
        }
        ResultScrollRect.Arrange();
        foreach (var card in ResultScrollRect.Children) SetResultMainLayout(card);
        ResultScrollRect.ScrollTo(refresh ? scroll : 0);
        ShownSearch = text;
        _shownSeq = seq;
        ListCaption.Text = text.Length == 0 ? RecentCaption : "E-mail addresses beginning with \u201c" + text + "\u201d";
        EmptyText.Text = text.Length == 0 ? NobodyText : NoMatchText;
        EmptyText.SetActive(k == 0);
    }

    /// <summary>
    /// Marks age while the list shows: a dot turns red once its mark is older than the limit by the
    /// server's clock, and all of them are judged again when the server's clock offset arrives.
    /// </summary>
    private void RefreshPresence()
    {
        long now = GetServerTime();
        long soonest = long.MaxValue;
        var cards = ResultScrollRect.Children;
        for (int i = 0; i < cards.Count && i < _marks.Count; i++)
        {
            if (cards[i].Find("status") is not StatusDot dot) continue;
            bool present = LobbyRules.IsPresent(now, _marks[i]);
            // A present mark turns away one millisecond past the limit.
            if (present) soonest = Math.Min(soonest, _marks[i] + CONNECTED_UPDATE_INTERVAL * 1000L + 1 - now);
            if (dot.Present == present) continue;
            dot.Present = present;
            dot.Color = present ? PresentColor : AwayColor;
        }
        _presenceDue = soonest == long.MaxValue ? float.PositiveInfinity : WallSeconds() + soonest / 1000f;
    }

    /// <summary>A result card: presence dot, avatar, and the e-mail over the level.</summary>
    public UiButton BuildResultCard(User user, bool present, Action onClick)
    {
        var main = new ResultCardButton("main", onClick) { Height = 100, Width = ResultScrollRect.InnerWidth, Color = CardColor };
        var card = main.Add(new UiPanel("card") { Height = 80, Color = new Color(0, 0, 0, 0) });
        card.Add(new StatusDot("status") { Width = 20, Height = 80, Color = present ? PresentColor : AwayColor, Present = present, Hole = CardColor });
        card.Add(new UiImage("avatar", Resources.LoadSprite(LobbyRules.SafeAvatar(user.avatar))) { Width = 80, Height = 80 });
        var info = card.Add(new UiPanel("info") { Width = 640, Height = 80, Color = new Color(1, 1, 1, 0) });
        var email = info.Add(new UiText("email", user.email ?? "", 40) { Width = 640, Height = 50, Align = TextAlign.Left, Color = Theme.Ink });
        FitText(email, 40, 24);
        info.Add(new UiText("level", LobbyRules.LevelText(user), 25) { Width = 640, Height = 30, Align = TextAlign.Left, Color = Theme.Ink.WithAlpha(0.75f) });
        SetResultMainLayout(main);
        SetResultCardLayout(card);
        SetResultInfoLayout(info);
        return main;
    }

    /// <summary>Horizontal, margins 10, spacing 10; the children share the width, their heights are left alone.</summary>
    public static void SetResultMainLayout(UiElement MainObject)
    {
        const float margin = 10, spacing = 10;
        var children = MainObject.Children.Where(c => c.Active).ToList();
        if (children.Count == 0) return;
        float width = (MainObject.Width - 2 * margin - spacing * (children.Count - 1)) / children.Count;
        float x = margin;
        foreach (var c in children)
        {
            c.X = x;
            c.Y = margin;
            c.Width = MathF.Max(0, width);
            x += width + spacing;
        }
    }

    /// <summary>Horizontal, no margins, spacing 5; sizes as made.</summary>
    public static void SetResultCardLayout(UiElement CardObject) => Stack(CardObject, horizontal: true, spacing: 5);

    /// <summary>Vertical, no margins, spacing 5; sizes as made.</summary>
    public static void SetResultInfoLayout(UiElement InfoObject) => Stack(InfoObject, horizontal: false, spacing: 5);

    private static void Stack(UiElement parent, bool horizontal, float spacing)
    {
        float at = 0;
        foreach (var c in parent.Children)
        {
            if (!c.Active) continue;
            if (horizontal)
            {
                c.X = at;
                c.Y = 0;
                at += c.Width + spacing;
            }
            else
            {
                c.X = 0;
                c.Y = at;
                at += c.Height + spacing;
            }
        }
    }

    /// <summary>A result card's face, with an "Invite" tag at its right end.</summary>
    private sealed class ResultCardButton(string name, Action onClick) : UiButton(name, onClick)
    {
        private static readonly Color Tag = Theme.Leaf;

        protected override void Draw(UiDrawContext ctx, RectF rect)
        {
            var face = Pressed ? Color.Multiply(Color.Grey) : ReferenceEquals(ctx.Hovered, this) ? Lighter(Color) : Color;
            if (ReferenceEquals(ctx.Focused, this)) DrawFocusRing(ctx, ctx.ToWindow(rect));
            ctx.Graphics.FillRect(ctx.ToWindow(new RectF(rect.X, rect.Y + 4, rect.Width, rect.Height)), new Color(0, 0, 0, 0.16f), 20 * ctx.Scale);
            ctx.Graphics.FillRect(ctx.ToWindow(rect), face, 20 * ctx.Scale);
            const float w = 190, h = 62, margin = 24;
            var tag = ctx.ToWindow(new RectF(rect.Right - margin - w, rect.Y + (rect.Height - h) / 2, w, h));
            ctx.Graphics.FillRect(tag, Pressed ? Tag.Multiply(Color.Grey) : Tag, h / 2 * ctx.Scale);
            float size = 32 * ctx.Scale;
            float lw = ctx.Graphics.MeasureText(InviteLabel, size, true);
            ctx.Graphics.DrawText(InviteLabel, new System.Numerics.Vector2(MathF.Round(tag.X + (tag.Width - lw) / 2), MathF.Round(tag.Center.Y - size / 2)), size, Theme.Cream, true);
        }

        private const string InviteLabel = "Invite";
    }
}
