using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

public sealed class QueryTests(QueryWorld world) : IClassFixture<QueryWorld>
{
    private Query Users(Player p) => p.Ref("users");

    [Theory]
    // The lobby's search: start at the text, end at the text followed by U+F8FF.
    [InlineData("bob", "bob\uf8ff", 20, 0, "bob bobby")]
    [InlineData("b", "b\uf8ff", 1, 0, "bob")]
    [InlineData("", "\uf8ff", 20, 0, "ann bob bobby carl dan")]
    [InlineData("x", "x\uf8ff", 20, 0, "")]
    // Both bounds are inclusive.
    [InlineData("bob", "bobby@example.com", 20, 0, "bob bobby")]
    [InlineData("bobby@example.com", "bobby@example.com", 20, 0, "bobby")]
    [InlineData("", "\uf8ff", 2, 0, "ann bob")]
    [InlineData("", "\uf8ff", 0, 2, "carl dan")]
    public async Task UsersByEmailBetweenBoundsWithALimit(string start, string end, int first, int last, string expected)
    {
        var pump = new Pump();
        var query = Users(world.Players["ann"]).OrderByChild("email").StartAt(world.Prefix + start).EndAt(world.Prefix + end);
        query = first > 0 ? query.LimitToFirst(first) : query.LimitToLast(last);

        var result = await pump.Value(query.GetValueAsync());

        Assert.Equal(expected, string.Join(' ', result.Children.Select(world.NameOf)));
        Assert.Equal(expected.Length > 0, result.Exists);
        Assert.Equal(result.ChildrenCount, expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
        pump.AssertCalm();
    }

    [Fact]
    public async Task UsersByPresenceMarkAndAListenerOnTheLatestTwo()
    {
        var pump = new Pump();
        var p = world.Players;
        async Task Mark(string name)
        {
            world.Server.Clock.Shift += TimeSpan.FromSeconds(1);
            await pump.Done(p[name].Ref($"users/{p[name].Uid}/connected").SetValueAsync(ServerValue.Timestamp));
        }
        world.Server.Clock.Shift += TimeSpan.FromHours(1);
        await Mark("ann");
        await Mark("carl");
        await Mark("bob");

        var latest = Users(p["dan"]).OrderByChild("connected").LimitToLast(2);
        var two = await pump.Value(latest.GetValueAsync());
        Assert.Equal(["carl", "bob"], two.Children.Select(world.NameOf));

        // Never-present players (connected 0) sort before every mark.
        var all = await pump.Value(Users(p["dan"]).OrderByChild("connected").LimitToLast(20).GetValueAsync());
        var names = all.Children.Select(world.NameOf).ToList();
        Assert.Equal(["ann", "carl", "bob"], names[^3..]);
        Assert.All(all.Children.Take(3), c => Assert.Equal("0", c.Child("connected").GetRawJsonValue()));
        // Paging through the players by their marks is not how the lobby lists them: refused.
        var paged = await pump.Result(Users(p["dan"]).OrderByChild("connected").StartAt(1L).LimitToFirst(20).GetValueAsync());
        Assert.Equal(ErrorCodes.PermissionDenied, paged.Error?.Code);

        var watch = new Recorder(pump, latest);
        await pump.Until(() => watch.Events.Count == 3, "the first snapshot's events");
        Assert.Equal($"added {p["carl"].Uid} after -", string.Join(' ', watch.Events[0].Split(' ')[..4]));
        Assert.Equal($"added {p["bob"].Uid} after {p["carl"].Uid}", string.Join(' ', watch.Events[1].Split(' ')[..4]));
        Assert.StartsWith("value ", watch.Events[2]);

        watch.Clear();
        await Mark("ann");
        await pump.Until(() => watch.Events.Count == 3, "ann moving into the window");
        Assert.Equal($"removed {p["carl"].Uid}", watch.Events[0]);
        Assert.Equal($"added {p["ann"].Uid} after {p["bob"].Uid}", string.Join(' ', watch.Events[1].Split(' ')[..4]));
        Assert.StartsWith("value ", watch.Events[2]);
        var now = await pump.Value(latest.GetValueAsync());
        Assert.Equal(["bob", "ann"], now.Children.Select(world.NameOf));
        watch.Detach();
        pump.AssertCalm();
    }

    [Fact]
    public async Task AQueryWithoutALimitOnUsersIsRefused()
    {
        var pump = new Pump();
        var result = await pump.Result(Users(world.Players["ann"]).OrderByChild("email").GetValueAsync());
        Assert.Equal(ErrorCodes.PermissionDenied, result.Error?.Code);
        var tooMany = await pump.Result(Users(world.Players["ann"]).OrderByChild("email").LimitToFirst(101).GetValueAsync());
        Assert.Equal(ErrorCodes.InvalidArgument, tooMany.Error?.Code);
        pump.AssertCalm();
    }
}
