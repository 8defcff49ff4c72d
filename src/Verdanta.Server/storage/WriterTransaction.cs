using System.Text.Json.Nodes;
using Verdanta.Server.Fanout;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Storage;

/// <summary>What a writer transaction reads from and flushes to: the documents as stored, inside the writer's transaction.</summary>
internal interface IDocStorage
{
    string? ReadDoc(string p1, string p2);

    /// <summary>Whether a document is stored, without its text where the storage can tell that apart.</summary>
    bool Exists(string p1, string p2);

    long ReadVersion(string p1, string p2);

    List<string> ReadKeys(string p1);

    List<string> ReadP1s();

    /// <summary>Stores (or with null removes) a document under the given commit number.</summary>
    void Write(string p1, string p2, string? json, long seq);

    /// <summary>Stores a document given as UTF-8 under the given commit number.</summary>
    void WriteUtf8(string p1, string p2, byte[] utf8, long seq) => Write(p1, p2, System.Text.Encoding.UTF8.GetString(utf8), seq);

    /// <summary>
    /// Looks at a stored document's UTF-8 text where it lies, without a copy: the answer of the look,
    /// or null where the storage cannot do that (the document is then read as usual). A document
    /// not stored is looked at as an empty text.
    /// </summary>
    bool? LookAt(string p1, string p2, string member, StoredTextLook look) => null;
}

/// <summary>A question about a stored text (of a member's name), answered without keeping the text.</summary>
internal delegate bool? StoredTextLook(ReadOnlySpan<byte> utf8, string member);

/// <summary>One update's view of the documents: reads go to storage once, writes stay here until Flush.</summary>
internal sealed class WriterTransaction(IDocStorage db) : ITreeTransaction
{
    private sealed class Entry
    {
        private JsonNode? _node;
        private bool _parsed;
        public string? Original;
        public bool Dirty;
        // Replaced whole without the stored text ever being read.
        public bool Unread;
        // Set instead of a node when a whole document arrives as UTF-8 text.
        public byte[]? Text;
        // Where Text goes back once every subscriber has seen the change, if it came from a pool.
        public Utf8Pool? Pool;

        public bool Parsed => _parsed;

        // Parsed on first use: an update that replaces a whole document never needs the old one.
        public JsonNode? Node
        {
            get
            {
                if (Text is not null)
                {
                    _node = JsonNode.Parse(Text);
                    _parsed = true;
                    // The pooled array is not stored any more: it is never handed back, as someone may still hold it.
                    (Text, Pool) = (null, null);
                }
                if (!_parsed)
                {
                    _node = Original is null ? null : Json.Parse(Original);
                    _parsed = true;
                }
                return _node;
            }
            set
            {
                _node = value;
                _parsed = true;
                Text = null;
                Pool = null;
            }
        }
    }

    private readonly Dictionary<(string, string), Entry> _docs = [];
    private readonly List<(string, string)> _order = [];

    /// <summary>Forgets everything read and written, for the writer's next update.</summary>
    public void Reset()
    {
        _docs.Clear();
        _order.Clear();
    }

    private Entry Load(string p1, string p2)
    {
        if (_docs.TryGetValue((p1, p2), out var e)) return e;
        var text = db.ReadDoc(p1, p2);
        e = new Entry { Original = text };
        _docs[(p1, p2)] = e;
        _order.Add((p1, p2));
        return e;
    }

    private List<string> KeysOf(string p1)
    {
        var keys = new List<string>(db.ReadKeys(p1));
        foreach (var ((a, b), e) in _docs)
        {
            if (a != p1) continue;
            if (e.Node is null) keys.Remove(b);
            else if (!keys.Contains(b)) keys.Add(b);
        }
        return keys;
    }

    public long VersionOf(TreePath path)
    {
        if (path.Depth < 2) throw new ArgumentException("Versions belong to documents.", nameof(path));
        return db.ReadVersion(path[0], path[1]);
    }

    public JsonNode? Get(TreePath path)
    {
        if (path.Depth >= 2) return Json.Clone(Json.GetAt(Load(path[0], path[1]).Node, path.Segments, 2));
        if (path.Depth == 1) return Collection(path[0]);
        var root = new JsonObject();
        var p1s = new HashSet<string>(db.ReadP1s());
        foreach (var (a, _) in _docs.Keys) p1s.Add(a);
        foreach (var p1 in p1s.Order(StringComparer.Ordinal))
        {
            var v = Collection(p1);
            if (v is not null) root[p1] = v;
        }
        return root.Count == 0 ? null : root;
    }

