using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Board;
using Verdanta.Platform;

namespace Verdanta.Bench.Load;

/// <summary>
/// load --matches N --seconds S [--warmup S] [--rate MOVES_PER_S] [--wire compact|patch|snapshot] [--flooders N] [--series 1] [--catch-up 1] [--server URL [--server-pid PID]]
///      [--instances K] [--storage sqlite|postgres] [--postgres CONNECTION] [--redis CONFIG] [--instance-cores LIST]
///   2N players signed in through the development provider play N Hunt matches over loopback.
///   --wire: compact (as the game's own client: MessagePack, patches, and the scores and the board read from the record's
///   listen, inside which they lie), patch (JSON and patches, a listen for each) or snapshot (plain JSON).
///   --instance-cores pins the server processes it starts (taskset -c LIST), apart from this generator.
/// connections --count N --seconds S [--presence-seconds S] [--server URL [--server-pid PID]]
///   N signed-in idle lobby connections that keep their presence fresh.
/// Without --server a Verdanta.Server process is started on a fresh data folder. One JSON object per figure.
/// Beside the latencies, load prints what the generator itself did in the window (load.generator_gc: its own
/// collector's stops; load.generator_delays: how late its timers and its thread pool ran; its allocation per
/// offered move; offered moves per second against the stated rate) and the latencies again over the moves
/// none of its pauses overlapped: where the two p99s differ, the difference is the generator's, not the server's.
/// </summary>
public static class LoadBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var mode = args[0];
        var options = new Dictionary<string, string>();
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
        string? Opt(string k) => options.TryGetValue(k, out var v) ? v : null;
        double Num(string k, double d) => Opt(k) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : d;
        int? pid = Opt("server-pid") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : null;
        GameRandom.Source = new SystemRandomSource();
        BenchServer.Cores = Opt("instance-cores");
        Series = Opt("series") == "1";
        CatchUp = Opt("catch-up") == "1";
        var minThreads = Opt("min-threads") is { } mt ? int.Parse(mt, CultureInfo.InvariantCulture) : Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(minThreads, 64);
        try
        {
            return mode switch
            {
                "load" => await LoadAsync(Opt("server"), pid, (int)Num("matches", 100), Num("seconds", 20), Num("warmup", 3), Num("rate", 1), Opt("wire") ?? "compact",
                    new Deployment((int)Num("instances", 1), Opt("storage") ?? "sqlite", Opt("postgres"), Opt("redis")), (int)Num("flooders", 0)),
                "connections" => await ConnectionsAsync(Opt("server"), pid, (int)Num("count", 1000), Num("seconds", 20), Num("presence-seconds", 60)),
                _ => Usage(),
            };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{mode}: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: load --matches N --seconds S [--rate MOVES_PER_S] [--wire compact|patch|snapshot] [--flooders N] | connections --count N --seconds S [--server URL]");
        return 2;
    }

    private static void Print(string name, string members) =>
        Console.WriteLine("{\"name\":\"" + name + "\"," + members + "}");

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static void PrintLatency(string name, List<double> ms)
    {
        ms.Sort();
        double At(double q) => ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        // The rare tail beside the quantiles: how many took over a second.
        var over = ms.Count;
        while (over > 0 && ms[over - 1] > 1000) over--;
        Print(name, $"\"count\":{ms.Count},\"p50_ms\":{F(At(0.50))},\"p99_ms\":{F(At(0.99))},\"max_ms\":{F(ms.Count == 0 ? 0 : ms[^1])},\"over_1000_ms\":{ms.Count - over}");
    }

    // The generator's own figures beside the latencies: were its pauses and delays what was measured?
    private static void PrintGenerator(GeneratorProbe probe, Figures f, double elapsed, double ratePerSecond)
    {
        // Events are handed over a moment after they happen.
        Thread.Sleep(200);
        var pauses = probe.Pauses();
        var durations = pauses.Select(p => Ms(p.From, p.To)).Order().ToList();
        double total = durations.Sum(), max = durations.Count == 0 ? 0 : durations[^1];
        Print("load.generator_gc", $"\"pauses\":{durations.Count},\"gc_pause_max_ms\":{F(max)},\"gc_pause_total_ms\":{F(total)},\"runtime_pause_total_ms\":{F(probe.PauseTotalMs)},\"pause_percent\":{F(total / 10 / elapsed)},\"gen0_collections\":{probe.Collections},{GeneratorProbe.CollectorSettings}");
        Print("load.generator_delays", $"\"timer_late_p50_ms\":{F(probe.TimerLate.At(0.5))},\"timer_late_p99_ms\":{F(probe.TimerLate.At(0.99))},\"timer_late_max_ms\":{F(probe.TimerLate.Max)},\"pool_delay_p50_ms\":{F(probe.PoolDelay.At(0.5))},\"pool_delay_p99_ms\":{F(probe.PoolDelay.At(0.99))},\"pool_delay_max_ms\":{F(probe.PoolDelay.Max)},\"pool_samples\":{probe.PoolDelay.Count}");
        Print("load.generator_allocation", $"\"bytes_per_offered_move\":{F(probe.AllocatedBytes / (double)Math.Max(1, f.Offered))},\"mb_per_second\":{F(probe.AllocatedBytes / elapsed / 1048576)}");
        Print("load.offered_moves_per_second", $"\"value\":{F(f.Offered / elapsed)},\"stated\":{F(ratePerSecond)},\"accepted\":{F(f.Accepted / elapsed)}");
        PrintOutsidePauses("load.make_hunt_move_rtt_outside_generator_pauses", f.RttSpans, pauses);
        PrintOutsidePauses("load.opponent_change_arrival_outside_generator_pauses", f.ArrivalSpans, pauses);
    }

    // The latencies that no pause of the generator overlapped, and how many it did overlap.
    private static void PrintOutsidePauses(string name, List<(long From, long To)> spans, List<(long From, long To)> pauses)
    {
        var outside = new List<double>(spans.Count);
        var stretched = 0;
        foreach (var (from, to) in spans)
        {
            // The first pause that ends after the sample starts: the sample overlaps it if it starts before the sample ends.
            int lo = 0, hi = pauses.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (pauses[mid].To < from) lo = mid + 1;
                else hi = mid;
            }
            if (lo < pauses.Count && pauses[lo].From <= to) stretched++;
            else outside.Add(Ms(from, to));
        }
        outside.Sort();
        double At(double q) => outside.Count == 0 ? 0 : outside[Math.Min(outside.Count - 1, (int)Math.Ceiling(q * outside.Count) - 1)];
        Print(name, $"\"count\":{outside.Count},\"overlapping_a_pause\":{stretched},\"p50_ms\":{F(At(0.50))},\"p99_ms\":{F(At(0.99))},\"max_ms\":{F(outside.Count == 0 ? 0 : outside[^1])}");
    }

    private static async Task<List<BenchClient>> SignInManyAsync(Uri server, int count, string tag, int parallel = 128)
    {
        var clients = new BenchClient[count];
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                clients[i] = await BenchClient.SignInAsync(server, $"bench-{tag}-{i}@example.com");
                await clients[i].CreateRecordAsync();
            }
            finally
            {
                gate.Release();
            }
        }));
        return [.. clients];
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    // ---- load ----

    // A move on its way: Score is the mover's score once its commit is in, so the opponent has it as
    // soon as the opponent's score of the mover reaches that (0: not known, the move is not measured).
    private sealed class Pending(int sender, long score, long sentAt)
    {
        public readonly int Sender = sender;
        public readonly long Score = score;
        public readonly long SentAt = sentAt;
        public bool? Accepted;
        public long ArrivedAt;
        // Its commit's score has come, by a listener of its own: the board's change follows.
        public bool Committed;
    }

    private sealed class HuntMatch(string id, BenchClient p1, BenchClient p2)
    {
        public readonly string Id = id;
        public readonly BenchClient[] Players = [p1, p2];
        public readonly List<string>[] Listens = [[], []];
        public readonly int[][,] Views = [new int[8, 16], new int[8, 16]];
        public readonly List<Pending> Pending = [];
        public readonly Lock Gate = new();
        public bool Decided;
        // Each player's accepted moves in this match, -1 once a call failed (whether it was taken is
        // not known): the mover's moves are one at a time, so the next one raises the score to (n + 1) pairs.
        public readonly int[] AcceptedBy = new int[2];
    }

    private sealed class Figures
    {
        public readonly List<double> Rtt = [];
        public readonly List<double> Arrival = [];
        // The same samples' start and end (stopwatch ticks), to tell those the generator's own pauses stretched.
        public readonly List<(long From, long To)> RttSpans = [], ArrivalSpans = [];
        // Moves sent in the window, answered or not: what the generator offered.
        public long Offered;
        public long Accepted, Refused, Errors, Reshuffles, ReshufflesRefused, Finished;
        // Counted at the score listeners: every accepted move raises one score by one pair's points, once.
        public long ScoreChanges, LostChanges, DuplicatedChanges, ReorderedChanges;
        public volatile bool Measuring;
        // Per second of the window (--series 1): round trips, and matches started, to see when the tail happens.
        public long MeasuringSince;
        public readonly List<(int Second, double Ms)> RttBySecond = [];
        public readonly int[] StartsBySecond = new int[3600];
        public readonly int[] RefusedBySecond = new int[3600];

        /// <summary>Room for the window's samples at once: lists that grow during it copy themselves into the
        /// large-object heap over and over, and each copy counts towards the generator's full collections.</summary>
        public void Reserve(int samples)
        {
            Rtt.Capacity = RttSpans.Capacity = Arrival.Capacity = ArrivalSpans.Capacity = samples;
        }

        public int Second => (int)Math.Clamp(Ms(MeasuringSince, Stopwatch.GetTimestamp()) / 1000, 0, 3599);
    }

    /// <summary>The running load's own probe (null outside a load run).</summary>
    private static GeneratorProbe? Probe;

    /// <summary>A late player makes up the moves it missed, as fast as the answers come (--catch-up 1).</summary>
    public static bool CatchUp { get; set; }

    /// <summary>Prints the window's round trips second by second (--series 1).</summary>
    public static bool Series { get; set; }

    /// <summary>Where the server runs: how many instances, on which storage (and given engines, if any).</summary>
    private sealed record Deployment(int Instances, string Storage, string? Postgres, string? Redis);

    private const int PointsPerPair = 50;

    // A score listener's view: each change must be the last value plus one pair's points. A change that
    // overtakes the listen's own answer (held back and replayed by the client) sets the start instead.
    private sealed class ScoreCounter(Figures f)
    {
        private readonly Lock _gate = new();
        private long? _last;

        public void Start(JsonElement first)
        {
            lock (_gate) _last ??= Value(first);
        }

        private static long Value(JsonElement s) => Score(s.GetProperty("value"));

        private static long Score(JsonElement value) => value.ValueKind == JsonValueKind.Number ? value.GetInt64() : 0;

        public long OnChange(JsonElement s) => OnValue(s.GetProperty("value"));

        public void StartValue(JsonElement value)
        {
            lock (_gate) _last ??= Score(value);
        }

        /// <summary>The score itself (not its snapshot) has changed; unlessSame: a value that may be the last one again (a whole record). Returns the score.</summary>
        public long OnValue(JsonElement value, bool unlessSame = false)
        {
            var now = Score(value);
            long delta;
            lock (_gate)
            {
                if (_last is not { } last)
                {
                    _last = now;
                    return now;
                }
                if (unlessSame && now == last) return now;
                delta = now - last;
                _last = Math.Max(last, now);
            }
            Interlocked.Increment(ref f.ScoreChanges);
            if (delta == 0) Interlocked.Increment(ref f.DuplicatedChanges);
            else if (delta < 0) Interlocked.Increment(ref f.ReorderedChanges);
            else if (delta > PointsPerPair) Interlocked.Add(ref f.LostChanges, delta / PointsPerPair - 1);
            return now;
        }
    }

    /// <summary>
    /// The viewer's score of player number (0 or 1) is now value: the moves of that player whose commit
    /// brought it there have arrived. Every accepted Hunt move raises its mover's score by one pair's
    /// points in the same write of the record as its change of the board, and a player's moves go one
    /// at a time: the score is the one exact mark of which move's commit the viewer has. Reading the
    /// board instead misses a move whose own commit reshuffled the stuck board and happened to put the
    /// same kinds back into both of its cells (nothing of the pair shows as changed), and counts a move
    /// as arrived on a reshuffle that came before it. boardIn: the board of the same commit is in already
    /// (the record's one listener); otherwise the board's own listener, which comes behind the scores'
    /// (it listened after them), brings the move at its next change.
    /// </summary>
    private static void ScoreSeen(HuntMatch m, int viewer, int number, long value, Figures f, bool boardIn = true)
    {
        var now = Stopwatch.GetTimestamp();
        lock (m.Gate)
        {
            for (var i = m.Pending.Count - 1; i >= 0; i--)
            {
                var p = m.Pending[i];
                if (p.Sender != number || p.Sender == viewer || p.ArrivedAt != 0 || p.Score == 0 || value < p.Score) continue;
                if (!boardIn)
                {
                    p.Committed = true;
                    continue;
                }
                p.ArrivedAt = now;
                Settle(m, i, f);
            }
        }
    }

    private static string Key(int r, int c) => $"{(char)('A' + r)}{(char)('A' + c)}";

    private static void Fill(int[,] view, JsonElement board)
    {
        if (board.ValueKind != JsonValueKind.Object) return;
        foreach (var cell in board.EnumerateObject())
            view[cell.Name[0] - 'A', cell.Name[1] - 'A'] = cell.Value.GetInt32();
    }

    private static string BoardJson(int[,] view)
    {
        var o = new JsonObject();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 16; c++)
                o[Key(r, c)] = view[r, c];
        return o.ToJsonString();
    }

    // A patch's changed cells, gathered per thread before they are applied under the match's lock.
    private static readonly ThreadLocal<List<(int R, int C, int Value)>> PatchCells = new(() => new(128));

    // One board per thread, refilled for every pick: building one per pick would load the bench's own GC.
    [ThreadStatic] private static ShisenGame? _picker;

    private static ShisenGame Picker(int[,] view)
    {
        var game = _picker ??= new ShisenGame(8, 16, 0, null, 0, 0);
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 16; c++)
                game.Board[r + 1][c + 1] = view[r, c];
        return game;
    }

    /// <summary>Whether the view holds a legal pair (judged without drawing a route or making a move).</summary>
    private static bool HasPair(int[,] view) => Picker(view).HasMove();

    /// <summary>A legal pair on the view: player 1 takes the game's hint, player 2 searches from the other end.</summary>
    private static (int R0, int C0, int R1, int C1)? Pick(int[,] view, int number)
    {
        var game = Picker(view);
        if (number == 1)
        {
            var m = game.FindMove();
            return m is null ? null : (m.GetSrc().GetRow() - 1, m.GetSrc().GetCol() - 1, m.GetDst().GetRow() - 1, m.GetDst().GetCol() - 1);
        }
        for (var i = 127; i >= 0; i--)
        {
            int r0 = i / 16, c0 = i % 16;
            if (view[r0, c0] == 0) continue;
            for (var j = i - 1; j >= 0; j--)
            {
                int r1 = j / 16, c1 = j % 16;
                if (view[r1, c1] == view[r0, c0] && game.Joinable(r0 + 1, c0 + 1, r1 + 1, c1 + 1)) return (r0, c0, r1, c1);
            }
        }
        return null;
    }

    private static void OnBoard(HuntMatch m, int viewer, JsonElement snapshot, Figures f) =>
        OnBoard(m, viewer, f, view => Fill(view, snapshot.GetProperty("value")));

    // A patch of the board: cells by key, or the whole board under "".
    private static void OnBoardPatch(HuntMatch m, int viewer, JsonElement entry, Figures f) => OnBoard(m, viewer, f, view =>
    {
        var items = entry.EnumerateArray();
        items.MoveNext();
        while (items.MoveNext())
        {
            var path = items.Current.GetString()!;
            items.MoveNext();
            if (path.Length == 0) Fill(view, items.Current);
            else if (path.Length == 2 && items.Current.ValueKind == JsonValueKind.Number) view[path[0] - 'A', path[1] - 'A'] = items.Current.GetInt32();
        }
    });

    private static void OnBoard(HuntMatch m, int viewer, Figures f, Action<int[,]> update) =>
        OnBoard(m, viewer, f, update, static (view, update) => update(view));

    /// <summary>As above, with the update's state handed in (no closure per message).</summary>
    private static void OnBoard<TState>(HuntMatch m, int viewer, Figures f, TState state, Action<int[,], TState> update)
    {
        var now = Stopwatch.GetTimestamp();
        lock (m.Gate)
        {
            update(m.Views[viewer], state);
            for (var i = m.Pending.Count - 1; i >= 0; i--)
            {
                var p = m.Pending[i];
                if (!p.Committed || p.Sender == viewer || p.ArrivedAt != 0) continue;
                p.ArrivedAt = now;
                Settle(m, i, f);
            }
        }
    }

    // Called under the match lock once the result or the arrival is known.
    private static void Settle(HuntMatch m, int index, Figures f)
    {
        var p = m.Pending[index];
        if (p.Accepted == false || (p.Accepted == true && p.Score == 0))
        {
            m.Pending.RemoveAt(index);
            return;
        }
        if (p.Accepted != true || p.ArrivedAt == 0) return;
        if (f.Measuring)
        {
            lock (f.Arrival)
            {
                f.Arrival.Add(Ms(p.SentAt, p.ArrivedAt));
                f.ArrivalSpans.Add((p.SentAt, p.ArrivedAt));
            }
        }
        m.Pending.RemoveAt(index);
    }

    private static async Task PlayAsync(HuntMatch m, int me, double rate, Figures f, CancellationToken stop)
    {
        var client = m.Players[me];
        var period = TimeSpan.FromSeconds(1 / rate);
        await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds), CancellationToken.None);
        var next = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            next += (long)(period.TotalSeconds * Stopwatch.Frequency);
            // A player whose answer came late moves one period after the previous move was due, or at
            // once, but never makes up the moves it missed: a player does not play faster because the
            // server was slow, and making them up would offer more than the rate for as long as the
            // server stays behind, keeping it there (--catch-up 1: the moves missed are made at once).
            if (!CatchUp) next = Math.Max(next, Stopwatch.GetTimestamp());
            var wait = Ms(Stopwatch.GetTimestamp(), next);
            if (wait > 0)
            {
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(wait), stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                if (f.Measuring) Probe?.TimerLate.Add(Math.Max(0, Ms(next, Stopwatch.GetTimestamp())));
            }
            (int R0, int C0, int R1, int C1)? pair;
            Pending pending;
            lock (m.Gate)
            {
                if (m.Decided) return;
                pair = Pick(m.Views[me], me + 1);
                if (pair is null) continue;
                var done = m.AcceptedBy[me];
                pending = new Pending(me, done < 0 ? 0 : (done + 1L) * PointsPerPair, Stopwatch.GetTimestamp());
                m.Pending.Add(pending);
            }
            // The move's one plain shape, written from the record as the game's client writes it (no JSON nodes per move).
            var move = MoveArgument.Of(new Move(m.Id, me + 1, pair.Value.R0, pair.Value.C0, pair.Value.R1, pair.Value.C1));
            bool accepted;
            if (f.Measuring) Interlocked.Increment(ref f.Offered);
            try
            {
                accepted = await client.Hub.InvokeAsync<bool>(nameof(IDbHub.Call), Functions.MakeHuntMove, move, CancellationToken.None);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref f.Errors);
                Console.Error.WriteLine($"move failed: {e.Message}");
                lock (m.Gate)
                {
                    m.Pending.Remove(pending);
                    m.AcceptedBy[me] = -1;
                }
                continue;
            }
            var answeredAt = Stopwatch.GetTimestamp();
            var rtt = Ms(pending.SentAt, answeredAt);
            var measured = f.Measuring;
            if (measured)
            {
                lock (f.Rtt)
                {
                    f.Rtt.Add(rtt);
                    f.RttSpans.Add((pending.SentAt, answeredAt));
                    if (Series) f.RttBySecond.Add((f.Second, rtt));
                }
                Interlocked.Increment(ref accepted ? ref f.Accepted : ref f.Refused);
                if (Series && !accepted) Interlocked.Increment(ref f.RefusedBySecond[f.Second]);
            }
            string? reshuffled = null;
            lock (m.Gate)
            {
                pending.Accepted = accepted;
                if (accepted && m.AcceptedBy[me] >= 0) m.AcceptedBy[me]++;
                var i = m.Pending.IndexOf(pending);
                if (i >= 0) Settle(m, i, f);
                if (!accepted) continue;
                var view = m.Views[me];
                view[pair.Value.R0, pair.Value.C0] = 0;
                view[pair.Value.R1, pair.Value.C1] = 0;
                var left = 0;
                foreach (var v in view)
                    if (v != 0) left++;
                if (left == 0)
                {
                    m.Decided = true;
                    return;
                }
                // As the game does: the player whose removal left no pair writes a reshuffled board.
                if (!HasPair(view)) reshuffled = Reshuffle(view);
            }
            if (reshuffled is null) continue;
            try
            {
                await client.Hub.InvokeAsync<object?>(nameof(IDbHub.Set), $"hunt/{m.Id}/board", JsonNode.Parse(reshuffled), CancellationToken.None);
                Interlocked.Increment(ref f.Reshuffles);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref f.ReshufflesRefused);
            }
        }
    }

    // Null when no order of the tiles left holds a pair (a view out of step with the board, or the
    // server's own reshuffle already there): the board is then left to the server.
    private static string? Reshuffle(int[,] view)
    {
        var cells = new List<(int R, int C)>();
        var tiles = new List<int>();
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 16; c++)
                if (view[r, c] != 0)
                {
                    cells.Add((r, c));
                    tiles.Add(view[r, c]);
                }
        var next = new int[8, 16];
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var shuffled = tiles.OrderBy(_ => Random.Shared.Next()).ToList();
            for (var i = 0; i < cells.Count; i++) next[cells[i].R, cells[i].C] = shuffled[i];
            if (HasPair(next)) return BoardJson(next);
        }
        return null;
    }

    /// <summary>A pair of players: a match, and once it is decided the next one, until told to stop.</summary>
    private static async Task PairAsync(HuntMatch first, BenchClient inviter, BenchClient invitee, double rate, Figures f, CancellationToken stop)
    {
        var m = first;
        while (true)
        {
            await Task.WhenAll(PlayAsync(m, 0, rate, f, stop), PlayAsync(m, 1, rate, f, stop));
            if (stop.IsCancellationRequested) return;
            if (f.Measuring) Interlocked.Increment(ref f.Finished);
            try
            {
                for (var i = 0; i < 2; i++) await m.Players[i].UnlistenAsync(m.Listens[i]);
                m = await MakeMatchAsync(inviter, invitee, f);
                if (f.Measuring) Interlocked.Increment(ref f.StartsBySecond[f.Second]);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref f.Errors);
                Console.Error.WriteLine($"next match failed: {e.Message}");
                return;
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    private static async Task<int> LoadAsync(string? url, int? pid, int matches, double seconds, double warmup, double rate, string wire, Deployment deployment, int flooders)
    {
        if (wire is not ("compact" or "patch" or "snapshot")) return Usage();
        BenchClient.Patches = wire != "snapshot";
        BenchClient.Compact = wire == "compact";
        if (deployment.Storage is not ("sqlite" or "postgres")) throw new InvalidOperationException("--storage is sqlite or postgres");
        if (deployment.Instances < 1) throw new InvalidOperationException("--instances is 1 or more");
        List<string> settings = ["--Limits:WriteBurst", "1000"];
        Verdanta.Server.Tests.Support.LocalEngines? engines = null;
        var shared = deployment.Instances > 1 || deployment.Storage == "postgres";
        if (shared && url is null)
        {
            var redis = deployment.Redis;
            if (redis is null || (deployment.Storage == "postgres" && deployment.Postgres is null))
                engines = Verdanta.Server.Tests.Support.LocalEngines.Start(durable: true);
            redis ??= engines!.RedisConfiguration;
            settings.AddRange(["--Redis:Configuration", redis, "--Redis:Prefix", "bench" + Guid.NewGuid().ToString("N")[..8]]);
            if (deployment.Storage == "postgres")
                settings.AddRange(["--Storage:Provider", "postgres", "--Storage:ConnectionString", deployment.Postgres ?? engines!.PostgresConnectionString(engines.NewSchema())]);
        }
        // Instances of one deployment share the data folder (their keys, and the SQLite file when that is the storage).
        var dataDir = Path.Combine(Path.GetTempPath(), "verdanta-bench", Guid.NewGuid().ToString("N"));
        var servers = new List<BenchServer>();
        try
        {
            for (var i = 0; i < (url is null ? deployment.Instances : 1); i++) servers.Add(await BenchServer.StartAsync(url, pid, settings, dataDir));
            return await LoadAsync(servers, matches, seconds, warmup, rate, wire, flooders);
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
            engines?.Dispose();
        }
    }

    private static async Task<int> LoadAsync(List<BenchServer> servers, int matches, double seconds, double warmup, double rate, string wire, int flooders)
    {
        var server = servers[0];
        var tag = Guid.NewGuid().ToString("N")[..6];
        var setup = Stopwatch.StartNew();
        // Match k's inviter on instance k, its invitee on the next one: every opponent's change crosses instances.
        var clients = new List<BenchClient>(new BenchClient[2 * matches]);
        var n = servers.Count;
        for (var i = 0; i < n; i++)
        {
            var mine = Enumerable.Range(0, 2 * matches).Where(c => (c / 2 + c % 2) % n == i).ToList();
            var signed = await SignInManyAsync(servers[i].Url, mine.Count, tag + "i" + i);
            for (var j = 0; j < mine.Count; j++) clients[mine[j]] = signed[j];
        }
        Console.Error.WriteLine($"load: {clients.Count} players signed in on {n} instance(s) after {setup.Elapsed.TotalSeconds:0.0} s");
        var f = new Figures();
        using var probe = new GeneratorProbe();
        Probe = probe;
        var games = new HuntMatch[matches];
        using var gate = new SemaphoreSlim(128);
        await Task.WhenAll(Enumerable.Range(0, matches).Select(async k =>
        {
            await gate.WaitAsync();
            try
            {
                games[k] = await MakeMatchAsync(clients[2 * k], clients[2 * k + 1], f);
            }
            finally
            {
                gate.Release();
            }
        }));
        Console.Error.WriteLine($"load: {matches} Hunt matches ready after {setup.Elapsed.TotalSeconds:0.0} s");

        using var stop = new CancellationTokenSource();
        var players = games.Select((m, k) => PairAsync(m, clients[2 * k], clients[2 * k + 1], rate, f, stop.Token)).ToList();
        // Abusive clients beside the honest matches: reads, queries and query listeners as fast as answers come.
        var flood = new Flood();
        var abusers = flooders > 0 ? await SignInManyAsync(server.Url, flooders, tag + "flood") : [];
        players.AddRange(abusers.SelectMany(c => Enumerable.Range(0, 16).Select(lane => FloodAsync(c, clients[lane % clients.Count].Uid, lane, flood, stop.Token))));
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        using var counters = server.Pid is int serverPid ? ServerCounters.Attach(serverPid) : null;
        // Counter intervals are a second long: start a moment early so the first whole one falls inside.
        await Task.Delay(TimeSpan.FromSeconds(1));
        if (counters is not null) counters.Measuring = true;
        var cpu0 = servers.Sum(x => x.CpuSeconds());
        var own0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        var (down0, up0) = (Interlocked.Read(ref CountingWebSocket.Received), Interlocked.Read(ref CountingWebSocket.Sent));
        var messages0 = Interlocked.Read(ref CountingWebSocket.MessagesReceived);
        var kinds0 = Enumerable.Range(0, 4).Select(i => Interlocked.Read(ref CountingWebSocket.ReceivedByKind[i])).ToArray();
        var (floodAnswered0, floodRefused0) = (Interlocked.Read(ref flood.Answered), Interlocked.Read(ref flood.Refused));
        f.Reserve((int)Math.Min(int.MaxValue / 16, 2.0 * matches * rate * seconds * 1.25 + 1024));
        probe.Begin();
        f.MeasuringSince = Stopwatch.GetTimestamp();
        f.Measuring = true;
        var measured = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        f.Measuring = false;
        probe.End();
        if (counters is not null) counters.Measuring = false;
        var elapsed = measured.Elapsed.TotalSeconds;
        var cpu = servers.Sum(x => x.CpuSeconds()) - cpu0;
        var own = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - own0;
        var (down, up) = (Interlocked.Read(ref CountingWebSocket.Received) - down0, Interlocked.Read(ref CountingWebSocket.Sent) - up0);
        var messages = Interlocked.Read(ref CountingWebSocket.MessagesReceived) - messages0;
        var kinds = Enumerable.Range(0, 4).Select(i => Interlocked.Read(ref CountingWebSocket.ReceivedByKind[i]) - kinds0[i]).ToArray();
        var (floodAnswered, floodRefused) = (Interlocked.Read(ref flood.Answered) - floodAnswered0, Interlocked.Read(ref flood.Refused) - floodRefused0);
        stop.Cancel();
        await Task.WhenAll(players);
        BenchClient.Stopping = true;
        if (flooders > 0)
            Print("load.flood", $"\"flooders\":{flooders},\"answered_per_second\":{F(floodAnswered / elapsed)},\"rate_limited_per_second\":{F(floodRefused / elapsed)}");

        PrintLatency("load.make_hunt_move_rtt", f.Rtt);
        PrintLatency("load.opponent_change_arrival", f.Arrival);
        PrintGenerator(probe, f, elapsed, 2.0 * matches * rate);
        if (Series)
        {
            foreach (var second in f.RttBySecond.GroupBy(x => x.Second).OrderBy(g => g.Key))
            {
                var sorted = second.Select(x => x.Ms).Order().ToList();
                Print("load.rtt_second", $"\"second\":{second.Key},\"count\":{sorted.Count},\"p50_ms\":{F(sorted[sorted.Count / 2])},\"p99_ms\":{F(sorted[(int)(sorted.Count * 0.99)])},\"max_ms\":{F(sorted[^1])},\"refused\":{f.RefusedBySecond[second.Key]},\"matches_started\":{f.StartsBySecond[second.Key]}");
            }
        }
        Print("load.accepted_moves_per_second", $"\"value\":{F(f.Accepted / elapsed)},\"refused_per_second\":{F(f.Refused / elapsed)},\"matches\":{matches},\"players\":{2 * matches},\"seconds\":{F(elapsed)}");
        Print("load.errors", $"\"value\":{f.Errors + BenchClient.Disconnects},\"failed_calls\":{f.Errors},\"dropped_connections\":{BenchClient.Disconnects},\"reshuffles\":{f.Reshuffles},\"reshuffles_refused\":{f.ReshufflesRefused},\"matches_finished\":{f.Finished}");
        Print("load.listener_changes", $"\"instances\":{servers.Count},\"score_changes\":{f.ScoreChanges},\"lost\":{f.LostChanges},\"duplicated\":{f.DuplicatedChanges},\"out_of_order\":{f.ReorderedChanges}");
        var moves = Math.Max(1, f.Accepted);
        Print("load.wire_bytes_per_accepted_move", $"\"wire\":\"{wire}\",\"server_to_clients\":{F((double)down / moves)},\"clients_to_server\":{F((double)up / moves)},\"messages_to_clients\":{F((double)messages / moves)}");
        Print("load.wire_bytes_per_accepted_move_by_kind", $"\"answers\":{F((double)kinds[0] / moves)},\"patched\":{F((double)kinds[1] / moves)},\"changed\":{F((double)kinds[2] / moves)},\"other\":{F((double)kinds[3] / moves)}");
        if (server.Pid is not null)
            Print("load.server_cpu", $"\"percent\":{F(100 * cpu / elapsed)},\"ms_per_accepted_move\":{F(1000 * cpu / Math.Max(1, f.Accepted))}");
        if (counters is not null)
            Print("load.server_allocation", $"\"bytes_per_accepted_move\":{F(counters.AllocatedBytes / moves)},\"mb_per_second\":{F(counters.AllocatedBytes / elapsed / 1048576)},\"gc_pause_percent\":{F(counters.GcPauseMs / 10 / elapsed)}");
        // The generator's own share: near its cores' whole capacity, its queues are part of what was measured.
        Print("load.generator_cpu", $"\"percent\":{F(100 * own / elapsed)},\"cores\":{Environment.ProcessorCount}");
        if (server.Pid is not null) Print("load.server_peak_memory", $"\"mb\":{F(servers.Max(x => x.PeakRss) / 1048576.0)}");
        await Task.WhenAll(clients.Concat(abusers).Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    private sealed class Flood
    {
        public long Answered, Refused;
    }

    private static async Task FloodAsync(BenchClient c, string someone, int lane, Flood flood, CancellationToken stop)
    {
        var byPresence = new JsonObject { ["orderByChild"] = "connected", ["limitToLast"] = 20 };
        var byEmail = new JsonObject { ["orderByChild"] = "email", ["startAt"] = "bench", ["endAt"] = "bench\uF8FF", ["limitToFirst"] = 20 };
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            try
            {
                switch ((lane + i) % 4)
                {
                    case 0: await c.Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Listen), "users", byPresence.DeepClone(), stop); break;
                    case 1: await c.Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Get), "users", byEmail.DeepClone(), stop); break;
                    case 2: await c.Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Get), "users", byPresence.DeepClone(), stop); break;
                    default: await c.Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Get), "users/" + someone, null, stop); break;
                }
                Interlocked.Increment(ref flood.Answered);
            }
            catch (Microsoft.AspNetCore.SignalR.HubException e) when (e.Message.StartsWith("rate_limited:", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref flood.Refused);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception)
            {
                if (BenchClient.Stopping) return;
            }
        }
    }

    private static async Task<HuntMatch> MakeMatchAsync(BenchClient inviter, BenchClient invitee, Figures f)
    {
        var invitation = $"invitations/{invitee.Uid}/{inviter.Uid}";
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await inviter.Hub.InvokeAsync<object?>(nameof(IDbHub.Set), invitation, new JsonObject { ["status"] = 1, ["mode"] = 1 });
        void OnStatus(JsonElement s)
        {
            if (s.GetProperty("value") is { ValueKind: JsonValueKind.Number } v && v.GetInt64() == 3) ready.TrySetResult();
        }
        var statusListen = new List<string>();
        OnStatus(await inviter.ListenAsync(invitation + "/status", null, OnStatus, statusListen));
        await invitee.Hub.InvokeAsync<object?>(nameof(IDbHub.Set), invitation + "/status", 2);
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await inviter.UnlistenAsync(statusListen);
        await inviter.Hub.InvokeAsync<object?>(nameof(IDbHub.Remove), invitation);
        var (p1, p2) = string.CompareOrdinal(inviter.Uid, invitee.Uid) < 0 ? (inviter, invitee) : (invitee, inviter);
        var m = new HuntMatch(p1.Uid + p2.Uid, p1, p2);
        for (var me = 0; me < 2; me++)
        {
            var viewer = me;
            var client = m.Players[me];
            var path = "hunt/" + m.Id;
            // The listeners of the game's Hunt scene: both scores, the board and the record.
            var ids = m.Listens[me];
            if (BenchClient.Compact)
            {
                await ListenAsTheGameAsync(m, me, path, f);
                continue;
            }
            foreach (var number in new[] { 1 - me, me })
            {
                var score = path + "/score_" + (number + 1);
                var counter = new ScoreCounter(f);
                counter.Start(await client.ListenAsync(score, null, s => ScoreSeen(m, viewer, number, counter.OnChange(s), f, boardIn: false), ids));
            }
            // The board's patches are read straight into the views (the game's client rebuilds whole
            // values; the benchmark's many players would otherwise measure their own JSON work).
            var board = await client.ListenAsync(path + "/board", null, s => OnBoard(m, viewer, s, f), ids, e => OnBoardPatch(m, viewer, e, f));
            await client.ListenAsync(path, null, s =>
            {
                if (s.GetProperty("value").TryGetProperty("winner", out _))
                {
                    lock (m.Gate) m.Decided = true;
                }
            }, ids, e =>
            {
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.String && item.ValueEquals("winner"))
                    {
                        lock (m.Gate) m.Decided = true;
                    }
                }
            });
            lock (m.Gate) Fill(m.Views[me], board.GetProperty("value"));
        }
        return m;
    }

    /// <summary>
    /// The Hunt scene's listeners as the game's own client library holds them: the scores and the
    /// board lie inside the record, so the record's one listen brings all of their changes.
    /// </summary>
    private static async Task ListenAsTheGameAsync(HuntMatch m, int me, string path, Figures f)
    {
        var client = m.Players[me];
        var scores = new[] { new ScoreCounter(f), new ScoreCounter(f) };
        void Whole(JsonElement record)
        {
            if (record.ValueKind != JsonValueKind.Object) return;
            // The board first: a move counts as arrived once its scores are in, and by then its board must be too.
            if (record.TryGetProperty("board", out var board)) OnBoard(m, me, f, view => Fill(view, board));
            for (var n = 0; n < 2; n++)
                if (record.TryGetProperty("score_" + (n + 1), out var score)) ScoreSeen(m, me, n, scores[n].OnValue(score, unlessSame: true), f);
            if (record.TryGetProperty("winner", out _))
            {
                lock (m.Gate) m.Decided = true;
            }
        }
        var first = await client.ListenAsync(path, null, s => Whole(s.GetProperty("value")), m.Listens[me], entry =>
        {
            // The paths are read as their UTF-8 text where they lie: a string per path and a list per
            // message, for thousands of players, were a good part of what the generator allocated.
            var items = entry.EnumerateArray();
            items.MoveNext();
            var cells = PatchCells.Value!;
            cells.Clear();
            // The scores the entry brings, looked at once its board is in.
            long score1 = -1, score2 = -1;
            while (items.MoveNext())
            {
                var at = items.Current;
                items.MoveNext();
                var value = items.Current;
                var text = at.ValueKind == JsonValueKind.String ? JsonMarshal.GetRawUtf8Value(at) : default;
                // Plain texts (no escapes) are read as they are; anything else as its string.
                if (text.Length < 2 || text.IndexOf((byte)'\\') >= 0)
                {
                    var s = at.GetString() ?? "";
                    text = System.Text.Encoding.UTF8.GetBytes("\"" + s + "\"");
                }
                var name = text[1..^1];
                if (name.Length == 0) Whole(value);
                else if (name.Length == 8 && name.StartsWith("board/"u8))
                {
                    if (value.ValueKind == JsonValueKind.Number) cells.Add((name[6] - 'A', name[7] - 'A', value.GetInt32()));
                }
                else if (name.SequenceEqual("board"u8)) OnBoard(m, me, f, value, static (view, board) => Fill(view, board));
                else if (name.SequenceEqual("score_1"u8)) score1 = scores[0].OnValue(value);
                else if (name.SequenceEqual("score_2"u8)) score2 = scores[1].OnValue(value);
                else if (name.SequenceEqual("winner"u8))
                {
                    lock (m.Gate) m.Decided = true;
                }
            }
            if (cells.Count > 0)
            {
                OnBoard(m, me, f, cells, static (view, cells) =>
                {
                    foreach (var (r, c, v) in cells)
                        if ((uint)r < 8 && (uint)c < 16) view[r, c] = v;
                });
            }
            if (score1 >= 0) ScoreSeen(m, me, 0, score1, f);
            if (score2 >= 0) ScoreSeen(m, me, 1, score2, f);
        });
        var record = first.GetProperty("value");
        for (var n = 0; n < 2; n++) scores[n].StartValue(record.TryGetProperty("score_" + (n + 1), out var score) ? score : default);
        lock (m.Gate)
        {
            if (record.ValueKind == JsonValueKind.Object && record.TryGetProperty("board", out var board)) Fill(m.Views[me], board);
        }
    }

    // ---- connections ----

    private static async Task<int> ConnectionsAsync(string? url, int? pid, int count, double seconds, double presenceSeconds)
    {
        await using var server = await BenchServer.StartAsync(url, pid, []);
        var tag = Guid.NewGuid().ToString("N")[..6];
        var warm = Math.Min(100, count / 10);
        var clients = await SignInManyAsync(server.Url, warm, tag + "w");
        await Task.WhenAll(clients.Select(LobbyAsync));
        await Task.Delay(TimeSpan.FromSeconds(2));
        var baseline = server.Rss();
        var setup = Stopwatch.StartNew();
        var rest = await SignInManyAsync(server.Url, count - warm, tag);
        await Task.WhenAll(rest.Select(LobbyAsync));
        clients.AddRange(rest);
        Console.Error.WriteLine($"connections: {clients.Count} signed in and idle after {setup.Elapsed.TotalSeconds:0.0} s");

        long errors = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var period = TimeSpan.FromSeconds(presenceSeconds);
        var heartbeats = clients.Select(async c =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds), stop.Token);
                using var timer = new PeriodicTimer(period);
                do
                {
                    try
                    {
                        await c.MarkPresenceAsync();
                    }
                    catch (Exception) when (!stop.IsCancellationRequested)
                    {
                        Interlocked.Increment(ref errors);
                    }
                } while (await timer.WaitForNextTickAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
            }
        }).ToList();
        await Task.WhenAll(heartbeats);
        var held = clients.Count(c => c.Hub.State == HubConnectionState.Connected);
        var rss = server.Rss();
        BenchClient.Stopping = true;
        Print("connections.held", $"\"value\":{held},\"count\":{count},\"seconds\":{F(seconds)}");
        if (server.Pid is not null)
        {
            Print("connections.server_memory", $"\"rss_mb\":{F(rss / 1048576.0)},\"peak_mb\":{F(server.PeakRss / 1048576.0)},\"per_connection_kb\":{F((rss - baseline) / 1024.0 / Math.Max(1, count - warm))}");
        }
        Print("connections.errors", $"\"value\":{errors + BenchClient.Disconnects},\"failed_calls\":{errors},\"dropped_connections\":{BenchClient.Disconnects}");
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    /// <summary>What an idle lobby holds: its incoming-invitation query and a fresh presence mark.</summary>
    private static async Task LobbyAsync(BenchClient c)
    {
        await c.ListenAsync($"invitations/{c.Uid}", new JsonObject { ["orderByChild"] = "status", ["startAt"] = 1, ["limitToFirst"] = 1 }, _ => { });
        await c.MarkPresenceAsync();
    }
}
