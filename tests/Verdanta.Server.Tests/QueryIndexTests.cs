/*
 * Runs a query two ways over the same users of a started server, once through QueryAsync and once
 * by reading the whole collection, and compares the JSON that Snapshot.ToJson makes of each with
 * that query. The theory loads Records, compares through its local AgreeAsync, edits the records
 * and compares again, so an index that went stale after a write shows up as a difference. A second
 * test puts a plain value where the collection was and expects a query to find no children.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>A query answered through the store's index selects exactly what ordering every child would.</summary>
public sealed class QueryIndexTests
{
    // Children of every kind the order knows, with texts where UTF-8 and UTF-16 order differ (an emoji
    // against U+F8FF and U+FFFF), ties on the ordered value, and records without the child.
    private static readonly (string Key, string? Json)[] Records =
    [
        ("k01", """{"email":"ann@example.com","connected":1000}"""),
        ("k02", """{"email":"ann@example.com","connected":1000}"""),
        ("k03", """{"email":"anna@example.com","connected":0}"""),
        ("k04", """{"email":"bob@example.com","connected":-5}"""),
        ("k05", """{"email":"","connected":2.5}"""),
        ("k06", """{"email":"a\uF8FF","connected":3}"""),
        ("k07", """{"email":"a\uD83D\uDE00","connected":3}"""),
        ("k08", """{"email":"a\uFFFF","connected":"late"}"""),
        ("k09", """{"email":null,"connected":true}"""),
        ("k10", """{"connected":{"x":1}}"""),
        ("k11", """{"email":7,"connected":9007199254740993}"""),
        ("k12", """{"email":true}"""),
        ("k13", """{"email":"Ann@example.com","connected":1000}"""),
        ("k14", "\"not a record\""),
        ("k15", """{"email":"é@example.com","connected":12}"""),
    ];

    public static TheoryData<string> Queries =>
    [
        """{"orderByChild":"email","startAt":"ann","endAt":"ann\uF8FF","limitToFirst":20}""",
        """{"orderByChild":"email","startAt":"a","endAt":"a\uF8FF","limitToFirst":20}""",
        """{"orderByChild":"email","startAt":"A","endAt":"A\uF8FF","limitToFirst":20}""",
        """{"orderByChild":"email","startAt":"zzz","endAt":"zzz\uF8FF","limitToFirst":20}""",
        """{"orderByChild":"email","limitToFirst":100}""",
        """{"orderByChild":"email","limitToLast":4}""",
        """{"orderByChild":"email","startAt":null,"limitToFirst":3}""",
        """{"orderByChild":"email","endAt":null,"limitToFirst":10}""",
        """{"orderByChild":"email","startAt":true,"limitToFirst":10}""",
        """{"orderByChild":"email","startAt":5,"endAt":"b","limitToFirst":10}""",
        """{"orderByChild":"connected","limitToLast":20}""",
        """{"orderByChild":"connected","limitToLast":3}""",
        """{"orderByChild":"connected","startAt":0,"endAt":1000,"limitToFirst":4}""",
        """{"orderByChild":"connected","startAt":2.5,"endAt":12,"limitToLast":3}""",
        """{"orderByChild":"connected","startAt":3,"endAt":3,"limitToFirst":10}""",
        """{"orderByChild":"email","startAt":null,"endAt":null,"limitToFirst":10}""",
        """{"orderByChild":"connected","startAt":1000,"limitToLast":2}""",
        """{"orderByChild":"connected","endAt":"late","limitToLast":2}""",
    ];

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task TheIndexSelectsWhatOrderingEveryChildSelects(string queryJson)
    {
        // Each query gets a server of its own, because the edits below would change what the next
        // query finds.
        await using var server = await TestServer.StartAsync();
        var store = server.Server.Services.GetRequiredService<ITreeStore>();
        var query = TreeQuery.Parse(JsonDocument.Parse(queryJson).RootElement)!;
        var users = TreePath.Of("users");
        foreach (var (key, json) in Records) await server.RawSetAsync("users/" + key, JsonNode.Parse(json!));
        await AgreeAsync();

        // The index follows changes and removals.
        await server.RawSetAsync("users/k04/email", JsonValue.Create("ann@example.com"));
        await server.RawSetAsync("users/k01", null);
        // k12 had no connected child until now, so it must move from the records without a value
        // to those with a number.
        await server.RawSetAsync("users/k12/connected", JsonValue.Create(5000));
        await server.RawSetAsync("users/k16", JsonNode.Parse("""{"email":"annie@example.com","connected":999}"""));
        await AgreeAsync();

        // Uses the parsed query and the store of the enclosing test, so both calls ask the same
        // question of whatever is stored at that moment.
        async Task AgreeAsync()
        {
            // The whole collection is the reference: Snapshot.ToJson picks and orders the children
            // from it without the index. A child that the index wrongly left out is then missing
            // from the second text alone.
            var everything = (await store.ReadAsync(users)).Value;
            var indexed = (await store.QueryAsync(users, query)).Value;
            Assert.Equal(Snapshot.ToJson(everything, query), Snapshot.ToJson(indexed, query));
        }
    }

    [Fact]
    public async Task AValueStoredRightUnderTheCollectionHidesItsChildren()
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Server.Services.GetRequiredService<ITreeStore>();
        await server.RawSetAsync("users/k1", JsonNode.Parse("""{"email":"a@example.com"}"""));
        // The string takes the place of the collection, so k1 and its email must no longer be
        // found by the query.
        await server.RawSetAsync("users", JsonValue.Create("flat"));
        var query = TreeQuery.Parse(JsonDocument.Parse("""{"orderByChild":"email","limitToFirst":5}""").RootElement)!;
        var read = await store.QueryAsync(TreePath.Of("users"), query);
        // The result is that of an empty selection, and the text "flat" does not appear as its
        // value: a string has no children to order.
        Assert.Equal("""{"exists":false,"value":null,"children":[]}""", Snapshot.ToJson(read.Value, query));
    }
}
