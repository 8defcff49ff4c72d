/*
 * Turns the server's configuration into one immutable record, and stops start-up with a message
 * naming the setting when a value is missing, malformed or out of range. Control enters at From,
 * which first checks the settings that depend on each other (data folder, identity providers,
 * storage), then fills the record in a single initializer. Each number or flag passes through
 * Text, which makes a blank value count as unset, then through Number, Whole, Long or Flag, and
 * where zero makes no sense through Positive. The helpers share no state, and what they throw is
 * an InvalidOperationException.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Verdanta.Server.Hosting;

/// <summary>Every setting of the server, read from ASP.NET Core configuration (README lists them).</summary>
public sealed record ServerSettings
{
    /// <summary>
    /// Absolute once From has run: a relative folder is resolved against the process's current
    /// directory at that moment.
    /// </summary>
    public required string DataDir { get; init; }
    public bool DevIdentity { get; init; }
    /// <summary>
    /// From falls back to this default only when the key is absent; a blank value is kept as it is,
    /// unlike the numbers and flags.
    /// </summary>
    public string DevClientId { get; init; } = "verdanta";
    public bool DevAllowNonLoopback { get; init; }
    /// <summary>
    /// The defaults on these properties serve a record built directly. From assigns each property
    /// itself and repeats the default there, so a changed default has to be changed in both places.
    /// </summary>
    public int DevMaxPendingPerClient { get; init; } = 20;
    public IReadOnlyList<ProviderSettings> Providers { get; init; } = [];
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public double WritesPerSecond { get; init; } = 20;
    public int WriteBurst { get; init; } = 60;
    /// <summary>
    /// Not passed through Positive, so zero and negative numbers reach the users of this value.
    /// </summary>
    public int RewardedGrantsPerHour { get; init; } = 12;
    public int MaxListensPerConnection { get; init; } = 256;
    public int MaxQueryListensPerConnection { get; init; } = 4;
    public int MaxConnectionsPerUser { get; init; } = 8;
    /// <summary>
    /// 10 MiB, that is 10,485,760 bytes.
    /// </summary>
    public long AnalyticsMaxFileBytes { get; init; } = 10 * 1024 * 1024;
    public int AnalyticsKeepFiles { get; init; } = 5;
    public long MaxQueuedBytesPerConnection { get; init; } = 4 * 1024 * 1024;
    public double ReadsPerSecond { get; init; } = 20;
    public int ReadBurst { get; init; } = 200;
    public double QueriesPerSecond { get; init; } = 10;
    public int QueryBurst { get; init; } = 100;
    public int HuntPointsPerPair { get; init; } = 50;
    /// <summary>
    /// Configured in seconds: the 180 that From falls back to equals these three minutes.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(3);
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan InvitationTimeout { get; init; } = TimeSpan.FromMinutes(10);
    public TimeSpan LeaveGrace { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>
    /// True only when Storage:Synchronous is Full, in any letter case; unset means Normal.
    /// </summary>
    public bool FullSync { get; init; }
    /// <summary>sqlite (the data folder's tree.db) or postgres (Storage:ConnectionString).</summary>
    public string StorageProvider { get; init; } = "sqlite";
    /// <summary>
    /// Null when unset or blank. From guarantees a value when the provider is postgres; with sqlite
    /// a given string is kept but not required.
    /// </summary>
    public string? StorageConnectionString { get; init; }
    /// <summary>A StackExchange.Redis configuration; set, changes and rate limits are shared through it.</summary>
    public string? RedisConfiguration { get; init; }
    /// <summary>Prefix of every Redis key and channel: clusters that share one Redis keep apart by it.</summary>
    public string RedisPrefix { get; init; } = "verdanta";
    /// <summary>Where the key files live: the data folder unless set (a mounted secret folder on a cluster).</summary>
    public required string KeysDir { get; init; }
    public TimeSpan LeaseTime { get; init; } = TimeSpan.FromSeconds(10);
    public bool Metrics { get; init; }

    /// <summary>True when other instances may share this one's storage and changes.</summary>
    public bool Clustered => StorageProvider == "postgres" || RedisConfiguration is not null;
    public long MultiplayerVersion { get; init; }

    public static ServerSettings From(IConfiguration c)
    {
        // Read directly rather than through Text, so surrounding spaces are not trimmed before the
        // path is resolved.
        var dataDir = c["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir)) throw new InvalidOperationException("The data folder is not set: pass --data-dir DIR (setting DataDir).");
        var providers = new List<ProviderSettings>();
        // A missing section has no children, which leaves the list empty rather than failing. One
        // incomplete entry stops the whole start, and p.Key in the message tells which, such as 0
        // for the first of an array.
        foreach (var p in c.GetSection("Identity:Providers").GetChildren())
        {
            var authority = p["Authority"];
            var clientId = p["ClientId"];
            if (string.IsNullOrWhiteSpace(authority) || string.IsNullOrWhiteSpace(clientId))
                throw new InvalidOperationException($"Identity:Providers:{p.Key} needs Authority and ClientId.");
            // OfType drops entries without a value of their own, which come back as null; with no
            // ValidIssuers at all the array is empty.
            var issuers = p.GetSection("ValidIssuers").GetChildren().Select(x => x.Value).OfType<string>().ToArray();
            // Without a Name the provider is called by its authority less any trailing slashes.
            // Flag gets the section p, so its key is relative to this provider.
            providers.Add(new ProviderSettings(p["Name"] ?? authority.TrimEnd('/'), authority, clientId, Flag(p, "RequireHttps", true), issuers));
        }
        // Only an absent key becomes Normal: a blank or padded value fails the check below.
        var sync = c["Storage:Synchronous"] ?? "Normal";
        if (!sync.Equals("Full", StringComparison.OrdinalIgnoreCase) && !sync.Equals("Normal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("Storage:Synchronous is Full or Normal.");
        // Normalised before the check because Clustered compares with the exact lower-case
        // "postgres"; " Postgres " therefore works too.
        var provider = (c["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant();
        if (provider is not ("sqlite" or "postgres")) throw new InvalidOperationException("Storage:Provider is sqlite or postgres.");
        var connection = c["Storage:ConnectionString"];
        if (provider == "postgres" && string.IsNullOrWhiteSpace(connection))
            throw new InvalidOperationException("Storage:Provider postgres needs Storage:ConnectionString (Host=...;Database=...;Username=...).");
        // A blank value becomes null below, so an empty override switches Redis off and does not
        // make Clustered true.
        var redis = c["Redis:Configuration"];
        var keys = c["Keys:Folder"];
        // The casts to int lose nothing, since Whole has already kept the value in int range and a
        // double holds each int exactly. The two byte limits are read by Number, so 1.5e7 is
        // accepted and a fraction is cut off. A duration too large for TimeSpan throws an
        // OverflowException here.
        return new ServerSettings
        {
            DataDir = Path.GetFullPath(dataDir),
            StorageProvider = provider,
            StorageConnectionString = string.IsNullOrWhiteSpace(connection) ? null : connection,
            RedisConfiguration = string.IsNullOrWhiteSpace(redis) ? null : redis,
            RedisPrefix = c["Redis:Prefix"] is { Length: > 0 } prefix ? prefix : "verdanta",
            KeysDir = Path.GetFullPath(string.IsNullOrWhiteSpace(keys) ? dataDir : keys),
            LeaseTime = TimeSpan.FromSeconds(Positive(Number(c, "Cluster:LeaseSeconds", 10.0), "Cluster:LeaseSeconds")),
            Metrics = Flag(c, "Metrics:Enabled", false),
            DevIdentity = Flag(c, "DevIdentity:Enabled", false),
            DevClientId = c["DevIdentity:ClientId"] ?? "verdanta",
            DevAllowNonLoopback = Flag(c, "DevIdentity:AllowNonLoopback", false),
            DevMaxPendingPerClient = (int)Positive(Whole(c, "DevIdentity:MaxPendingPerClient", 20), "DevIdentity:MaxPendingPerClient"),
            Providers = providers,
            SessionLifetime = TimeSpan.FromHours(Positive(Number(c, "Sessions:LifetimeHours", 24.0), "Sessions:LifetimeHours")),
            WritesPerSecond = Positive(Number(c, "Limits:WritesPerSecond", 20.0), "Limits:WritesPerSecond"),
            WriteBurst = (int)Positive(Whole(c, "Limits:WriteBurst", 60), "Limits:WriteBurst"),
            RewardedGrantsPerHour = Whole(c, "Limits:RewardedGrantsPerHour", 12),
            MaxListensPerConnection = (int)Positive(Whole(c, "Limits:MaxListensPerConnection", 256), "Limits:MaxListensPerConnection"),
            MaxQueryListensPerConnection = (int)Positive(Whole(c, "Limits:MaxQueryListensPerConnection", 4), "Limits:MaxQueryListensPerConnection"),
            AnalyticsMaxFileBytes = (long)Positive(Number(c, "Analytics:MaxFileBytes", 10.0 * 1024 * 1024), "Analytics:MaxFileBytes"),
            AnalyticsKeepFiles = (int)Positive(Whole(c, "Analytics:KeepFiles", 5), "Analytics:KeepFiles"),
            MaxConnectionsPerUser = (int)Positive(Whole(c, "Limits:MaxConnectionsPerUser", 8), "Limits:MaxConnectionsPerUser"),
            MaxQueuedBytesPerConnection = (long)Positive(Number(c, "Limits:MaxQueuedBytesPerConnection", 4.0 * 1024 * 1024), "Limits:MaxQueuedBytesPerConnection"),
            ReadsPerSecond = Positive(Number(c, "Limits:ReadsPerSecond", 20.0), "Limits:ReadsPerSecond"),
            ReadBurst = (int)Positive(Whole(c, "Limits:ReadBurst", 200), "Limits:ReadBurst"),
            QueriesPerSecond = Positive(Number(c, "Limits:QueriesPerSecond", 10.0), "Limits:QueriesPerSecond"),
            QueryBurst = (int)Positive(Whole(c, "Limits:QueryBurst", 100), "Limits:QueryBurst"),
            HuntPointsPerPair = Whole(c, "Matches:HuntPointsPerPair", 50),
            IdleTimeout = TimeSpan.FromSeconds(Positive(Number(c, "Matches:IdleTimeoutSeconds", 180.0), "Matches:IdleTimeoutSeconds")),
            SweepInterval = TimeSpan.FromSeconds(Positive(Number(c, "Matches:SweepIntervalSeconds", 5.0), "Matches:SweepIntervalSeconds")),
            InvitationTimeout = TimeSpan.FromSeconds(Positive(Number(c, "Invitations:PendingTimeoutSeconds", 600.0), "Invitations:PendingTimeoutSeconds")),
            LeaveGrace = TimeSpan.FromSeconds(Positive(Number(c, "Matches:LeaveGraceSeconds", 20.0), "Matches:LeaveGraceSeconds")),
            FullSync = sync.Equals("Full", StringComparison.OrdinalIgnoreCase),
            MultiplayerVersion = Long(c, "MultiplayerVersion", 0L),
        };
    }

    // Read here rather than through the configuration binder, whose type converters would load a
    // library of their own for a few numbers. Unset or blank is the default.
    private static double Number(IConfiguration c, string key, double value) =>
        Text(c, key) is not { } text ? value
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v
        : throw new InvalidOperationException($"{Name(c, key)} is a number, not \"{text}\".");

    /// <summary>
    /// Refuses "20.0" and anything outside int range, such as 3000000000; a leading minus is
    /// accepted, so callers that need more than zero add Positive.
    /// </summary>
    private static int Whole(IConfiguration c, string key, int value) =>
        Text(c, key) is not { } text ? value
        : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
        : throw new InvalidOperationException($"{Name(c, key)} is a whole number, not \"{text}\".");

    /// <summary>
    /// As Whole, but up to the range of long; its one caller takes zero and negatives too.
    /// </summary>
    private static long Long(IConfiguration c, string key, long value) =>
        Text(c, key) is not { } text ? value
        : long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
        : throw new InvalidOperationException($"{Name(c, key)} is a whole number, not \"{text}\".");

    /// <summary>
    /// Accepts true and false in any letter case; "1" or "yes" throws instead of silently counting
    /// as false.
    /// </summary>
    private static bool Flag(IConfiguration c, string key, bool value) =>
        Text(c, key) is not { } text ? value
        : bool.TryParse(text, out var v) ? v
        : throw new InvalidOperationException($"{Name(c, key)} is true or false, not \"{text}\".");

    /// <summary>
    /// Gives the full key for messages: for RequireHttps within the first provider it is
    /// Identity:Providers:0:RequireHttps, while at the root the key is already complete.
    /// </summary>
    private static string Name(IConfiguration c, string key) => c is IConfigurationSection section ? $"{section.Path}:{key}" : key;

    /// <summary>
    /// Null stands for both unset and blank, which is what sends the readers above to their
    /// defaults.
    /// </summary>
    private static string? Text(IConfiguration c, string key) => c[key] is { } text && !string.IsNullOrWhiteSpace(text) ? text.Trim() : null;

    /// <summary>
    /// Takes ints as well, widened to double, hence the casts in From. Written as v &gt; 0 so that
    /// NaN would be refused too.
    /// </summary>
    private static double Positive(double v, string name) =>
        v > 0 ? v : throw new InvalidOperationException($"{name} must be greater than 0.");
}
