using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Hosting;

/// <summary>How another program starts the server in-process.</summary>
public sealed record ServerOptions
{
    /// <summary>Where to listen; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    public required string DataDir { get; init; }

    public bool DevIdentity { get; init; }

    /// <summary>Further settings by their configuration keys ("Matches:IdleTimeoutSeconds" ...).</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The server's clock; tests move it by hand.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Replaces the default logging (warnings and errors to the console).</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }

    /// <summary>How long stopping waits for open requests and connections; null for ASP.NET Core's default.</summary>
    public TimeSpan? ShutdownTimeout { get; init; }
}
