/*
 * Checks who may do what by running one operation per table row against a live test server. One
 * table of reads and one of writes give a player, an operation, a path, a value or query and the
 * expected outcome, and a single theory takes its rows from both. For a row it builds a World,
 * fills in the placeholders, puts a special board in place if the value asks for one, and then
 * sends the call. The stored value is read before and after the call, so a write is judged by its
 * effect as well as by its answer. A class fixture starts the server once, so rows run against a
 * store that earlier rows have already written to.
 */
using System.Text.Json.Nodes;
using Verdanta.Server.Tests.Support;

namespace Verdanta.Server.Tests;

/// <summary>
/// xUnit creates one instance for each test class that declares it through IClassFixture, so the
/// tests of a class share one server while two such classes get a server each.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before the first test of the
    /// class runs, so tests can use it without a check.
    /// </summary>
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The access table: who may read, listen and write where, and what a refused write leaves behind.</summary>
public sealed class AccessRulesTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Marks a row whose call must go through. The test branches on this word, while the other two
    /// are handed to Refused as the code the refusal has to carry.
    /// </summary>
    private const string Ok = "ok";
    private const string Denied = "permission_denied";
    private const string Invalid = "invalid_value";

    public static TheoryData<string, string, string, string?, string> Reads => new()
    {
        { "A", "get", "multiplayer_version", null, Ok },
        { "A", "get", "users/{B}", null, Ok },
        { "A", "listen", "users/{B}/connected", null, Ok },
        { "A", "get", "users", null, Denied },
        { "A", "query", "users", """{"orderByChild":"email","startAt":"abc","endAt":"abc\uF8FF","limitToFirst":20}""", Ok },
        { "A", "query", "users", """{"orderByChild":"connected","limitToLast":20}""", Ok },
        // Nobody pages through every address: a prefix of three or more, bounded by it, 20 at most.
        { "A", "query", "users", """{"orderByChild":"email","startAt":"a","endAt":"a\uF8FF","limitToFirst":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"email","startAt":"abc","endAt":"abc\uF8FF","limitToFirst":21}""", Denied },
        { "A", "query", "users", """{"orderByChild":"email","startAt":"abc","endAt":"abd","limitToFirst":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"email","startAt":"abc","limitToFirst":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"email","endAt":"abc\uF8FF","limitToLast":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"email","startAt":"abc","endAt":"abc\uF8FF","limitToLast":20}""", Ok },
        { "A", "query", "users", """{"orderByChild":"connected","limitToLast":21}""", Denied },
        { "A", "query", "users", """{"orderByChild":"connected","limitToFirst":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"connected","startAt":0,"limitToLast":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"connected","endAt":1000,"limitToLast":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"hint_points","limitToLast":20}""", Denied },
        { "A", "query", "users", """{"orderByChild":"connected"}""", Denied },
        { "B", "query", "invitations/{B}", """{"orderByChild":"status","startAt":1,"limitToFirst":1}""", Ok },
        { "A", "query", "invitations/{B}", """{"orderByChild":"status","startAt":1,"limitToFirst":1}""", Denied },
        { "A", "listen", "invitations/{B}/{A}/status", null, Ok },
        { "B", "get", "invitations/{B}/{A}", null, Ok },
        { "C", "get", "invitations/{B}/{A}", null, Denied },
        { "A", "get", "invitations", null, Denied },
        { "A", "get", "hunt/{HM}", null, Ok },
        { "B", "listen", "hunt/{HM}/board", null, Ok },
        { "C", "get", "hunt/{HM}", null, Denied },
        { "A", "listen", "dash/{DM}/board_1", null, Denied },
        { "A", "get", "dash", null, Denied },
        { "A", "get", "", null, Denied },
        { "A", "get", "anything/else", null, Denied },
        { "A", "get", "rewarded_grants/{A}", null, Denied },
    };

    /// <summary>
    /// The fourth column is JSON text or a token in braces that World turns into a value; it is
    /// null for a remove. The two refusals tell different things: permission_denied means this
    /// player may not make this write there at this point, invalid_value means the player may write
    /// there but not this value. For the status of A's invitation to B, B may set 2, gets
    /// invalid_value for 3, and A gets permission_denied for the same 2. A row marked Ok must
    /// change what is stored, so pick a value that differs from the one World starts with.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> Writes => new()
    {
        // Player records.
        { "N", "set", "users/{N}", "{new:N}", Ok },
        { "N", "set", "users/{N}", """{"email":"x","avatar":"12","hint_points":50,"win_points":0,"connected":0}""", Invalid },
        { "N", "set", "users/{N}", "{new:other-email}", Invalid },
        { "A", "set", "users/{A}", "{new:A}", Denied },
        { "A", "set", "users/{N}", "{new:N}", Denied },
        { "A", "remove", "users/{A}", null, Denied },
        { "A", "set", "users/{A}/avatar", "\"07\"", Ok },
        { "A", "set", "users/{A}/avatar", "\"33\"", Invalid },
        { "A", "set", "users/{A}/avatar", "7", Invalid },
        { "B", "set", "users/{A}/avatar", "\"07\"", Denied },
        { "N", "set", "users/{N}/avatar", "\"07\"", Denied },
        { "A", "set", "users/{A}/connected", "{marker}", Ok },
        { "A", "set", "users/{A}/connected", "12345", Invalid },
        { "B", "set", "users/{A}/connected", "{marker}", Denied },
        { "A", "set", "users/{A}/hint_points", "4", Ok },
        { "A", "set", "users/{A}/hint_points", "7", Ok },
        { "A", "set", "users/{A}/hint_points", "3", Invalid },
        { "A", "set", "users/{A}/hint_points", "9", Invalid },
        { "A", "set", "users/{A}/hint_points", "\"4\"", Invalid },
        { "A", "remove", "users/{A}/hint_points", null, Denied },
        { "B", "set", "users/{A}/hint_points", "4", Denied },
        { "A", "set", "users/{A}/win_points", "1", Denied },
        { "A", "set", "users/{A}/email", "\"new@example.com\"", Denied },
        { "A", "set", "users/{A}/nickname", "\"x\"", Denied },
        { "A", "set", "multiplayer_version", "1", Denied },
        { "A", "set", "anything/else", "1", Denied },
        // Invitations.
        { "A", "set", "invitations/{C}/{A}", """{"status":1,"mode":0}""", Ok },
        { "A", "set", "invitations/{C}/{A}", """{"status":2,"mode":0}""", Invalid },
        { "A", "set", "invitations/{C}/{A}", """{"status":1,"mode":2}""", Invalid },
        { "A", "set", "invitations/{C}/{A}", """{"status":1,"mode":0,"extra":1}""", Invalid },
        { "A", "set", "invitations/{N}/{A}", """{"status":1,"mode":0}""", Denied },
        { "A", "set", "invitations/{A}/{A}", """{"status":1,"mode":0}""", Denied },
        { "C", "set", "invitations/{B}/{A}", """{"status":1,"mode":0}""", Denied },
        { "A", "set", "invitations/{B}", """{"{A}":{"status":1,"mode":0}}""", Denied },
        { "A", "remove", "invitations/{B}/{A}", null, Ok },
        { "B", "remove", "invitations/{B}/{A}", null, Denied },
        { "B", "set", "invitations/{B}/{A}/status", "2", Ok },
        { "B", "set", "invitations/{B}/{A}/status", "0", Ok },
        { "B", "set", "invitations/{B}/{A}/status", "3", Invalid },
        { "B", "set", "invitations/{B}/{A}/status", "1", Invalid },
        { "A", "set", "invitations/{B}/{A}/status", "2", Denied },
        { "A", "remove", "invitations/{B}/{A}/status", null, Ok },
        { "C", "remove", "invitations/{B}/{A}/status", null, Denied },
        { "B", "set", "invitations/{B}/{A}/mode", "0", Denied },
        // Invitations further on: made (B to C, status 3) and refused (C to A, status 0).
        { "B", "set", "invitations/{C}/{B}", """{"status":1,"mode":1}""", Denied },
        { "B", "remove", "invitations/{C}/{B}/status", null, Denied },
        { "B", "remove", "invitations/{C}/{B}", null, Ok },
        { "C", "set", "invitations/{C}/{B}/status", "2", Denied },
        { "C", "set", "invitations/{C}/{B}/status", "0", Denied },
        { "C", "remove", "invitations/{A}/{C}/status", null, Ok },
        { "C", "set", "invitations/{A}/{C}", """{"status":1,"mode":1}""", Ok },
        { "A", "set", "invitations/{A}/{C}/status", "2", Denied },
        // Matches. A board is rearranged only while it holds no removable pair.
        { "A", "set", "hunt/{HM}/board", "{reshuffle:hunt}", Denied },
        { "A", "set", "hunt/{HM}/board", "{stuck,reshuffle:hunt}", Ok },
        { "B", "set", "hunt/{HM}/board", "{stuck,reshuffle:hunt}", Ok },
        { "A", "set", "hunt/{HM}/board", "{tweak:hunt}", Invalid },
        { "A", "set", "hunt/{HM}/board", "{stuck,tweak:hunt}", Invalid },
        { "C", "set", "hunt/{HM}/board", "{stuck,reshuffle:hunt}", Denied },
        { "A", "set", "hunt/{HM}/score_1", "100", Denied },
        { "A", "set", "hunt/{HM}/winner", "\"{A}\"", Denied },
        { "A", "remove", "hunt/{HM}", null, Denied },
        { "D1", "set", "dash/{DM}/board_1", "{reshuffle:dash1}", Denied },
        { "D1", "set", "dash/{DM}/board_1", "{stuck,reshuffle:dash1}", Ok },
        { "D2", "set", "dash/{DM}/board_2", "{stuck,reshuffle:dash2}", Ok },
        { "D1", "set", "dash/{DM}/board_2", "{stuck,reshuffle:dash2}", Denied },
        { "D1", "set", "dash/{DM}/board_1/AA", "0", Denied },
    };

    /// <summary>
    /// Runs a row from start to end: build the players, expand the path, prepare the value, read,
    /// call, read again. The order matters, because the value may need the players and may itself
    /// write to the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    [MemberData(nameof(Writes))]
    public async Task AccessFollowsTheTable(string who, string op, string path, string? value, string expected)
    {
        // Matches are made only for rows whose path names one, since {HM} and {DM} have nothing to
        // stand for without them.
        var w = await World.MakeAsync(fixture.Server, withMatches: path.Contains("{HM}") || path.Contains("{DM}"));
        var player = w.Who(who);
        var p = w.Expand(path);
        // A value may first put its fixture in place (a stuck board).
        var written = op is "set" ? await w.ValueAsync(value) : null;
        // Read only after ValueAsync, which may have stored a stuck board. Taken earlier, the
        // refused row "{stuck,tweak:hunt}" would compare the old board with the stuck one and
        // wrongly report a change.
        var before = await fixture.Server.RawAsync(p);
        // The call is only wrapped here and is sent further down, so that a refusal is raised
        // where Refused can catch it. An operation the switch does not know throws at once, before
        // anything is sent.
        Func<Task> call = op switch
        {
            "get" => () => player.GetAsync(p),
            "listen" => () => player.ListenAsync(p),
            "query" => () => player.GetAsync(p, JsonNode.Parse(value!)),
            "set" => () => player.SetAsync(p, written),
            "remove" => () => player.RemoveAsync(p),
            _ => throw new ArgumentException(op),
        };
        // An allowed call needs no assertion of its own: an exception from it fails the test.
        if (expected == Ok) await call();
        else await Refused.WithAsync(expected, call);

        var after = await fixture.Server.RawAsync(p);
        // Reads skip the comparison, as they are judged by their answer alone.
        if (op is "set" or "remove")
        {
            // DeepEquals treats two nulls as equal, so a refused write to a path that holds
            // nothing, such as anything/else, passes only if the path is still empty afterwards.
            if (expected != Ok) Assert.True(JsonNode.DeepEquals(before, after), "a refused write changed the stored value");
            else if (op == "remove") Assert.Null(after);
            else Assert.False(JsonNode.DeepEquals(before, after), "an allowed write left the value as it was");
        }
    }
}
