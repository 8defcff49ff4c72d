using Verdanta.Account;

namespace Verdanta.Tests.Account;

public class UserTests
{
    [Theory]
    // wins, level, lower, upper, hints per match, hints per ad, level bar
    [InlineData(0, 1, 0, 10, 1, 2, 0f)]
    [InlineData(9, 1, 0, 10, 1, 2, 0.9f)]
    [InlineData(10, 2, 10, 25, 1, 4, 0f)]
    [InlineData(24, 2, 10, 25, 1, 4, 14f / 15f)]
    [InlineData(30, 3, 25, 50, 1, 6, 0.2f)]
    [InlineData(50, 4, 50, 100, 2, 8, 0f)]
    [InlineData(499, 6, 250, 500, 2, 12, 249f / 250f)]
    [InlineData(500, 7, 500, 1000, 3, 14, 0f)]
    [InlineData(5000, 10, 5000, 10000, 4, 20, 0f)]
    [InlineData(50000, 13, 50000, 100000, 5, 26, 0f)]
    [InlineData(499999, 15, 250000, 500000, 5, 30, 249999f / 250000f)]
    // The top level: no next limit, both limits at the last one, a full bar and the last level's 5 hints.
    [InlineData(500000, 16, 500000, 500000, 5, 32, 1f)]
    [InlineData(int.MaxValue, 16, 500000, 500000, 5, 32, 1f)]
    // A damaged record below zero wins falls under the first limit: no level, no allowance, an empty bar.
    [InlineData(-1, 0, 0, 0, 0, 0, 0f)]
    public void WinsGiveTheLevelItsLimitsAllowancesAndBar(int wins, int level, int lower, int upper, int perMatch, int perAd, float bar)
    {
        var user = new User("a@example.com", "12") { win_points = wins };
        Assert.Equal(level, user.GetPlayerLevel());
        Assert.Equal(lower, user.GetLowerLimit());
        Assert.Equal(upper, user.GetUpperLimit());
        Assert.Equal(perMatch, user.GetHintsPerMatch());
        Assert.Equal(perAd, user.GetHintsPerAd());
        Assert.Equal(bar, user.GetLevelProgress(), 5);
    }

    [Fact]
    public void EveryLevelBeginsExactlyAtItsLimit()
    {
        for (int level = 1; level <= 16; level++)
        {
            int limit = User.LevelLimit[level - 1];
            Assert.Equal(level, new User { win_points = limit }.GetPlayerLevel());
            if (limit > 0) Assert.Equal(level - 1, new User { win_points = limit - 1 }.GetPlayerLevel());
        }
    }

    [Fact]
    public void ANewPlayerRecordIsTheFiveMembersInOrder()
    {
        var user = new User("ann@example.com", "12");
        Assert.Equal("""{"email":"ann@example.com","avatar":"12","hint_points":5,"win_points":0,"connected":0}""", user.ToJson());
        Assert.Equal("""{"email":"a\u0022b@example.com","avatar":"12","hint_points":5,"win_points":0,"connected":0}""", new User("a\"b@example.com", "12").ToJson());
    }

    [Fact]
    public void ACopyKeepsEveryFieldAndTheWholePresenceMark()
    {
        var user = new User("bob@example.com", "07") { hint_points = 41, win_points = 260, connected = 1_766_000_000_123L };
        var copy = new User(user);
        Assert.Equal(user.ToJson(), copy.ToJson());
        Assert.Equal(1_766_000_000_123L, copy.connected);
        copy.hint_points++;
        Assert.Equal(41, user.hint_points);
    }

    [Theory]
    [InlineData("""{"email":"c@example.com","avatar":"03","hint_points":9,"win_points":30,"connected":1766000000123}""", "c@example.com", "03", 9, 30, 1766000000123L)]
    [InlineData("""{"email":"c@example.com","avatar":"03"}""", "c@example.com", "03", 0, 0, 0L)]
    [InlineData("""{"win_points":12,"extra":{"x":1},"connected":5}""", null, null, 0, 12, 5L)]
    [InlineData("""{"email":7,"avatar":null,"hint_points":"9","win_points":2.5,"connected":true}""", null, null, 0, 0, 0L)]
    [InlineData("""{"hint_points":4294967296,"win_points":3}""", null, null, 0, 3, 0L)]
    public void ReadingARecordMatchesMembersByNameAndLeavesTheRestEmpty(string json, string? email, string? avatar, int hints, int wins, long connected)
    {
        var user = User.FromJson(json);
        Assert.NotNull(user);
        Assert.Equal(email, user.email);
        Assert.Equal(avatar, user.avatar);
        Assert.Equal(hints, user.hint_points);
        Assert.Equal(wins, user.win_points);
        Assert.Equal(connected, user.connected);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("12")]
    [InlineData("[1,2]")]
    [InlineData("{\"email\":")]
    public void TextThatIsNoRecordReadsAsNone(string? json) => Assert.Null(User.FromJson(json));

    [Theory]
    [InlineData("01", true)]
    [InlineData("12", true)]
    [InlineData("32", true)]
    [InlineData("00", false)]
    [InlineData("33", false)]
    [InlineData("1", false)]
    [InlineData("１２", false)]
    [InlineData(null, false)]
    public void AvatarIdsAreTwoDigitsFrom01To32(string? id, bool valid)
    {
        Assert.Equal(valid, User.IsAvatarId(id));
        if (valid) Assert.Equal(id, User.AvatarId(int.Parse(id!)));
    }
}
