/*
 * Plays timed matches against a game server and prints latency and throughput as JSON lines.
 * RunAsync signs in the sampled devices, pairs them by invitation, adds a crowd of plain clients,
 * then lets a one-millisecond frame loop trigger the devices' moves. Move puts a sent pair on the
 * duel's pending list, and the opponent's board listener takes it off once both cells are zero,
 * which yields the arrival sample. During play the sampled boards, pending lists and figures are
 * changed on the frame loop without locks, while the crowd runs on pool threads and locks per
 * match.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Verdanta.Board;
using Verdanta.Match;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Bench.Load;

/// <summary>
/// load --mode dash|hunt --matches N --seconds S [--measured M] [--warmup S] [--rate PAIRS_PER_S] [--server URL [--server-pid PID]]
///   N matches over loopback, every player with the listeners of its match scene and a pair a second.
///   M of them (20 by default) are played by devices on the game's own cloud client and main thread,
///   the rest by plain hub clients that only make the load: one process cannot be a thousand devices'
///   main threads at once. Measured on the M: from a device sending a pair to the opponent's main
///   thread having both cells of it on its board (a 60 Hz screen adds up to one frame to that), and
///   each move call's round trip. The main thread runs a frame every millisecond.
/// </summary>
public static class MatchLatency
{
    /// <summary>
    /// Match, Number and the two boards stay unset until MakeAsync has paired the device. In hunt,
    /// Own and Opponent are the same array, so a change through either is seen by both; in dash
    /// they are separate.
    /// </summary>
    private sealed class Device
    {
        public required CloudServices Cloud;
        public required CloudUser User;
        public Duel Match = null!;
        public int Number;
        public int[,] Own = null!;
        public int[,] Opponent = null!;
        public double NextMoveAt;
        /// <summary>
        /// Set in hunt only, while a move call is unanswered. The hunt board keeps the pair until
        /// the verdict, so without this flag the next move would pick the same tiles again.
        /// </summary>
        public bool MoveOut;
    }

    private sealed class Duel
    {
        public required string Kind;
        public required string Id;
        /// <summary>
        /// Indexed by player number minus one.
        /// </summary>
        public readonly Device[] Players = new Device[2];
        public bool Decided;
        // Pairs sent and not yet seen whole by the other device: the cells still standing, the send time.
        public readonly List<(int Sender, HashSet<string> Left, long SentAt)> Pending = [];
    }

    /// <summary>
    /// Filled from main thread callbacks and copied out there by RunAsync, so the lists and
    /// counters need no lock.
    /// </summary>
    private sealed class Figures
    {
        public readonly List<double> Arrival = [], Rtt = [];
        public long Accepted, Refused, Failed, Reshuffles, ReshufflesRefused;
        public bool Measuring;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Dictionary<string, string>();
        // Starts at 1 because args[0] is not read as an option. Options are taken strictly in
        // pairs: a last flag without a value is dropped, and a repeated flag keeps its last value.
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
        string? Opt(string k) => options.GetValueOrDefault(k);
        double Num(string k, double d) => Opt(k) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : d;
        var kind = Opt("mode") ?? "hunt";
        if (kind is not ("dash" or "hunt"))
        {
            Console.Error.WriteLine("usage: load --mode dash|hunt --matches N --seconds S [--warmup S] [--rate PAIRS_PER_S] [--server URL]");
            return 2;
        }
        int? pid = Opt("server-pid") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : null;
        int matches = (int)Num("matches", 100);
        // Never more than the total, so the crowd's share, matches minus sampled, cannot fall
        // below zero on this account.
        int sampled = Math.Min(matches, (int)Num("measured", 20));
        double seconds = Num("seconds", 20), warmup = Num("warmup", 3), rate = Num("rate", 1);
        // Raises the pool's floor so that a burst of sign-ins and calls gets threads at once
        // instead of waiting for the pool to grow, which would show up as latency.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        var host = new HeadlessHost();
        GameRandom.Source = new SystemRandomSource();
        await using var server = await BenchServer.StartAsync(Opt("server"), pid, ["--Limits:WriteBurst", "1000"]);
        var url = server.Url.ToString().TrimEnd('/');

        // The game's main thread: completions and listener events are handled there, one frame a millisecond.
        using var stopFrames = new CancellationTokenSource();
        // Stays empty until play starts; the main thread fills it, and the frame loop then walks
        // it.
        var devices = new List<Device>();
        var duels = new List<Duel>();
        var f = new Figures();
        var clock = Stopwatch.StartNew();
        // One scratch board shared by the sampled devices: 8 by 8 for dash, 8 by 16 for hunt. It
        // holds nothing between moves, so load it before each use and use it on the main thread
        // only.
        var judge = new ShisenGame(8, kind == "dash" ? 8 : 16, 0, null, 0, 0);
        bool playing = false;
        var frames = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(1));
            // The continuation turns a cancelled wait into false, so the loop ends normally and
            // awaiting the frames task at shutdown does not throw.
            while (await timer.WaitForNextTickAsync(stopFrames.Token).AsTask().ContinueWith(t => t.IsCompletedSuccessfully && t.Result))
            {
                // Queued listener events and completions run before the moves of this frame, so a
                // move is chosen on the newest board.
                host.Engine.RunFrame();
                if (!Volatile.Read(ref playing)) continue;
                double now = clock.Elapsed.TotalSeconds;
                foreach (var d in devices)
                {
                    if (d.Match.Decided || d.MoveOut || now < d.NextMoveAt) continue;
                    // Counted from now and not from the missed due time, so a late frame causes no
                    // burst of catch-up moves. It is set before Move, so a device that finds no
                    // pair also waits a full interval: 0.5 s at a rate of 2.
                    d.NextMoveAt = now + 1 / rate;
                    Move(d, judge, f);
                }
            }
        });

        var setup = Stopwatch.StartNew();
        // At most 64 sign-ins or handshakes run at a time.
        using (var gate = new SemaphoreSlim(64))
        {
            // Task.WhenAll keeps the order of its inputs, so devices 2k and 2k+1 can be paired
            // below as match k.
            var signed = await Task.WhenAll(Enumerable.Range(0, 2 * sampled).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var cloud = new CloudServices(url, null, new CloudOptions { ForwardAnalytics = false });
                    // The random part gives every run new accounts, so records of an earlier run
                    // on the same server are not reused.
                    var user = await cloud.DevSignInAsync($"latency-{kind}-{Guid.NewGuid().ToString("N")[..8]}-{i}@example.com");
                    await cloud.Database.GetReference("users/" + user.UserId).SetRawJsonValueAsync(
                        $"{{\"email\":\"{user.Email}\",\"avatar\":\"12\",\"hint_points\":5,\"win_points\":0,\"connected\":0}}");
                    return new Device { Cloud = cloud, User = user };
                }
                finally
                {
                    gate.Release();
                }
            }));
            Console.Error.WriteLine($"load: {signed.Length} devices signed in after {setup.Elapsed.TotalSeconds:0.0} s");
            var made = await Task.WhenAll(Enumerable.Range(0, sampled).Select(async k =>
            {
                await gate.WaitAsync();
                try
                {
                    return await MakeAsync(kind, signed[2 * k], signed[2 * k + 1]);
                }
                finally
                {
                    gate.Release();
                }
            }));
            duels.AddRange(made);
        }
        var crowd = await Crowd.MakeAsync(server.Url, kind, matches - sampled);
        Console.Error.WriteLine($"load: {matches - sampled} more {kind} matches of plain clients after {setup.Elapsed.TotalSeconds:0.0} s");
        using var stopCrowd = new CancellationTokenSource();
        // The crowd starts playing here, before the sampled devices, so its load is already
        // present when they make their first move.
        var crowdPlay = crowd.Select(c => c.PlayAsync(rate, stopCrowd.Token)).ToList();
        // Listeners are attached on the main thread, as a scene does, before play starts.
        var attached = new TaskCompletionSource();
        MainThread.Post(() =>
        {
            foreach (var m in duels)
                foreach (var d in m.Players)
                    Listen(d, f);
            attached.SetResult();
        });
        await attached.Task;
        await Task.Delay(TimeSpan.FromSeconds(1));
        Console.Error.WriteLine($"load: {matches} {kind} matches ready after {setup.Elapsed.TotalSeconds:0.0} s");
        MainThread.Post(() =>
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var m in duels)
            {
                foreach (var d in m.Players)
                {
                    // Spreads the first moves over one interval; otherwise all devices would send
                    // in the same frame and keep doing so.
                    d.NextMoveAt = now + Random.Shared.NextDouble() / rate;
                    devices.Add(d);
                }
            }
            // Set last, after the device list is complete, because the frame loop walks that list
            // as soon as it sees the flag.
            Volatile.Write(ref playing, true);
        });

        await Task.Delay(TimeSpan.FromSeconds(warmup));
        // Flipped on the main thread, where the callbacks read it, so no sample is taken halfway
        // through the change.
        MainThread.Post(() => f.Measuring = true);
        var measured = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var stopped = new TaskCompletionSource<double>();
        MainThread.Post(() =>
        {
            // Samples count by when they complete, not by when the move was sent: a reply that
            // arrives after this point is left out, and one to a warm-up move that arrived inside
            // the window is in.
            f.Measuring = false;
            Volatile.Write(ref playing, false);
            stopped.SetResult(measured.Elapsed.TotalSeconds);
        });
        var elapsed = await stopped.Task;
        stopCrowd.Cancel();
        await Task.WhenAll(crowdPlay);
        var report = new TaskCompletionSource<(List<double>, List<double>, long, long, long, long, long, int)>();
        // The lists are copied on the main thread because late replies may still run there. This
        // needs the frame loop alive, so the loop is cancelled only after the report has arrived.
        MainThread.Post(() => report.SetResult(([.. f.Arrival], [.. f.Rtt], f.Accepted, f.Refused, f.Failed, f.Reshuffles, f.ReshufflesRefused, duels.Count(m => m.Decided))));
        var (arrival, rtt, accepted, refused, failed, reshuffles, reshufflesRefused, decided) = await report.Task;
        stopFrames.Cancel();
        await frames;

        PrintLatency($"load.{kind}.pair_to_opponent", arrival);
        PrintLatency($"load.{kind}.move_rtt", rtt);
        // The move counts cover the sampled devices only, although "matches" gives the full load.
        // Accepted moves are divided by the measured time, not by the requested seconds.
        Print($"load.{kind}.moves", $"\"accepted_per_second\":{F(accepted / elapsed)},\"refused\":{refused},\"failed\":{failed},\"reshuffles\":{reshuffles},\"reshuffles_refused\":{reshufflesRefused},\"matches\":{matches},\"measured_matches\":{sampled},\"decided\":{decided},\"crowd_errors\":{Crowd.Errors},\"seconds\":{F(elapsed)}");
        if (server.Pid is not null) Print($"load.{kind}.server_peak_memory", $"\"mb\":{F(server.PeakRss / 1048576.0)}");
        await Task.WhenAll(devices.Select(d => d.Cloud.DisposeAsync().AsTask()));
        BenchClient.Stopping = true;
        await Task.WhenAll(crowd.SelectMany(c => c.Players).Select(p => p.DisposeAsync().AsTask()));
        return 0;
    }

    /// <summary>The invitation handshake of two lobbies; then each device's first view of the boards.</summary>
    private static async Task<Duel> MakeAsync(string kind, Device inviter, Device invitee)
    {
        var path = $"invitations/{invitee.User.UserId}/{inviter.User.UserId}";
        var db = inviter.Cloud.Database;
        // The inviter writes status 1 and the invitee answers with 2. Neither client writes 3, so
        // the loop polls every 20 ms until it appears; only then is the invitation removed and the
        // match record read.
        await db.GetReference(path).SetRawJsonValueAsync($"{{\"status\":1,\"mode\":{(kind == "dash" ? 0 : 1)}}}");
        await invitee.Cloud.Database.GetReference(path + "/status").SetValueAsync(2);
        while (!(await db.GetReference(path + "/status").GetValueAsync()).TryGetInt64(out var s) || s != 3) await Task.Delay(20);
        await db.GetReference(path).RemoveValueAsync();
        var id = MatchIds.MatchId(inviter.User.UserId, invitee.User.UserId);
        var duel = new Duel { Kind = kind, Id = id };
        foreach (var d in new[] { inviter, invitee })
        {
            d.Match = duel;
            // The number depends on both user ids, not on who invited, so the inviter may well be
            // player 2.
            d.Number = MatchIds.PlayerNumber(d.User.UserId, d == inviter ? invitee.User.UserId : inviter.User.UserId);
            duel.Players[d.Number - 1] = d;
            var record = (await d.Cloud.Database.GetReference($"{kind}/{id}").GetValueAsync()).Value;
            d.Own = Cells(record.GetProperty(kind == "dash" ? "board_" + d.Number : "board"));
            // 3 minus the number gives the other player: 1 becomes 2 and 2 becomes 1. Hunt has one
            // board for both players, hence the shared array.
            d.Opponent = kind == "dash" ? Cells(record.GetProperty("board_" + (3 - d.Number))) : d.Own;
        }
        return duel;
    }

    /// <summary>
    /// Must run on the main thread before play starts. Its board handler is the receiving end of
    /// the latency measurement and also keeps the Opponent array current, which in hunt is the
    /// board that Move plays on.
    /// </summary>
    private static void Listen(Device d, Figures f)
    {
        var m = d.Match;
        var record = d.Cloud.Database.GetReference($"{m.Kind}/{m.Id}");
        record.ChildAdded += (_, e) =>
        {
            if (e.Snapshot.Key == "winner") m.Decided = true;
        };
        var watched = record.Child(m.Kind == "dash" ? "board_" + (3 - d.Number) : "board");
        // The scene keeps the node's snapshot as well as its member changes.
        watched.ValueChanged += (_, _) => { };
        watched.ChildChanged += (_, e) =>
        {
            var key = e.Snapshot.Key!;
            if (!e.Snapshot.TryGetInt64(out var v)) return;
            // A key is two letters, row then column, counted from A: "CE" is row 2, column 4 of
            // the zero-based array.
            d.Opponent[key[0] - 'A', key[1] - 'A'] = (int)v;
            // Only a cell turning zero can complete a pair; other values come from a rebuilt board
            // and just update the array.
            if (v != 0) return;
            // Walks backwards so that removing an entry does not shift those still to be visited.
            for (int i = m.Pending.Count - 1; i >= 0; i--)
            {
                var (sender, left, sentAt) = m.Pending[i];
                // The sender test must come first, because Remove changes the set: in hunt the
                // sender's own listener sees the same cells and would otherwise use them up. With
                // AB and CD pending, AB leaves one cell and moves on; CD empties the set and
                // completes the pair.
                if (sender == d.Number || !left.Remove(key) || left.Count > 0) continue;
                // Outside the measured window no sample is stored, but the entry is still removed
                // below so the list does not grow.
                if (f.Measuring) f.Arrival.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
                m.Pending.RemoveAt(i);
            }
        };
        if (m.Kind == "hunt")
        {
            record.Child("score_1").ValueChanged += (_, _) => { };
            record.Child("score_2").ValueChanged += (_, _) => { };
        }
    }

    /// <summary>
    /// The judge's board is addressed from 1 and the cell arrays from 0, hence the shift by one
    /// here and wherever a judge coordinate is converted.
    /// </summary>
    private static void Load(ShisenGame judge, int[,] cells)
    {
        for (int r = 0; r < judge.Rows; r++)
            for (int c = 0; c < judge.Cols; c++)
                judge.Board[r + 1][c + 1] = cells[r, c];
    }

    /// <summary>One device's move, on the main thread: player 1 takes the hint pair, player 2 searches from the other end.</summary>
    private static void Move(Device d, ShisenGame judge, Figures f)
    {
        var m = d.Match;
        var view = m.Kind == "dash" ? d.Own : d.Opponent;
        Load(judge, view);
        (int R0, int C0, int R1, int C1)? pair = null;
        if (d.Number == 1)
        {
            if (judge.FindMove() is { } hint) pair = (hint.GetSrc().GetRow() - 1, hint.GetSrc().GetCol() - 1, hint.GetDst().GetRow() - 1, hint.GetDst().GetCol() - 1);
        }
        else
        {
            pair = FarPair(judge);
        }
        // Nothing to send; the device tries again at its next due time.
        if (pair is not { } p) return;
        var move = new Move(m.Id, d.Number, p.R0, p.C0, p.R1, p.C1);
        var sentAt = Stopwatch.GetTimestamp();
        // Both cells as node keys, built from one-based coordinates. The set is the working state
        // of the pending entry and, by reference, its identity in the completion below.
        var keys = new HashSet<string> { BoardNode.Key(p.R0 + 1, p.C0 + 1), BoardNode.Key(p.R1 + 1, p.C1 + 1) };
        // Registered before the call goes out, so the entry exists whenever the opponent's event
        // comes in.
        m.Pending.Add((d.Number, keys, sentAt));
        d.MoveOut = m.Kind == "hunt";
        bool reshuffled = false;
        if (m.Kind == "dash")
        {
            // Removed at once; a reshuffle goes right behind its move, as the game sends it.
            view[p.R0, p.C0] = view[p.R1, p.C1] = 0;
            // When this returns true the judge holds the rebuilt board. Write at the end of this
            // method serialises it in the same synchronous run, so no other device's move can load
            // the judge in between.
            reshuffled = Stuck(judge, view);
        }
        d.Cloud.Functions.Call(m.Kind == "dash" ? Functions.MakeDashMove : Functions.MakeHuntMove, move).ContinueWithOnMainThread(r =>
        {
            d.MoveOut = false;
            // True is accepted and false is refused; a faulted call or any other JSON value counts
            // as failed.
            var verdict = r.IsCompletedSuccessfully ? r.Value.ValueKind : JsonValueKind.Undefined;
            if (f.Measuring)
            {
                f.Rtt.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
                if (verdict == JsonValueKind.True) f.Accepted++;
                else if (verdict == JsonValueKind.False) f.Refused++;
                else f.Failed++;
            }
            if (verdict != JsonValueKind.True)
            {
                // The opponent will not see this pair vanish through this move, so its entry would
                // wait for good. The set's reference finds exactly this entry, even if another one
                // holds the same keys.
                m.Pending.RemoveAll(x => ReferenceEquals(x.Left, keys));
                return;
            }
            if (m.Kind == "hunt")
            {
                // Hunt clears the tiles only once the server has accepted them. The board listener
                // may have written the same zeros already, which does no harm.
                view[p.R0, p.C0] = view[p.R1, p.C1] = 0;
                if (Stuck(judge, view)) Write(d, judge, f);
            }
        });
        if (reshuffled) Write(d, judge, f);
    }

    /// <summary>A board left with tiles but no pair is rebuilt on the judge; true when it was.</summary>
    private static bool Stuck(ShisenGame judge, int[,] view)
    {
        Load(judge, view);
        // False for an empty board, for one that still has a move, and when no playable
        // arrangement was made. On true, the view has been overwritten and the judge still holds
        // the new board for the caller to serialise.
        if (judge.RemainingTiles() == 0 || judge.FindMove() is not null || !judge.MakePlayable()) return false;
        for (int r = 0; r < judge.Rows; r++)
            for (int c = 0; c < judge.Cols; c++)
                view[r, c] = judge.Board[r + 1][c + 1];
        return true;
    }

    /// <summary>
    /// Call it directly after Stuck has returned true, because it sends whatever the judge holds.
    /// Its two counters ignore the Measuring flag, so they include reshuffles during warm-up.
    /// </summary>
    private static void Write(Device d, ShisenGame judge, Figures f)
    {
        var m = d.Match;
        var node = d.Cloud.Database.GetReference($"{m.Kind}/{m.Id}/" + (m.Kind == "dash" ? "board_" + d.Number : "board"));
        node.SetRawJsonValueAsync(judge.GetBoardAsJson()).ContinueWithOnMainThread(r =>
        {
            if (r.IsCompletedSuccessfully) f.Reshuffles++;
            else f.ReshufflesRefused++;
        });
    }

    /// <summary>
    /// Scans from the last cell backwards, so that in hunt the two players tend to pick different
    /// tiles. An index is row times columns plus column: with 16 columns, 127 is row 7, column 15.
    /// Each couple is tried once, as j stays below i; the result is zero-based, or null without a
    /// valid pair.
    /// </summary>
    private static (int R0, int C0, int R1, int C1)? FarPair(ShisenGame g)
    {
        for (int i = g.Rows * g.Cols - 1; i >= 0; i--)
        {
            int r0 = i / g.Cols, c0 = i % g.Cols;
            if (g.Board[r0 + 1][c0 + 1] == 0) continue;
            for (int j = i - 1; j >= 0; j--)
            {
                int r1 = j / g.Cols, c1 = j % g.Cols;
                if (g.Board[r1 + 1][c1 + 1] == g.Board[r0 + 1][c0 + 1] && g.CheckMove(r0 + 1, c0 + 1, r1 + 1, c1 + 1) is not null) return (r0, c0, r1, c1);
            }
        }
        return null;
    }

    private static int[,] Cells(JsonElement board)
    {
        // The width follows from the number of cells over 8 rows: 64 give 8 columns and 128 give
        // 16. This relies on the record listing empty cells too.
        int cols = board.EnumerateObject().Count() / 8;
        var cells = new int[8, cols];
        foreach (var cell in board.EnumerateObject()) cells[cell.Name[0] - 'A', cell.Name[1] - 'A'] = cell.Value.GetInt32();
        return cells;
    }

    /// <summary>
    /// The members are a ready-made JSON fragment without braces and are not escaped here.
    /// </summary>
    private static void Print(string name, string members) => Console.WriteLine("{\"name\":\"" + name + "\"," + members + "}");

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static void PrintLatency(string name, List<double> ms)
    {
        ms.Sort();
        // Nearest rank on the sorted list: with 5 samples p50 is ceil(2.5) - 1 = index 2, the
        // third value. An empty list reports 0.
        double At(double q) => ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Print(name, $"\"count\":{ms.Count},\"p50_ms\":{F(At(0.50))},\"p99_ms\":{F(At(0.99))},\"max_ms\":{F(ms.Count == 0 ? 0 : ms[^1])}");
    }

    /// <summary>A match of plain hub clients that plays like the game and listens like its scene, for load only.</summary>
    private sealed class Crowd
    {
        private readonly string _kind, _id;
        /// <summary>
        /// One board per player, indexed 0 and 1. In hunt each player keeps a copy fed by its own
        /// connection, as two devices would. The gate guards both boards and the decided flag.
        /// </summary>
        private readonly int[][,] _views;
        private readonly Lock _gate = new();
        private bool _decided;

        /// <summary>
        /// One scratch judge per thread lets matches search in parallel. Fetch it and finish with
        /// it without an await in between, since the code may resume on another thread.
        /// </summary>
        [ThreadStatic] private static ShisenGame? _judge;

        /// <summary>
        /// Counts player loops that ended in an exception, not single refused moves.
        /// </summary>
        public static long Errors;

        private Crowd(string kind, string id, BenchClient p1, BenchClient p2)
        {
            _kind = kind;
            _id = id;
            Players = [p1, p2];
            _views = [new int[8, kind == "dash" ? 8 : 16], new int[8, kind == "dash" ? 8 : 16]];
        }

        public BenchClient[] Players { get; }

        public static async Task<List<Crowd>> MakeAsync(Uri server, string kind, int count)
        {
            var tag = Guid.NewGuid().ToString("N")[..6];
            var result = new Crowd[count];
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(Enumerable.Range(0, count).Select(async k =>
            {
                await gate.WaitAsync();
                try
                {
                    var a = await BenchClient.SignInAsync(server, $"crowd-{tag}-{2 * k}@example.com");
                    var b = await BenchClient.SignInAsync(server, $"crowd-{tag}-{2 * k + 1}@example.com");
                    await a.CreateRecordAsync();
                    await b.CreateRecordAsync();
                    result[k] = await StartAsync(kind, a, b);
                }
                finally
                {
                    gate.Release();
                }
            }));
            return [.. result];
        }

        private static async Task<Crowd> StartAsync(string kind, BenchClient inviter, BenchClient invitee)
        {
            var invitation = $"invitations/{invitee.Uid}/{inviter.Uid}";
            // Continuations run asynchronously, so the rest of the setup does not run inside the
            // hub callback that completes this.
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await inviter.Hub.InvokeAsync<object?>(nameof(IDbHub.Set), invitation, new System.Text.Json.Nodes.JsonObject { ["status"] = 1, ["mode"] = kind == "dash" ? 0 : 1 });
            void OnStatus(JsonElement s)
            {
                if (s.GetProperty("value") is { ValueKind: JsonValueKind.Number } v && v.GetInt64() == 3) ready.TrySetResult();
            }
            // The listener is in place before the invitee answers, and the value returned at
            // registration is checked as well, so status 3 cannot slip by between the two.
            OnStatus(await inviter.ListenAsync(invitation + "/status", null, OnStatus));
            await invitee.Hub.InvokeAsync<object?>(nameof(IDbHub.Set), invitation + "/status", 2);
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await inviter.Hub.InvokeAsync<object?>(nameof(IDbHub.Remove), invitation);
            // The ordinally smaller uid is player 1 and comes first in the match id: "a" and "b"
            // give "ab", whoever invited.
            var (p1, p2) = string.CompareOrdinal(inviter.Uid, invitee.Uid) < 0 ? (inviter, invitee) : (invitee, inviter);
            var m = new Crowd(kind, p1.Uid + p2.Uid, p1, p2);
            for (int me = 0; me < 2; me++)
            {
                // A for variable is shared by the lambdas that capture it. Without this copy the
                // later callbacks would see 2, which is outside the boards array.
                int viewer = me;
                var c = m.Players[me];
                var path = $"{kind}/{m._id}";
                var own = kind == "dash" ? $"{path}/board_{me + 1}" : $"{path}/board";
                if (kind == "hunt")
                {
                    await c.ListenAsync($"{path}/score_{2 - me}", null, _ => { });
                    await c.ListenAsync($"{path}/score_{me + 1}", null, _ => { });
                    // Hunt needs later snapshots as well, because the other player removes tiles
                    // from the same board. In dash the own board is fetched once and afterwards
                    // changed only by this player's moves.
                    var board = await c.ListenAsync(own, null, s => m.Fill(viewer, s));
                    m.Fill(viewer, board);
                }
                else
                {
                    await c.ListenAsync($"{path}/board_{2 - me}", null, _ => { });
                    var board = await c.Hub.InvokeAsync<JsonElement>(nameof(IDbHub.Get), own, null);
                    m.Fill(viewer, board);
                }
                await c.ListenAsync(path, null, s =>
                {
                    if (s.GetProperty("value").TryGetProperty("winner", out _))
                    {
                        lock (m._gate) m._decided = true;
                    }
                });
            }
            return m;
        }

        private void Fill(int viewer, JsonElement snapshot)
        {
            // A missing or removed board is ignored and the last known cells stay.
            if (snapshot.GetProperty("value") is not { ValueKind: JsonValueKind.Object } board) return;
            lock (_gate)
            {
                foreach (var cell in board.EnumerateObject()) _views[viewer][cell.Name[0] - 'A', cell.Name[1] - 'A'] = cell.Value.GetInt32();
            }
        }

        private static ShisenGame Judge(int cols) => _judge is { } j && j.Cols == cols ? j : _judge = new ShisenGame(8, cols, 0, null, 0, 0);

        public Task PlayAsync(double rate, CancellationToken stop) => Task.WhenAll(PlayerAsync(0, rate, stop), PlayerAsync(1, rate, stop));

        private async Task PlayerAsync(int me, double rate, CancellationToken stop)
        {
            var period = TimeSpan.FromSeconds(1 / rate);
            try
            {
                // A random start within the first period keeps the players from sending in step.
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * period.TotalMilliseconds), stop);
                using var timer = new PeriodicTimer(period);
                while (await timer.WaitForNextTickAsync(stop))
                {
                    (int R0, int C0, int R1, int C1)? pair;
                    string? reshuffled = null;
                    var view = _views[me];
                    // Loading, choosing and, in dash, clearing happen under one lock, so a
                    // snapshot arriving meanwhile cannot alter the board halfway.
                    lock (_gate)
                    {
                        if (_decided) return;
                        var judge = Judge(view.GetLength(1));
                        Load(judge, view);
                        // Player 0 takes the hint and falls back to the search from the far end
                        // when there is none; player 1 uses that search every time.
                        pair = me == 0 && judge.FindMove() is { } h
                            ? (h.GetSrc().GetRow() - 1, h.GetSrc().GetCol() - 1, h.GetDst().GetRow() - 1, h.GetDst().GetCol() - 1)
                            : FarPair(judge);
                        if (pair is not { } q) continue;
                        if (_kind == "dash")
                        {
                            view[q.R0, q.C0] = view[q.R1, q.C1] = 0;
                            // The JSON is taken while the lock is held and the thread unchanged;
                            // after the next await this judge may belong to another match's move.
                            if (Stuck(judge, view)) reshuffled = judge.GetBoardAsJson();
                        }
                    }
                    var p = pair.Value;
                    var move = new System.Text.Json.Nodes.JsonObject
                    {
                        ["match_id"] = _id, ["player"] = me + 1, ["src_row"] = p.R0, ["src_col"] = p.C0, ["dst_row"] = p.R1, ["dst_col"] = p.C1,
                    };
                    // Not tied to the stop token: a move once started is finished, and stopping
                    // takes effect at the next timer wait.
                    var call = Players[me].Hub.InvokeAsync<bool>(nameof(IDbHub.Call), _kind == "dash" ? Functions.MakeDashMove : Functions.MakeHuntMove, move, CancellationToken.None);
                    var own = _kind == "dash" ? $"{_kind}/{_id}/board_{me + 1}" : $"{_kind}/{_id}/board";
                    // Sent before the move's answer is awaited, so a dash reshuffle follows right
                    // behind its move.
                    Task? write = reshuffled is null ? null : Players[me].Hub.InvokeAsync<object?>(nameof(IDbHub.Set), own, System.Text.Json.Nodes.JsonNode.Parse(reshuffled), CancellationToken.None);
                    bool accepted = await call;
                    if (write is not null) await write;
                    if (_kind != "hunt" || !accepted) continue;
                    lock (_gate)
                    {
                        view[p.R0, p.C0] = view[p.R1, p.C1] = 0;
                        // Only hunt gets this far, hence 16 columns. The judge is fetched anew
                        // because the await may have changed the thread.
                        var judge = Judge(16);
                        if (Stuck(judge, view)) reshuffled = judge.GetBoardAsJson();
                    }
                    if (reshuffled is not null) await Players[me].Hub.InvokeAsync<object?>(nameof(IDbHub.Set), own, System.Text.Json.Nodes.JsonNode.Parse(reshuffled), CancellationToken.None);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception)
            {
                // Any failure other than cancellation ends this player's loop for the rest of the
                // run; the other player goes on.
                Interlocked.Increment(ref Errors);
            }
        }
    }
}
