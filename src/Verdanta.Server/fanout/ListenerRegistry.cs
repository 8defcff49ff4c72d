using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Storage;
using Verdanta.Server.Tree;

namespace Verdanta.Server.Fanout;

/// <summary>
/// The listened locations of every connection of this instance. For each commit it works out the
/// new snapshot of each listener that the commit can touch and queues a Changed message when the
/// snapshot differs from the one the client holds.
/// </summary>
public sealed class ListenerRegistry : IDisposable
{
    // A client that stops reading is dropped once this many messages wait for it; it reconnects and listens again.
    public const int MaxQueuedPerConnection = 10_000;

    private readonly ITreeStore _store;
    private readonly IChangeFeed _feed;
    private readonly IChangedSender _sender;
    private readonly ILogger _log;
    private readonly IDisposable _subscription;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string, string), Listener[]> _byDoc = [];
    private readonly Dictionary<string, Listener[]> _byTop = [];
    private Listener[] _root = [];
    private readonly ConcurrentDictionary<string, Connection> _connections = new();
    private readonly Channel<(Listener Listener, long Seq)> _wide = Channel.CreateUnbounded<(Listener, long)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _refresher;

    public ListenerRegistry(ITreeStore store, IChangeFeed feed, IChangedSender sender, ILogger<ListenerRegistry> log)
    {
        _store = store;
        _feed = feed;
        _sender = sender;
        _log = log;
        _subscription = feed.Subscribe(OnCommit);
        // Commits published before the subscription never come here: nobody waits for them.
        lock (_answersGate) _doneSeq = Math.Max(_doneSeq, feed.PublishedSeq ?? 0);
        _refresher = Task.Run(RefreshWideAsync);
    }

    public int MaxListensPerConnection { get; init; } = 256;

    /// <summary>Bytes of changes that may wait for one connection; a client that stops reading is dropped beyond them, and their memory goes.</summary>
    public long MaxQueuedBytesPerConnection { get; init; } = 4 * 1024 * 1024;

    /// <summary>Query listeners one connection may hold: each is worked out again on every commit it can touch.</summary>
    public int MaxQueryListensPerConnection { get; init; } = 4;

    public void Dispose()
    {
        _subscription.Dispose();
        _wide.Writer.TryComplete();
    }

    private sealed class Listener(Connection owner, string id, TreePath path, TreeQuery? query)
    {
        public readonly Connection Owner = owner;
        public readonly string Id = id;
        public readonly TreePath Path = path;
        public readonly TreeQuery? Query = query;
        public readonly Lock Gate = new();
        public bool Ready;
        public bool Removed;
        public long Seq;
        public long MissedSeq;
        // A digest of the snapshot the client holds: comparing needs no copy of it kept alive.
        public Int128 Last;
        // Changes go out as patches, worked out against the stored document the client's value was
        // taken from: the text its first read gave it (OwnBase, null for no document) until a commit
        // of the document passes by, from then on the document's last committed text, which the
        // registry keeps once for every listener of the document (SharedBase).
        public bool Patched;
        public byte[]? OwnBase;
        public bool SharedBase;
    }

    private sealed class Connection(ListenerRegistry registry, string id, Action abort)
    {
        public readonly ListenerRegistry Registry = registry;
        public readonly string Id = id;
        public readonly Action Abort = abort;
        public readonly Dictionary<string, Listener> Listeners = [];
        public readonly Queue<Outgoing> Outbox = new();
        // What the pump is writing; it is filled again only once that write has finished.
        public readonly OutgoingMessages Sending = new();
        public bool Patches;
        public long QueuedBytes;
        public bool Pumping;
        // Moves of the connection whose answers are still to come, and whether one is waiting in the
        // outbox: while a move is judged its changes wait for its answer, so that both share a write.
        public int AnswersAwaited;
        public bool AnswerQueued;
        // Moves handed over whose judging has not ended, and what waits for them all to end: the
        // connection's next call starts only then, as SignalR starts a connection's calls one at a time.
        public int Judging;
        public TaskCompletionSource? Judged;

        public bool Held => AnswersAwaited > 0 && !AnswerQueued;
        public bool Closed;
        public int NextId;
    }

    public void Open(string connectionId, Action abort) => _connections[connectionId] = new Connection(this, connectionId, abort);

    /// <summary>Listeners the connection makes from now on send what changed (Patched) where they can.</summary>
    public void UsePatches(string connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var c)) c.Patches = true;
    }

    public void Close(string connectionId)
    {
        if (!_connections.TryRemove(connectionId, out var c)) return;
        List<Listener> all;
        lock (c)
        {
            c.Closed = true;
            c.Judged?.TrySetResult();
            c.Judged = null;
            all = [.. c.Listeners.Values];
            c.Listeners.Clear();
            c.Outbox.Clear();
        }
        foreach (var l in all) Unindex(l);
    }

    /// <summary>Registers a listener and returns its id and the snapshot it starts from.</summary>
    public async Task<(string Id, string Snapshot)> ListenAsync(string connectionId, TreePath path, TreeQuery? query, CancellationToken ct)
    {
        if (!_connections.TryGetValue(connectionId, out var c)) throw new TreeError(ErrorCodes.Unavailable, "The connection is closing.");
        Listener l;
        lock (c)
        {
            if (c.Listeners.Count >= MaxListensPerConnection)
                throw new TreeError(ErrorCodes.RateLimited, $"A connection holds at most {MaxListensPerConnection} listeners.");
            if (query is not null && c.Listeners.Values.Count(x => x.Query is not null) >= MaxQueryListensPerConnection)
                throw new TreeError(ErrorCodes.RateLimited, $"A connection holds at most {MaxQueryListensPerConnection} query listeners.");
            l = new Listener(c, "l" + (++c.NextId).ToString(System.Globalization.CultureInfo.InvariantCulture), path, query)
            {
                Patched = c.Patches && path.Depth >= 2 && query is null,
            };
            c.Listeners[l.Id] = l;
        }
        Index(l);
        try
        {
            while (true)
            {
                var read = query is null ? await _store.ReadAsync(path, ct) : await _store.QueryAsync(path, query, ct);
                var snapshot = query is null && read.Document is { } document ? PlainSnapshot(document, path) : Snapshot.ToJson(read.Value, query);
                lock (l.Gate)
                {
                    // A commit that came in while reading may not be in what was read: read again.
                    if (l.MissedSeq > read.Seq)
                    {
                        l.MissedSeq = 0;
                        continue;
                    }
                    l.Seq = read.Seq;
                    if (l.Patched) (l.OwnBase, l.SharedBase) = (read.Document is { } text ? System.Text.Encoding.UTF8.GetBytes(text) : null, false);
                    else l.Last = Digest(snapshot);
                    l.Ready = true;
                    return (l.Id, snapshot);
                }
            }
        }
        catch
        {
            Unlisten(connectionId, l.Id);
            throw;
        }
    }

    // A location inside one document, from the document's stored text through a pooled parse: the
    // set-up of a match listens to its record many times, and a node tree of it each time was most of that.
    private static string PlainSnapshot(string document, TreePath path)
    {
        using var parsed = JsonDocument.Parse(document);
        return Snapshot.ToJson(Snapshot.At(parsed.RootElement, path, 2));
    }

    public void Unlisten(string connectionId, string listenId)
    {
        if (!_connections.TryGetValue(connectionId, out var c)) return;
        Listener? l;
        lock (c)
        {
            if (!c.Listeners.Remove(listenId, out l)) return;
        }
        Unindex(l);
    }

    private void Index(Listener l)
    {
        lock (_gate)
        {
            if (l.Path.Depth >= 2)
            {
                var key = (l.Path[0], l.Path[1]);
                _byDoc[key] = _byDoc.TryGetValue(key, out var a) ? [.. a, l] : [l];
            }
            else if (l.Path.Depth == 1)
            {
                _byTop[l.Path[0]] = _byTop.TryGetValue(l.Path[0], out var a) ? [.. a, l] : [l];
            }
            else
            {
                _root = [.. _root, l];
            }
        }
    }

    private void Unindex(Listener l)
    {
        lock (l.Gate) l.Removed = true;
        lock (_gate)
        {
            if (l.Path.Depth >= 2)
            {
                var key = (l.Path[0], l.Path[1]);
                if (_byDoc.TryGetValue(key, out var a))
                {
                    var rest = a.Where(x => x != l).ToArray();
                    if (rest.Length == 0)
                    {
                        _byDoc.Remove(key);
                        _unlistenedDocs.Enqueue(key);
                    }
                    else _byDoc[key] = rest;
                }
            }
            else if (l.Path.Depth == 1)
            {
                if (_byTop.TryGetValue(l.Path[0], out var a))
                {
                    var rest = a.Where(x => x != l).ToArray();
                    if (rest.Length == 0) _byTop.Remove(l.Path[0]);
                    else _byTop[l.Path[0]] = rest;
                }
            }
            else
            {
                _root = _root.Where(x => x != l).ToArray();
            }
        }
    }

    private void OnCommit(TreeCommit commit)
    {
        try
        {
            HandOut(commit);
        }
        finally
        {
            // Even after a fault: an answer never waits for a commit that was already handled.
            ReleaseAnswers(commit.Seq);
        }
    }

    private void HandOut(TreeCommit commit)
    {
        while (_unlistenedDocs.TryDequeue(out var gone))
        {
            bool listened;
            lock (_gate) listened = _byDoc.ContainsKey(gone);
            // Its buffer goes to the next document listened to (matches end and start all the time).
            if (!listened && _texts.Remove(gone, out var text))
            {
                text.Clear();
                if (_spareTexts.Count < MaxSpareTexts) _spareTexts.Push(text);
            }
        }
        HashSet<Listener>? wide = null;
        for (var d = 0; d < commit.Docs.Count; d++)
        {
            var doc = commit.Docs[d];
            Listener[]? atDoc;
            Listener[]? atTop;
            lock (_gate)
            {
                _byDoc.TryGetValue((doc.P1, doc.P2), out atDoc);
                _byTop.TryGetValue(doc.P1, out atTop);
                if (_root.Length > 0) (wide ??= []).UnionWith(_root);
            }
            if (atTop is not null) (wide ??= []).UnionWith(atTop);
            if (doc.P2.Length == 0 || atDoc is null) continue;
            // A pooled document for plain listeners (most of them); a node tree only where a query needs one.
            var utf8 = doc.Utf8;
            var key = (doc.P1, doc.P2);
            if (!_texts.TryGetValue(key, out var last)) _texts[key] = last = _spareTexts.Count > 0 ? _spareTexts.Pop() : new DocText();
            // Copied into the document's spare buffer, parsed there at most once (most patches come
            // from the texts alone), and kept as the base the next commit's patches are worked out against.
            last.Stage(utf8);
            var handed = false;
            JsonNode? node = null;
            try
            {
                foreach (var l in atDoc)
                {
                    if (l.Patched)
                    {
                        DeliverPatch(l, commit.Seq, last);
                        continue;
                    }
                    string snapshot;
                    if (l.Query is null)
                    {
                        snapshot = Snapshot.ToJson(last.StagedParse is { } parsed ? Snapshot.At(parsed.RootElement, l.Path, 2) : null);
                    }
                    else
                    {
                        node ??= utf8 is null ? null : JsonNode.Parse(utf8);
                        snapshot = Snapshot.ToJson(Json.GetAt(node, l.Path.Segments, 2), l.Query);
                    }
                    Deliver(l, commit.Seq, commit.Seq, snapshot);
                }
                handed = true;
            }
            finally
            {
                // Parses of listeners' own first texts are pooled and given back at once.
                DropBase();
                _worked.Clear();
                _pairs.ResetWrittenCount();
                // The commit's text, in the document's own buffers, which live as long as someone
                // listens to it, becomes the base: nothing else made for this commit stays alive.
                // After a fault the listeners keep the base they had.
                if (handed) last.Promote();
                else last.Unstage();
            }
        }
        SendPatches();
        if (wide is null) return;
        foreach (var l in wide) _wide.Writer.TryWrite((l, commit.Seq));
    }

    // Listeners above the documents span several of them: their whole value is read again. A read
    // reflects every commit up to its own number, so a refresh that lags behind is simply skipped.
    private async Task RefreshWideAsync()
    {
        await foreach (var (l, seq) in _wide.Reader.ReadAllAsync())
        {
            lock (l.Gate)
            {
                if (l.Removed || (l.Ready && seq <= l.Seq)) continue;
            }
            try
            {
                var read = l.Query is null ? await _store.ReadAsync(l.Path) : await _store.QueryAsync(l.Path, l.Query);
                Deliver(l, seq, read.Seq, Snapshot.ToJson(read.Value, l.Query));
            }
            catch (TreeError e)
            {
                _log.LogWarning("A listener could not be refreshed: {Code}", e.Code);
            }
        }
    }

    // The change feed calls OnCommit on one thread: the patches of one commit gather here, one message per connection.
    private readonly Dictionary<Connection, PatchBatch> _batches = [];
    private readonly Stack<PatchBatch> _spare = new();
    // The parse of the base the last patch was worked out against, for the next listener of the same base.
    private JsonDocument? _baseDoc;
    private object? _baseOf;
    private bool _baseParsed;
    // The last committed text of each listened document (the change feed's thread only); a document
    // nobody listens to any more is let go at the next commit.
    private readonly Dictionary<(string, string), DocText> _texts = [];
    private readonly ConcurrentQueue<(string, string)> _unlistenedDocs = new();
    private readonly Stack<DocText> _spareTexts = new();
    private const int MaxSpareTexts = 4096;

    /// <summary>
    /// A document's last committed text and its parse, in buffers of its own that each commit
    /// overwrites in turn: a commit's text is parsed at most once, for its own listeners and, kept,
    /// as the base of the next commit's patches.
    /// </summary>
    private sealed class DocText
    {
        public byte[] Buffer = [];
        public int Length;
        public bool Present;
        public JsonDocument? Parsed;
        private byte[] _spare = [];
        private int _spareLength;
        private bool _stagedPresent;
        private JsonDocument? _staged;

        public ReadOnlyMemory<byte> Text => Buffer.AsMemory(0, Length);

        /// <summary>The parse of the text, or null for no document.</summary>
        public JsonDocument? Base => Present ? Parsed ??= JsonDocument.Parse(Text) : null;

        /// <summary>Copies a commit's text (null: no document) into the spare buffer.</summary>
        public void Stage(byte[]? utf8)
        {
            Unstage();
            _stagedPresent = utf8 is not null;
            _spareLength = 0;
            if (utf8 is null) return;
            if (_spare.Length < utf8.Length) _spare = new byte[Math.Max(utf8.Length, 2 * _spare.Length)];
            utf8.CopyTo(_spare, 0);
            _spareLength = utf8.Length;
        }

        public bool StagedPresent => _stagedPresent;

        public ReadOnlySpan<byte> StagedText => _spare.AsSpan(0, _spareLength);

        /// <summary>The parse of the staged text (made on the first call), or null for no document.</summary>
        public JsonDocument? StagedParse => _stagedPresent ? _staged ??= JsonDocument.Parse(_spare.AsMemory(0, _spareLength)) : null;

        /// <summary>The staged text becomes the last committed one.</summary>
        public void Promote()
        {
            Parsed?.Dispose();
            (Buffer, _spare) = (_spare, Buffer);
            (Length, Present, Parsed) = (_spareLength, _stagedPresent, _staged);
            _staged = null;
        }

        public void Unstage()
        {
            _staged?.Dispose();
            _staged = null;
        }

        /// <summary>No document any more, and no parse held.</summary>
        public void Clear()
        {
            Unstage();
            Parsed?.Dispose();
            (Parsed, Length, Present) = (null, 0, false);
        }
    }

    private void DropBase()
    {
        _baseDoc?.Dispose();
        (_baseDoc, _baseOf, _baseParsed) = (null, null, false);
    }

    // The base (null: no document), parsed once for all the listeners that share it.
    private JsonDocument? BaseParse(object? of, bool present, ReadOnlyMemory<byte> text)
    {
        if (_baseParsed && ReferenceEquals(of, _baseOf)) return _baseDoc;
        DropBase();
        _baseDoc = present ? JsonDocument.Parse(text) : null;
        (_baseOf, _baseParsed) = (of, true);
        return _baseDoc;
    }

    private sealed class PatchBatch
    {
        public readonly ArrayBufferWriter<byte> Buffer = new(256);
        public readonly Utf8JsonWriter Writer;

        public PatchBatch() => Writer = new Utf8JsonWriter(Buffer, new JsonWriterOptions { Encoder = Json.Options.Encoder, SkipValidation = true });
    }

    private void DeliverPatch(Listener l, long seq, DocText last)
    {
        lock (l.Gate)
        {
            if (l.Removed) return;
            if (!l.Ready)
            {
                l.MissedSeq = Math.Max(l.MissedSeq, seq);
                return;
            }
            if (seq <= l.Seq) return;
            l.Seq = seq;
            // Listeners of one document mostly share the text they were last given.
            var shared = l.SharedBase;
            var ownBase = l.OwnBase;
            (l.OwnBase, l.SharedBase) = (null, true);
            ReadOnlySpan<byte> pairs;
            if (shared && l.Path.Depth == 2 && last.Present && last.StagedPresent)
            {
                // The whole document: most patches come from its two texts alone.
                if (last.Text.Span.SequenceEqual(last.StagedText)) return;
                if (!TextPairsFor(last, l.Path, out pairs)) pairs = ParsedPairsFor(l, last, true, null, out _);
            }
            else
            {
                pairs = ParsedPairsFor(l, last, shared, ownBase, out var unchanged);
                if (unchanged) return;
            }
            if (!_batches.TryGetValue(l.Owner, out var batch))
            {
                batch = _spare.Count > 0 ? _spare.Pop() : new PatchBatch();
                batch.Writer.WriteStartArray();
                _batches[l.Owner] = batch;
            }
            // The entry is the listen id, then the pairs: ["l3", + "AB",0,"CD",0] (the pairs' own
            // opening bracket dropped).
            Span<byte> head = stackalloc byte[l.Id.Length + 3];
            head[0] = (byte)'[';
            head[1] = (byte)'"';
            System.Text.Encoding.ASCII.GetBytes(l.Id, head[2..]);
            head[^1] = (byte)'"';
            var entry = _entry;
            entry.ResetWrittenCount();
            entry.Write(head);
            if (pairs.Length > 2) entry.Write([(byte)',']);
            entry.Write(pairs[1..]);
            batch.Writer.WriteRawValue(entry.WrittenSpan, skipInputValidation: true);
        }
    }

    // The pairs between the listener's base and the commit's text, worked out on their parses (each
    // parsed once for all the listeners that share it); unchanged when the location holds the same text.
    private ReadOnlySpan<byte> ParsedPairsFor(Listener l, DocText last, bool shared, byte[]? ownBase, out bool unchanged)
    {
        object? baseOf;
        JsonDocument? baseDoc;
        if (shared)
        {
            baseOf = last;
            baseDoc = last.Base;
        }
        else
        {
            baseOf = ownBase;
            baseDoc = BaseParse(ownBase, ownBase is not null, ownBase);
        }
        var parsed = last.StagedParse;
        var before = baseDoc is null ? null : Snapshot.At(baseDoc.RootElement, l.Path, 2);
        var after = parsed is null ? null : Snapshot.At(parsed.RootElement, l.Path, 2);
        unchanged = Patch.Unchanged(before, after);
        return unchanged ? default : PairsFor(baseOf, l.Path, before, after);
    }

    // A whole document's pairs from its last committed text and the commit's, once for all the
    // listeners given that text; false when only the parses can tell them.
    private bool TextPairsFor(DocText last, TreePath path, out ReadOnlySpan<byte> pairs)
    {
        if (Worked(last, path, out pairs)) return true;
        var from = _pairs.WrittenCount;
        var w = PairWriter();
        if (!Patch.TryWriteTextPairs(w, last.Text.Span, last.StagedText)) return false;
        pairs = Keep(w, last, path, from);
        return true;
    }

    // The pairs just written from `from` on, kept for the other listeners of (base, location).
    private ReadOnlySpan<byte> Keep(Utf8JsonWriter w, object? baseOf, TreePath path, int from)
    {
        w.Flush();
        var count = _pairs.WrittenCount - from;
        _worked.Add((baseOf, path, from, count));
        return _pairs.WrittenSpan.Slice(from, count);
    }

    private Utf8JsonWriter PairWriter()
    {
        var w = _pairWriter ??= new Utf8JsonWriter(_pairs, new JsonWriterOptions { Encoder = Json.Options.Encoder, SkipValidation = true });
        w.Reset(_pairs);
        return w;
    }

    private bool Worked(object? baseOf, TreePath path, out ReadOnlySpan<byte> pairs)
    {
        foreach (var (b, p, start, length) in _worked)
        {
            if (ReferenceEquals(b, baseOf) && SameLocation(p, path))
            {
                pairs = _pairs.WrittenSpan.Slice(start, length);
                return true;
            }
        }
        pairs = default;
        return false;
    }

    // The pairs of each (old text, location) worked out for this document: both players of a match
    // listen to the same locations and were given the same text, so each diff is made once.
    private readonly List<(object? Base, TreePath Path, int Start, int Length)> _worked = [];
    private readonly ArrayBufferWriter<byte> _pairs = new(1024);
    private readonly ArrayBufferWriter<byte> _entry = new(512);
    private Utf8JsonWriter? _pairWriter;

    private ReadOnlySpan<byte> PairsFor(object? baseOf, TreePath path, JsonElement? before, JsonElement? after)
    {
        if (Worked(baseOf, path, out var known)) return known;
        var from = _pairs.WrittenCount;
        var w = PairWriter();
        w.WriteStartArray();
        Patch.Write(w, before, after);
        w.WriteEndArray();
        return Keep(w, baseOf, path, from);
    }

    private static bool SameLocation(TreePath a, TreePath b)
    {
        if (a.Depth != b.Depth) return false;
        for (var i = 0; i < a.Depth; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private void SendPatches()
    {
        if (_batches.Count == 0) return;
        foreach (var (c, batch) in _batches)
        {
            batch.Writer.WriteEndArray();
            batch.Writer.Flush();
            Enqueue(c, Outgoing.Patched(new RawJson(batch.Buffer.WrittenSpan.ToArray())), inline: true);
            batch.Buffer.ResetWrittenCount();
            batch.Writer.Reset(batch.Buffer);
            _spare.Push(batch);
        }
        _batches.Clear();
    }

    private void Deliver(Listener l, long commitSeq, long snapshotSeq, string snapshot)
    {
        lock (l.Gate)
        {
            if (l.Removed) return;
            if (!l.Ready)
            {
                l.MissedSeq = Math.Max(l.MissedSeq, commitSeq);
                return;
            }
            if (snapshotSeq <= l.Seq) return;
            l.Seq = snapshotSeq;
            var digest = Digest(snapshot);
            if (digest == l.Last) return;
            l.Last = digest;
            Enqueue(l.Owner, Outgoing.Changed(l.Id, new RawJson(snapshot)));
        }
    }

    private static Int128 Digest(string snapshot)
    {
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(snapshot.AsSpan()), hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt128LittleEndian(hash);
    }

    // inline: the caller's thread writes at once (a hub call about to return) instead of handing the
    // write to the pool, which would wake another thread only to have this one go idle.
    private void Enqueue(Connection c, Outgoing message, bool inline = false)
    {
        lock (c)
        {
            if (c.Closed) return;
            var bytes = message.Size;
            if (c.Outbox.Count >= MaxQueuedPerConnection || c.QueuedBytes + bytes > MaxQueuedBytesPerConnection)
            {
                _log.LogWarning("Connection {Connection} stopped reading its changes and is dropped", c.Id);
                c.Closed = true;
                c.Outbox.Clear();
                c.QueuedBytes = 0;
                c.Abort();
                return;
            }
            c.Outbox.Enqueue(message);
            c.QueuedBytes += bytes;
            if (message.IsAnswer)
            {
                c.AnswersAwaited--;
                c.AnswerQueued = true;
            }
            if (c.Pumping || c.Held) return;
            c.Pumping = true;
        }
        if (inline) _ = PumpAsync(c);
        else StartPump(c);
    }

    private static void StartPump(Connection c)
    {
        // Sending (the hub protocol's writing and the socket) runs on the pool, one pump per
        // connection, so the thread that works out the changes of every commit only hands them over.
        ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.Registry.PumpAsync(c), c, preferLocal: false);
    }

    // Everything waiting for the connection goes out in one write: a commit's Patched and the answer
    // to the move that made it, or a busy connection's backlog, share a send.
    private async Task PumpAsync(Connection c)
    {
        var sending = c.Sending;
        while (true)
        {
            lock (c)
            {
                if (c.Closed || c.Outbox.Count == 0 || c.Held)
                {
                    c.Pumping = false;
                    return;
                }
                c.AnswerQueued = false;
                while (c.Outbox.TryDequeue(out var next))
                {
                    c.QueuedBytes -= next.Size;
                    sending.Add(next);
                }
            }
            try
            {
                await _sender.SendAsync(c.Id, sending);
            }
            catch (Exception e)
            {
                _log.LogDebug(e, "Changes could not be sent to {Connection}", c.Id);
            }
            sending.Clear();
        }
    }

    // Answers waiting for the registry to hand out every commit up to the one they name, and the last
    // commit handed out (both under _answersGate).
    private readonly Lock _answersGate = new();
    private readonly PriorityQueue<(Connection Connection, Outgoing Answer), long> _answers = new();
    private readonly List<(Connection Connection, Outgoing Answer)> _released = [];
    private long _doneSeq;

    /// <summary>
    /// Holds back the connection's changes while one of its moves is judged, until its answer (or its
    /// error) comes through <see cref="AnswerAfterChanges"/>, which every hold must end with: the
    /// move's own Patched then goes out with the answer, in one write. False (nothing held) where the feed
    /// does not say what it published, or the connection is gone: the caller answers as usual.
    /// </summary>
    public bool HoldChanges(string connectionId)
    {
        if (_feed.PublishedSeq is null || !_connections.TryGetValue(connectionId, out var c)) return false;
        lock (c)
        {
            if (c.Closed) return false;
            c.AnswersAwaited++;
            c.Judging++;
        }
        return true;
    }

    /// <summary>
    /// Null when no move of the connection is being judged apart (<see cref="HoldChanges"/>); otherwise
    /// a task that ends once every such move has been judged: a call of the connection waits for it
    /// before it starts, so that a connection's calls still run in the order they came in.
    /// </summary>
    public Task? MovesBeingJudged(string connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var c)) return null;
        lock (c)
        {
            if (c.Judging == 0) return null;
            c.Judged ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return c.Judged.Task;
        }
    }

    /// <summary>
    /// Sends the answer (or error) of a held move behind the changes of every commit published so far (the
    /// move's own among them), in the same write as the ones still waiting; at once when those
    /// commits brought the connection nothing.
    /// </summary>
    public void AnswerAfterChanges(string connectionId, Outgoing answer)
    {
        var published = _feed.PublishedSeq ?? 0;
        if (!_connections.TryGetValue(connectionId, out var c)) return;
        TaskCompletionSource? judged = null;
        lock (c)
        {
            if (--c.Judging == 0) (judged, c.Judged) = (c.Judged, null);
        }
        judged?.TrySetResult();
        lock (_answersGate)
        {
            if (_doneSeq < published)
            {
                _answers.Enqueue((c, answer), published);
                return;
            }
        }
        Enqueue(c, answer, inline: true);
    }

    // After a commit's changes are queued: the answers that waited for it go behind them.
    private void ReleaseAnswers(long seq)
    {
        lock (_answersGate)
        {
            _doneSeq = Math.Max(_doneSeq, seq);
            while (_answers.TryPeek(out var a, out var at) && at <= _doneSeq)
            {
                _answers.Dequeue();
                _released.Add(a);
            }
        }
        if (_released.Count == 0) return;
        foreach (var (c, answer) in _released) Enqueue(c, answer, inline: true);
        _released.Clear();
    }
}
