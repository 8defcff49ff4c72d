/*
 * Measures how long two searches take against an in-process server, once per requested engine.
 * RunAsync reads the options and builds the storage settings for each engine, and RunEngineAsync
 * starts a server on them, fills its store directly, then times queries through a client
 * connection. Print turns each list of timings into a JSON line on standard output, while progress
 * and errors go to standard error. Engines run strictly in turn, and those that need local
 * databases share one LocalEngines instance.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Verdanta.Bench.Load;
using Verdanta.Server.Hosting;
using Verdanta.Server.Storage;
using Verdanta.Server.Tests.Support;
using Verdanta.Server.Tree;

namespace Verdanta.Bench.Search;

/// <summary>
/// search --players N [--queries Q] [--engines sqlite,postgres] [--postgres CONNECTION] [--redis CONFIG]
///   N player records, then the lobby's two searches through a signed-in connection, one after another:
///   an e-mail prefix (first 20) and the 20 latest presence marks. One JSON line per engine and query.
///   Without --postgres a PostgreSQL and a Redis of its own are started (fsync on, as in production).
/// </summary>
public static class SearchBench
{
    // Few letters, so that a prefix of three or more often has the full 20 players behind it.
    private const string Letters = "abcde";

    /// <summary>
    /// Returns 0 once the engines have all been measured. An exception inside the try is reported
    /// by type and message and gives 1, and the engines after it are not run.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Dictionary<string, string>();
        // Reads name and value pairs from index 1, so args[0] is skipped. "--players 500" is
        // stored as players = 500, a repeated option keeps its last value, and a trailing name
        // without a value is ignored.
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
        string? Opt(string k) => options.TryGetValue(k, out var v) ? v : null;
        var players = int.Parse(Opt("players") ?? "100000", CultureInfo.InvariantCulture);
        var queries = int.Parse(Opt("queries") ?? "2000", CultureInfo.InvariantCulture);
        var engines = (Opt("engines") ?? "sqlite,postgres").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        LocalEngines? own = null;
        try
        {
            foreach (var engine in engines)
            {
                var storage = new Dictionary<string, string?>();
                if (engine == "postgres")
                {
                    string pg, redis;
                    if (Opt("postgres") is { } given)
                    {
                        pg = given;
                        redis = Opt("redis") ?? throw new InvalidOperationException("--postgres needs --redis as well");
                    }
                    else
                    {
                        // Started only when an engine first needs it, then reused with a new
                        // schema for each run. The finally block disposes it after RunEngineAsync
                        // has already shut its server down.
                        own ??= LocalEngines.Start(durable: true);
                        pg = own.PostgresConnectionString(own.NewSchema());
                        redis = own.RedisConfiguration;
                    }
                    storage["Storage:Provider"] = "postgres";
                    storage["Storage:ConnectionString"] = pg;
                    storage["Redis:Configuration"] = redis;
                    // Eight random hex digits keep this run's Redis keys apart from those of other
                    // runs on the same instance.
                    storage["Redis:Prefix"] = "bench" + Guid.NewGuid().ToString("N")[..8];
                }
                else if (engine != "sqlite")
                {
                    throw new InvalidOperationException($"unknown engine {engine}: sqlite or postgres");
                }
                await RunEngineAsync(engine, storage, players, queries);
            }
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"search: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        finally
        {
            own?.Dispose();
        }
    }

    private static async Task RunEngineAsync(string engine, Dictionary<string, string?> storage, int players, int queries)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "verdanta-bench", Guid.NewGuid().ToString("N"));
        // The settings start as a copy of the storage entries, so adding the limits leaves the
        // caller's dictionary unchanged.
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDir = dataDir,
            DevIdentity = true,
            // One searcher sends thousands of queries back to back: the per-user budgets are lifted for it.
            Settings = new Dictionary<string, string?>(storage)
            {
                ["Limits:WriteBurst"] = "100000",
                ["Limits:QueriesPerSecond"] = "100000",
                ["Limits:QueryBurst"] = "100000",
                ["Limits:ReadsPerSecond"] = "100000",
                ["Limits:ReadBurst"] = "100000",
            },
            Logging = l => l.AddConsole().SetMinimumLevel(LogLevel.Error),
        });
        var store = server.Services.GetRequiredService<ITreeStore>();
        // The fixed seed gives each engine the same names, points and sequence of searched
        // prefixes, which keeps their timings comparable. The uids and the base time still differ.
        var random = new Random(12345);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var emails = new string[players];
        var load = Stopwatch.StartNew();
        const int perUpdate = 1000;
        // Stores the players in batches of up to 1000, one update each: 2500 players make batches
        // of 1000, 1000 and 500.
        for (var start = 0; start < players; start += perUpdate)
        {
            var count = Math.Min(perUpdate, players - start);
            var records = new List<(string Uid, JsonObject Record)>(count);
            for (var i = start; i < start + count; i++)
            {
                var name = new string(Enumerable.Range(0, 6 + random.Next(6)).Select(_ => Letters[random.Next(Letters.Length)]).ToArray());
                // The index makes each address unique even when two random names of 6 to 11
                // letters coincide.
                emails[i] = $"{name}{i}@example.com";
                records.Add((Guid.NewGuid().ToString("N"), new JsonObject
                {
                    ["email"] = emails[i],
                    ["avatar"] = (1 + random.Next(32)).ToString("00", CultureInfo.InvariantCulture),
                    ["hint_points"] = 5,
                    ["win_points"] = random.Next(50),
                    ["connected"] = now - random.NextInt64(86_400_000),
                }));
            }
            await store.UpdateAsync(tx =>
            {
                foreach (var (uid, record) in records) tx.Set(TreePath.Of("users", uid), record);
                return true;
            });
        }
        Console.Error.WriteLine($"search: {engine}: {players} players stored in {load.Elapsed.TotalSeconds:0.0} s");

        await using var client = await BenchClient.SignInAsync(server.Url, "searcher@example.com");
        await client.CreateRecordAsync();
        var prefix = new List<double>();
        var latest = new List<double>();
        var found = 0L;
        for (var round = 0; round < queries + 200; round++)
        {
            // A prefix of a stored address, three to six characters (the shortest search the lobby sends), as typed key by key.
            var email = emails[random.Next(players)];
            // Takes 3 to 6 characters. Names have at least 6 letters, so the prefix never reaches
            // the index digits, which would narrow the search to very few players.
            var typed = email[..(3 + random.Next(4))];
            var byEmail = new JsonObject { ["orderByChild"] = "email", ["startAt"] = typed, ["endAt"] = typed + "\uF8FF", ["limitToFirst"] = 20 };
            var t0 = Stopwatch.GetTimestamp();
            var a = await client.Hub.InvokeAsync<JsonElement>("Get", "users", byEmail);
            var t1 = Stopwatch.GetTimestamp();
            var b = await client.Hub.InvokeAsync<JsonElement>("Get", "users", new JsonObject { ["orderByChild"] = "connected", ["limitToLast"] = 20 });
            var t2 = Stopwatch.GetTimestamp();
            // The first 200 rounds run both queries as a warm-up but are not recorded, so each
            // list ends with exactly the requested number of samples.
            if (round < 200) continue;
            found += a.GetProperty("children").GetArrayLength();
            // Anything but 20 results aborts the run, so a timing is never reported for an
            // incomplete answer. The store must therefore hold at least 20 matching records.
            if (b.GetProperty("children").GetArrayLength() != 20) throw new InvalidOperationException("the latest-presence query did not answer 20 players");
            // Converts timestamp ticks to milliseconds: at a frequency of 1,000,000,000, a
            // difference of 2,500,000 ticks is 2.5 ms.
            prefix.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            latest.Add((t2 - t1) * 1000.0 / Stopwatch.Frequency);
        }
        Print($"search.{engine}.email_prefix", prefix, players, $",\"mean_results\":{F((double)found / queries)}");
        Print($"search.{engine}.latest_connected", latest, players, "");
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal separator, which JSON requires.
    /// </summary>
    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The extra text is pasted in just before the closing brace, so it must be empty or begin with
    /// a comma.
    /// </summary>
    private static void Print(string name, List<double> ms, int players, string extra)
    {
        // Sorts the caller's list in place; the percentiles and the maximum, read from the last
        // element, depend on this order.
        ms.Sort();
        // Nearest-rank percentile: with 2000 samples, 0.5 gives index 999 and 0.99 gives index
        // 1979.
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine($"{{\"name\":\"{name}\",\"players\":{players},\"count\":{ms.Count},\"p50_ms\":{F(At(0.5))},\"p99_ms\":{F(At(0.99))},\"max_ms\":{F(ms[^1])}{extra}}}");
    }
}
