using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Verdanta.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL and Redis on free loopback ports, in a temporary folder of their own, for
/// tests and benchmarks. Each runs under a small watchdog that stops it when this process is gone,
/// however it ended; folders left by such a process are removed by the next start.
/// </summary>
public sealed class LocalEngines : IDisposable
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "verdanta-engines");
    private static readonly Lazy<LocalEngines> SharedEngines = new(() =>
    {
        var e = Start(durable: false);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => e.Dispose();
        return e;
    });

    private readonly string _dir;
    private Process _postgres;
    private readonly Process _redis;
    private readonly string _pgStop;
    private readonly string _redisStop;
    private int _disposed;

    private readonly string[] _pgCommand;

    private LocalEngines(string dir, Process postgres, string pgStop, string[] pgCommand, Process redis, string redisStop, int pgPort, int redisPort)
    {
        _pgCommand = pgCommand;
        _dir = dir;
        _postgres = postgres;
        _pgStop = pgStop;
        _redis = redis;
        _redisStop = redisStop;
        PostgresPort = pgPort;
        RedisPort = redisPort;
    }

    /// <summary>One pair for the whole test run, stopped when the process exits.</summary>
    public static LocalEngines Shared => SharedEngines.Value;

    public int PostgresPort { get; }

    public int RedisPort { get; }

    public string RedisConfiguration => $"127.0.0.1:{RedisPort}";

    public string PostgresConnectionString(string? schema = null) =>
        $"Host=127.0.0.1;Port={PostgresPort};Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=20" +
        (schema is null ? "" : $";Search Path={schema}");

    /// <summary>A new empty schema, so that each test server (or cluster) has a database of its own.</summary>
    public string NewSchema()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        using var c = new NpgsqlConnection(PostgresConnectionString());
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
        cmd.ExecuteNonQuery();
        return name;
    }

    /// <param name="durable">fsync commits as a real server does (benchmarks); tests run without</param>
    public static LocalEngines Start(bool durable)
    {
        CleanStale();
        var pgBin = PostgresBin() ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql): initdb was not found.");
        var redisServer = Which("redis-server") ?? throw new InvalidOperationException("Redis is not installed (apt-get install redis-server): redis-server was not found.");
        var dir = Path.Combine(Root, $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "owner.pid"), Environment.ProcessId.ToString());
        var pgData = Path.Combine(dir, "pg");
        Directory.CreateDirectory(pgData);
        var asRoot = Environment.UserName == "root";
        // PostgreSQL refuses to run as root: the folder then belongs to its own user.
        string[] As(params string[] cmd) => asRoot ? ["runuser", "-u", "postgres", "--", .. cmd] : cmd;
        if (asRoot)
        {
            Run("chown", "postgres:postgres", pgData);
            Run("chmod", "755", dir);
            Run("chmod", "755", Root);
        }
        Run(As(Path.Combine(pgBin, "initdb"), "-D", pgData, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync", "-N"));

        Process? postgres = null, redis = null;
        int pgPort = 0, redisPort = 0;
        string[] pgCommand = [];
        var pgStop = $"kill -INT $(head -1 '{pgData}/postmaster.pid') 2>/dev/null";
        for (var attempt = 0; postgres is null; attempt++)
        {
            pgPort = FreePort();
            string[] options = ["-c", "listen_addresses=127.0.0.1", "-c", $"unix_socket_directories={pgData}", "-c", "max_connections=500",
                "-c", "shared_buffers=128MB", .. durable ? Array.Empty<string>() : ["-c", "fsync=off", "-c", "full_page_writes=off", "-c", "synchronous_commit=off"]];
            pgCommand = As([Path.Combine(pgBin, "postgres"), "-D", pgData, "-p", pgPort.ToString(), .. options]);
            var p = Watched(pgStop, pgCommand, dir);
            if (WaitFor(() => CanOpenPostgres(pgPort), p)) postgres = p;
            else if (attempt >= 3) throw new InvalidOperationException("PostgreSQL did not start: " + p.StandardError.ReadToEnd());
        }
        var redisStop = "";
        for (var attempt = 0; redis is null; attempt++)
        {
            redisPort = FreePort();
            redisStop = $"kill -INT $(cat '{dir}/redis.pid') 2>/dev/null";
            var p = Watched(redisStop, [redisServer, "--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
                "--dir", dir, "--pidfile", Path.Combine(dir, "redis.pid"), "--daemonize", "no"]);
            if (WaitFor(() => CanPingRedis(redisPort), p)) redis = p;
            else if (attempt >= 3) throw new InvalidOperationException("Redis did not start.");
        }
        return new LocalEngines(dir, postgres, pgStop, pgCommand, redis, redisStop, pgPort, redisPort);
    }

    /// <summary>Stops Redis alone (an outage, for tests of what the server does then).</summary>
    public void StopRedis() => Stop(_redis, _redisStop);

    /// <summary>Stops PostgreSQL alone.</summary>
    public void StopPostgres() => Stop(_postgres, _pgStop);

    /// <summary>
    /// Ends PostgreSQL as a crash would (an immediate shutdown: nothing more is written, what sat in its
    /// memory is gone), then starts it again on the same folder and port, where it recovers from its WAL.
    /// </summary>
    public void CrashAndRestartPostgres()
    {
        Stop(_postgres, _pgStop.Replace("kill -INT", "kill -QUIT", StringComparison.Ordinal));
        var p = Watched(_pgStop, _pgCommand, _dir);
        if (!WaitFor(() => CanOpenPostgres(PostgresPort), p)) throw new InvalidOperationException("PostgreSQL did not start again: " + p.StandardError.ReadToEnd());
        _postgres = p;
    }

    private static void Stop(Process p, string stop)
    {
        Run("bash", "-c", stop);
        if (!p.WaitForExit(15_000)) p.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        foreach (var (p, stop) in new[] { (_postgres, _pgStop), (_redis, _redisStop) })
        {
            try
            {
                if (!p.HasExited) Stop(p, stop);
            }
            catch (Exception)
            {
                // Stopping is best effort; the watchdog ends the engine with this process anyway.
            }
        }
        TryDelete(_dir);
    }

    // bash waits for the engine and stops it (stop command) as soon as the owner process is gone.
    // With a folder named, it also removes that folder once the engine has stopped and the owner is gone.
    private const string Watchdog = """
        owner=$1; stop=$2; folder=$3; shift 3
        "$@" &
        child=$!
        while kill -0 "$owner" 2>/dev/null && kill -0 "$child" 2>/dev/null; do sleep 0.5; done
        if kill -0 "$child" 2>/dev/null; then eval "$stop"; fi
        wait "$child"
        if [ -n "$folder" ] && ! kill -0 "$owner" 2>/dev/null; then sleep 1; rm -rf "$folder"; fi
        """;

    private static Process Watched(string stop, string[] command, string folder = "")
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", Watchdog, "watchdog", Environment.ProcessId.ToString(), stop, folder }.Concat(command)) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }

    private static bool WaitFor(Func<bool> ready, Process p)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (p.HasExited) return false;
            if (ready()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private static bool CanOpenPostgres(int port)
    {
        try
        {
            using var c = new NpgsqlConnection($"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false;Timeout=2");
            c.Open();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool CanPingRedis(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            var s = client.GetStream();
            s.Write("PING\r\n"u8);
            var buffer = new byte[16];
            s.ReadTimeout = 2000;
            var n = s.Read(buffer);
            return n > 0 && buffer[0] == (byte)'+';
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void Run(params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed: {error}{output.Result}");
    }

    private static string? PostgresBin()
    {
        if (Environment.GetEnvironmentVariable("VERDANTA_PG_BIN") is { Length: > 0 } bin) return bin;
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var newest = Directory.GetDirectories(debian)
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(x => File.Exists(Path.Combine(x.Dir, "initdb")))
                .OrderByDescending(x => x.Version).FirstOrDefault();
            if (newest.Dir is not null) return newest.Dir;
        }
        return Which("initdb") is { } initdb ? Path.GetDirectoryName(initdb) : null;
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    // Folders whose owner process is gone (its watchdogs stopped the engines) are removed.
    private static void CleanStale()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var d in Directory.GetDirectories(Root))
        {
            var owner = Path.Combine(d, "owner.pid");
            if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), out var pid) && Alive(pid)) continue;
            if (!File.Exists(owner) && Directory.GetLastWriteTimeUtc(d) > DateTime.UtcNow.AddMinutes(-10)) continue;
            TryDelete(d);
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // An engine that has just stopped may still be removing its own files (its pid file, its socket): a few tries.
    private static void TryDelete(string dir)
    {
        for (var attempt = 0; attempt < 10 && Directory.Exists(dir); attempt++)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception)
            {
                Thread.Sleep(100);
            }
        }
    }
}
