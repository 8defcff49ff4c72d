using System.Diagnostics;
using System.Net;

namespace Verdanta.Server.Tests;

/// <summary>A test of the server as its own process, reading its memory map; Linux only.</summary>
public sealed class ProcessMapFactAttribute : FactAttribute
{
    public ProcessMapFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the libraries a process has mapped are read from /proc on Linux only";
    }
}

/// <summary>
/// A server without Redis, PostgreSQL or metrics (the one a game hosts) costs the memory of none of
/// them: it never loads their libraries, nor data protection and the XML reader of its key ring, which
/// nothing in it uses.
/// </summary>
public sealed class LoadedLibrariesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [ProcessMapFact]
    public async Task AServerOnSqliteMapsNoneOfTheLibrariesItDoesNotUse()
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-maps-");
        try
        {
            var mapped = await MappedWhileServing(dir.FullName);
            Assert.Contains("Verdanta.Server.dll", mapped);
            Assert.Contains("Microsoft.Data.Sqlite.dll", mapped);
            var unused = mapped.Where(n => n.StartsWith("StackExchange.Redis", StringComparison.OrdinalIgnoreCase)
                || n.Contains(".StackExchangeRedis", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("Npgsql", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("OpenTelemetry", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("System.Private.Xml", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("Microsoft.AspNetCore.DataProtection", StringComparison.OrdinalIgnoreCase)).Order().ToList();
            Assert.True(unused.Count == 0, "mapped though not configured: " + string.Join(", ", unused));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Once its keys exist, a server that no client has signed in to nor connected to (a game's,
    /// while its player stays in the menu) has loaded neither the crypto library, nor the token
    /// library, nor MessagePack, nor the expression compiler the hub's method table is built with.
    /// </summary>
    [ProcessMapFact]
    public async Task AServerNobodyHasUsedYetMapsNoneOfWhatSignInsAndConnectionsNeed()
    {
        var dir = Directory.CreateTempSubdirectory("verdanta-maps-");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "session.key"), Auth.KeyFiles.RandomBytes(32));
            File.WriteAllBytes(Path.Combine(dir.FullName, "dev-idp.key"), Auth.KeyFiles.NewRsaKey());
            File.WriteAllText(Path.Combine(dir.FullName, "admin.key"), "an operator's key of this test");
            if (!OperatingSystem.IsWindows())
            {
                foreach (var key in Directory.GetFiles(dir.FullName)) File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            var mapped = await MappedWhileServing(dir.FullName);
            var early = mapped.Where(n => n.StartsWith("MessagePack", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("Microsoft.IdentityModel", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("System.Linq.Expressions", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("libcrypto", StringComparison.OrdinalIgnoreCase)
                || n.StartsWith("libssl", StringComparison.OrdinalIgnoreCase)
                || n.Contains("Cryptography.Native", StringComparison.OrdinalIgnoreCase)).Order().ToList();
            Assert.True(early.Count == 0, "mapped before anything needs them: " + string.Join(", ", early));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The file names a server on <paramref name="dataDir"/> has mapped once it serves.</summary>
    private static async Task<HashSet<string>> MappedWhileServing(string dataDir)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Verdanta.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--dev-identity" })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        try
        {
            using var patience = new CancellationTokenSource(Patience);
            var stderr = server.StandardError.ReadToEndAsync(patience.Token);
            string? url = null;
            while (url is null && await server.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            {
                const string Listening = "Verdanta.Server listening on ";
                if (line.StartsWith(Listening, StringComparison.Ordinal)) url = line[Listening.Length..].Split(' ')[0];
            }
            Assert.True(url is not null, $"the server ended without listening: {(server.HasExited ? await stderr : "")}");

            // Serving: its readiness check and the development provider's discovery both answer.
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/ready", patience.Token)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(DevSignIn.ProviderPath + "/.well-known/openid-configuration", patience.Token)).StatusCode);

            return File.ReadAllLines($"/proc/{server.Id}/maps")
                .Select(l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? ""))
                .Where(n => n.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || n.Contains(".so", StringComparison.Ordinal))
                .ToHashSet(StringComparer.OrdinalIgnoreCase);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }
}
