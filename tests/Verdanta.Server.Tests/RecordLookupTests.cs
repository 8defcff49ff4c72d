using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Verdanta.Server.Fanout;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>
/// The rules ask a transaction whether a match record is undecided without taking a copy of it:
/// the answer must be the one a copy gives, for stored text and for what the transaction wrote.
/// </summary>
public sealed class RecordLookupTests
{
    // Stored before the transaction (null: nothing), then written in it: "" leaves it, "-" removes
    // it, "node:" sets a node, "text:" replaces the document with the UTF-8 as given.
    public static TheoryData<string?, string, bool> Cases => new()
    {
        { null, "", false },
        { """{"score_1":50}""", "", true },
        { """{"score_1":50,"winner":"u1"}""", "", false },
        { """{"winner":null}""", "", false },
        { """{"board":{"winner":1},"score_1":0}""", "", true },
        { "7", "", false },
        { """["winner"]""", "", false },
        { """{"win\u006eer":"u1"}""", "", false },
        { """{"score_1":50}""", "-", false },
        { """{"score_1":50}""", """node:{"winner":"u2"}""", false },
        { """{"winner":"u1"}""", """node:{"score_1":0}""", true },
        { null, """text:{"score_1":0}""", true },
        { """{"score_1":0}""", """text:{"score_1":50,"winner":"u1"}""", false },
        { null, """text:{"win\u006eer":"u1"}""", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AnUndecidedRecordIsTheSameWhetherLookedAtInTextOrInACopy(string? stored, string write, bool expected)
    {
        var dir = TempDir.Make();
        await using var store = new SqliteTreeStore(Path.Combine(dir, "tree.db"), new InProcessChangeFeed(NullLogger<InProcessChangeFeed>.Instance), NullLogger.Instance);
        var path = TreePath.Of(DataPaths.Hunt, "u1_u2");
        if (stored is not null) await store.UpdateAsync(tx => { tx.SetDocument(path, Encoding.UTF8.GetBytes(stored)); return true; });
        var (looked, copied) = await store.UpdateAsync(tx =>
        {
            if (write == "-") tx.Set(path, null);
            else if (write.StartsWith("node:", StringComparison.Ordinal)) tx.Set(path, JsonNode.Parse(write["node:".Length..]));
            else if (write.StartsWith("text:", StringComparison.Ordinal)) tx.SetDocument(path, Encoding.UTF8.GetBytes(write["text:".Length..]));
            // Asked first, before anything parsed the document, then compared with a copy.
            var looked = tx.IsObjectWithout(path, "winner");
            return (looked, tx.Get(path) is JsonObject o && !o.ContainsKey("winner"));
        });
        Assert.Equal(expected, copied);
        Assert.Equal(expected, looked);
    }
}