    public bool IsObjectWithout(TreePath document, string member)
    {
        if (document.Depth != 2) throw new ArgumentException("A document is two segments deep.", nameof(document));
        // Not touched by this update yet: the stored text is looked at where the storage holds it.
        // The rules ask this of both possible match records of a pair at every invitation and every
        // match start, and a text of a whole record each time was most of what they made.
        if (!_docs.ContainsKey((document[0], document[1])) && db.LookAt(document[0], document[1], member, StoredObjectWithout) is { } seen) return seen;
        var e = Load(document[0], document[1]);
        // A document only read so far is looked at in its stored text: the rules ask this of whole
        // match records, whose node trees are far bigger than the answer.
        if (e.Text is { } utf8) return TopLevelMemberMissing(utf8, member) ?? (e.Node is JsonObject o1 && !o1.ContainsKey(member));
        if (!e.Parsed && e.Original is { } text)
        {
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(System.Text.Encoding.UTF8.GetMaxByteCount(text.Length));
            try
            {
                var length = System.Text.Encoding.UTF8.GetBytes(text, buffer);
                if (TopLevelMemberMissing(buffer.AsSpan(0, length), member) is { } missing) return missing;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        return e.Node is JsonObject o && !o.ContainsKey(member);
    }

    private static readonly StoredTextLook StoredObjectWithout = static (utf8, member) => utf8.IsEmpty ? false : TopLevelMemberMissing(utf8, member);

    // True: an object without the member; false: the member is there, or the text is no object; null: not JSON.
    private static bool? TopLevelMemberMissing(ReadOnlySpan<byte> utf8, string member)
    {
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals(member)) return false;
                reader.Read();
                reader.Skip();
            }
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private JsonNode? Collection(string p1)
    {
        var keys = KeysOf(p1);
        if (keys.Contains("")) return Json.Clone(Load(p1, "").Node);
        JsonObject? obj = null;
        foreach (var k in keys)
        {
            var node = Load(p1, k).Node;
            if (node is null) continue;
            obj ??= new JsonObject();
            obj[k] = node.DeepClone();
        }
        return obj;
    }

    private void Put(string p1, string p2, JsonNode? node)
    {
        var e = Load(p1, p2);
        e.Node = node;
        e.Dirty = true;
    }

    public void Set(TreePath path, JsonNode? value)
    {
        // A store may run an update more than once (after a conflict): a value already placed by an
        // earlier run is copied, and the value handed in is never taken apart.
        if (value?.Parent is not null) value = value.DeepClone();
        if (path.Depth >= 2)
        {
            var scalar = Load(path[0], "");
            if (scalar.Original is not null || scalar.Dirty && scalar.Node is not null) Put(path[0], "", null);
            var e = Load(path[0], path[1]);
            var doc = path.Depth == 2 ? value : Json.SetAt(e.Node, path.Segments, 2, value);
            Put(path[0], path[1], doc);
            return;
        }
        if (path.Depth == 1)
        {
            foreach (var k in KeysOf(path[0])) Put(path[0], k, null);
            if (value is JsonObject o)
            {
                foreach (var (key, child) in o) Put(path[0], key, child?.DeepClone());
            }
            else if (value is not null)
            {
                Put(path[0], "", value);
            }
            return;
        }
        foreach (var p1 in db.ReadP1s().Concat(_docs.Keys.Select(k => k.Item1)).Distinct().ToList())
            Set(TreePath.Of(p1), null);
        if (value is JsonObject root)
        {
            foreach (var (key, child) in root) Set(TreePath.Of(key), child?.DeepClone());
        }
    }

    public void SetDocument(TreePath path, byte[] utf8) => SetDocument(path, utf8, null);

    public void SetDocument(TreePath path, byte[] utf8, Utf8Pool? pool)
    {
        if (path.Depth != 2) throw new ArgumentException("A document is two segments deep.", nameof(path));
        if (_docs.ContainsKey((path[0], "")) || db.Exists(path[0], "")) DropScalar(path[0]);
        // The old text is not needed to replace it: a document this update has not read is not read now.
        if (!_docs.TryGetValue((path[0], path[1]), out var e))
        {
            e = new Entry { Unread = true };
            _docs[(path[0], path[1])] = e;
            _order.Add((path[0], path[1]));
        }
        e.Dirty = true;
        e.Text = utf8;
        e.Pool = pool;
    }

    private void DropScalar(string p1)
    {
        var scalar = Load(p1, "");
        if (scalar.Original is not null || scalar.Dirty && scalar.Node is not null) Put(p1, "", null);
    }

    /// <summary>Writes the changed documents under the given commit number and lists them.</summary>
    public List<DocChange> Flush(long seq)
    {
        // At most one change for each document touched (mostly one: a move's record).
        var changes = new List<DocChange>(_order.Count);
        foreach (var key in _order)
        {
            var e = _docs[key];
            if (!e.Dirty) continue;
            if (e.Text is { } utf8)
            {
                // A whole document as UTF-8 goes to storage and to the change feed as it is.
                if (!e.Unread && e.Original is not null && System.Text.Encoding.UTF8.GetString(utf8) == e.Original) continue;
                db.WriteUtf8(key.Item1, key.Item2, utf8, seq);
                changes.Add(DocChange.FromUtf8(key.Item1, key.Item2, utf8, e.Pool));
                continue;
            }
            var text = e.Node is null ? null : Json.Text(e.Node);
            if (!e.Unread && text == e.Original) continue;
            db.Write(key.Item1, key.Item2, text, seq);
            changes.Add(new DocChange(key.Item1, key.Item2, text));
        }
        return changes;
    }
}
