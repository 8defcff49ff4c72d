using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Verdanta.Account;

/// <summary>
/// A player record (users/UID) and the progression rules: the level follows from the wins, and the
/// level sets the hints a player takes into a match and the hints a rewarded video grants.
/// </summary>
public sealed class User
{
    public const string NewPlayerAvatar = "12";
    public const int NewPlayerHints = 5;

    public static IReadOnlyList<int> LevelLimit => PlayerLevels.LevelLimit;
    public static IReadOnlyList<int> HintsPerMatch => PlayerLevels.HintsPerMatchAt;

    /// <summary>The level reached at the last limit; there is no level after it.</summary>
    public static int TopLevel => PlayerLevels.TopLevel;

    public string? email;
    public string? avatar;
    public int hint_points;
    public int win_points;
    public long connected;

    public User() { }

    public User(string email, string avatar)
    {
        this.email = email;
        this.avatar = avatar;
        hint_points = NewPlayerHints;
        win_points = 0;
        connected = 0;
    }

    public User(User user)
    {
        email = user.email;
        avatar = user.avatar;
        hint_points = user.hint_points;
        win_points = user.win_points;
        connected = user.connected;
    }

    public int GetPlayerLevel() => PlayerLevels.Level(win_points);

    /// <summary>Where the current level began; at the top level, the last limit.</summary>
    public int GetLowerLimit()
    {
        for (int i = 1; i < LevelLimit.Count; i++)
            if (win_points < LevelLimit[i]) return LevelLimit[i - 1];
        return LevelLimit[^1];
    }

    /// <summary>
    /// Where the next level begins. The top level has none: it answers the last limit, equal to
    /// <see cref="GetLowerLimit"/>, so a caller drawing a bar uses <see cref="GetLevelProgress"/>.
    /// </summary>
    public int GetUpperLimit()
    {
        for (int i = 0; i < LevelLimit.Count; i++)
            if (win_points < LevelLimit[i]) return LevelLimit[i];
        return LevelLimit[^1];
    }

    /// <summary>Hints taken into one match; the top level keeps the last level's 5.</summary>
    public int GetHintsPerMatch() => PlayerLevels.HintsPerMatch(win_points);

    public int GetHintsPerAd() => PlayerLevels.HintsPerAd(win_points);

    /// <summary>
    /// The level bar: (wins − lower) / (upper − lower), the differences in single precision, from 0
    /// to 1; full at the top level, and never a division by zero.
    /// </summary>
    public float GetLevelProgress()
    {
        if (GetPlayerLevel() >= TopLevel) return 1f;
        int lower = GetLowerLimit(), upper = GetUpperLimit();
        if (upper <= lower) return 0f;
        return Math.Clamp((float)(win_points - lower) / (float)(upper - lower), 0f, 1f);
    }

    /// <summary>The five members in the order email, avatar, hint_points, win_points, connected.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (email is null) w.WriteNull("email"); else w.WriteString("email", email);
            if (avatar is null) w.WriteNull("avatar"); else w.WriteString("avatar", avatar);
            w.WriteNumber("hint_points", hint_points);
            w.WriteNumber("win_points", win_points);
            w.WriteNumber("connected", connected);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Lenient reading: members matched by name, a missing member or one of another JSON type stays
    /// empty, other members are ignored. Null when the text is no JSON object (no or an unreadable record).
    /// </summary>
    public static User? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return FromElement(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static User? FromElement(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var user = new User();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "email" when v.ValueKind == JsonValueKind.String: user.email = v.GetString(); break;
                case "avatar" when v.ValueKind == JsonValueKind.String: user.avatar = v.GetString(); break;
                case "hint_points" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var h): user.hint_points = h; break;
                case "win_points" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var w): user.win_points = w; break;
                case "connected" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var c): user.connected = c; break;
            }
        }
        return user;
    }

    /// <summary>An avatar id "01" … "32" for 1 … 32.</summary>
    public static string AvatarId(int number) => number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsAvatarId(string? id) =>
        id is { Length: 2 } && char.IsAsciiDigit(id[0]) && char.IsAsciiDigit(id[1]) && (id[0] - '0') * 10 + (id[1] - '0') is >= 1 and <= 32;
}
