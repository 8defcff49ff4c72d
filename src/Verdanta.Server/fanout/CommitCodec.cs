using System.Buffers;
using System.Text.Json;

namespace Verdanta.Server.Fanout;

/// <summary>A commit as one JSON text, for the shared feed's messages and the stores' commit logs:
/// {"s":seq,"d":[[p1,p2,json or null],...]} with each document's JSON carried as a text. A message of
/// several commits (one storage batch) is an array of them.</summary>
public static class CommitCodec
{
    public static byte[] Encode(TreeCommit commit) => EncodeAll([commit]);

    /// <summary>
    /// Several commits in one message: [commit, commit, ...] (one commit alone is written as itself, so a
    /// single commit's text is the same whichever way it was made).
    /// </summary>
    public static byte[] EncodeAll(IReadOnlyList<TreeCommit> commits)
    {
        var buffer = new ArrayBufferWriter<byte>(256 * commits.Count);
        using (var w = new Utf8JsonWriter(buffer))
        {
            if (commits.Count != 1) w.WriteStartArray();
            foreach (var commit in commits) Write(w, commit);
            if (commits.Count != 1) w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write(Utf8JsonWriter w, TreeCommit commit)
    {
        w.WriteStartObject();
        w.WriteNumber("s", commit.Seq);
        w.WriteStartArray("d");
        foreach (var d in commit.Docs)
        {
            w.WriteStartArray();
            w.WriteStringValue(d.P1);
            w.WriteStringValue(d.P2);
            if (d.Json is null) w.WriteNullValue();
            else w.WriteStringValue(d.Json);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static string EncodeText(TreeCommit commit) => System.Text.Encoding.UTF8.GetString(Encode(commit));

    /// <summary>The commit, or null for a text that is not one.</summary>
    public static TreeCommit? Decode(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var r = new Utf8JsonReader(utf8);
            if (!r.Read()) return null;
            var commit = Read(ref r);
            return commit is not null && !r.Read() ? commit : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The commits of a message made by <see cref="EncodeAll"/> (or of one commit's text), or null for a text that is neither.</summary>
    public static List<TreeCommit>? DecodeAll(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var r = new Utf8JsonReader(utf8);
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.StartObject)
                return Read(ref r) is { } one && !r.Read() ? [one] : null;
            if (r.TokenType != JsonTokenType.StartArray) return null;
            var list = new List<TreeCommit>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (Read(ref r) is not { } c) return null;
                list.Add(c);
            }
            return r.TokenType == JsonTokenType.EndArray && !r.Read() ? list : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    // Reads one commit object, the reader on its start; null when it is not one. Leaves the reader on its end.
    private static TreeCommit? Read(ref Utf8JsonReader r)
    {
        long seq = -1;
        List<DocChange>? docs = null;
        if (r.TokenType != JsonTokenType.StartObject) return null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("s"u8))
            {
                r.Read();
                seq = r.GetInt64();
            }
            else if (r.ValueTextEquals("d"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.StartArray) return null;
                docs = [];
                while (r.Read() && r.TokenType == JsonTokenType.StartArray)
                {
                    r.Read();
                    var p1 = r.GetString()!;
                    r.Read();
                    var p2 = r.GetString()!;
                    r.Read();
                    var json = r.TokenType == JsonTokenType.Null ? null : r.GetString();
                    r.Read();
                    if (r.TokenType != JsonTokenType.EndArray) return null;
                    docs.Add(new DocChange(p1, p2, json));
                }
                if (r.TokenType != JsonTokenType.EndArray) return null;
            }
            else
            {
                r.Read();
                r.Skip();
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) return null;
        return seq < 0 || docs is null ? null : new TreeCommit(seq, docs);
    }

    public static TreeCommit? Decode(string text) => Decode(System.Text.Encoding.UTF8.GetBytes(text));
}
