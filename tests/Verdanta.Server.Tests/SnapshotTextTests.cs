using System.Text.Json;
using System.Text.Json.Nodes;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Tests;

/// <summary>A listener's first snapshot made from the stored text is the one a node tree of it gives.</summary>
public sealed class SnapshotTextTests
{
    [Theory]
    [InlineData("""{"board":{"AA":3,"AB":0},"score_1":50}""", "board")]
    [InlineData("""{"name":"Zoë 🌿 \"quoted\"","n":-1.5e3}""", "name")]
    [InlineData("""{"a":{"b":[1,{"c":null}]}}""", "a")]
    [InlineData("""{"a":true}""", "a")]
    [InlineData("""{"a":null}""", "a")]
    [InlineData("""{"a":1}""", "missing")]
    public void TheStoredTextGivesTheNodesSnapshot(string stored, string child)
    {
        // Stored as the server writes every document.
        using var parsed = JsonDocument.Parse(Json.Text(JsonNode.Parse(stored)!));
        var fromText = Snapshot.ToJson(Snapshot.At(parsed.RootElement, TreePath.Of("hunt", "m", child), 2));
        var fromNode = Snapshot.ToJson(Json.GetAt(JsonNode.Parse(stored), [child], 0), null);
        Assert.Equal(fromNode, fromText);
    }
}
