using System.Buffers;
using System.Text.Json;

namespace Verdanta.Server.Fanout;

/// <summary>A commit as one JSON text, for the shared feed's messages and the stores' commit logs:
/// {"s":seq,"d":[[p1,p2,json or null],...]} with each document's JSON carried as a text.</summary>
public static class CommitCodec
{
    public static byte[] Encode(TreeCommit commit)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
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
        return buffer.WrittenSpan.ToArray();
    }

    public static string EncodeText(TreeCommit commit) => System.Text.Encoding.UTF8.GetString(Encode(commit));

    /// <summary>The commit, or null for a text that is not one.</summary>
    public static TreeCommit? Decode(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var r = new Utf8JsonReader(utf8);
            long seq = -1;
            List<DocChange>? docs = null;
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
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
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            return seq < 0 || docs is null ? null : new TreeCommit(seq, docs);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    public static TreeCommit? Decode(string text) => Decode(System.Text.Encoding.UTF8.GetBytes(text));
}
