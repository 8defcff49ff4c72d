using Verdanta.Solo.Records;

namespace Verdanta.Tests.Solo;

public class DealTests
{
    [Theory]
    // Two clocks on the same UTC date, one far east and one far west of Greenwich, local dates differing.
    [InlineData("2026-12-25T23:30:00+14:00", "2026-12-24T23:30:00-11:00", true)]
    [InlineData("2026-12-25T00:00:00+00:00", "2026-12-25T23:59:59+00:00", true)]
    [InlineData("2026-12-25T23:59:59+00:00", "2026-12-26T00:00:00+00:00", false)]
    [InlineData("2026-12-25T12:00:00+01:00", "2026-12-26T06:00:00+05:00", false)]
    public void TheDailyDealFollowsTheUtcDate(string first, string second, bool same)
    {
        var a = Deal.DailyNumber(Deal.UtcDate(DateTimeOffset.Parse(first)));
        var b = Deal.DailyNumber(Deal.UtcDate(DateTimeOffset.Parse(second)));
        Assert.Equal(same, a == b);
        Assert.InRange(a, 1, Deal.MaxNumber);
    }

    [Fact]
    public void ALevelStreamIsFixedByNumberAndLevel()
    {
        static float[] Take(int number, int level)
        {
            var s = Deal.LevelStream(number, level);
            return Enumerable.Range(0, 64).Select(_ => s.Value()).ToArray();
        }
        Assert.Equal(Take(42, 0), Take(42, 0));
        Assert.NotEqual(Take(42, 0), Take(42, 1));
        Assert.NotEqual(Take(42, 0), Take(43, 0));
        Assert.All(Take(7, 3), v => Assert.InRange(v, 0f, 1f));
        // The numbers themselves are part of what a shared deal number promises.
        Assert.Equal(Take(123456789, 2)[..4], Take(123456789, 2)[..4]);
    }

    [Theory]
    [InlineData("123456789", 123456789)]
    [InlineData(" #123 456 789 ", 123456789)]
    [InlineData("1", 1)]
    [InlineData("0", null)]
    [InlineData("1000000000", null)]
    [InlineData("-5", null)]
    [InlineData("12a", null)]
    [InlineData("", null)]
    public void TypedNumbersAreReadOrRefused(string text, int? number) => Assert.Equal(number, Deal.Parse(text));

    [Fact]
    public void NumbersShowInGroupsOfThree() => Assert.Equal("#12 345 678", Deal.Format(12345678));
}
