using Microsoft.Extensions.Configuration;

namespace Verdanta.Server.Hosting;

/// <summary>Every setting of the server, read from ASP.NET Core configuration (README lists them).</summary>
public sealed record ServerSettings
{
    public required string DataDir { get; init; }
    public bool DevIdentity { get; init; }
    public string DevClientId { get; init; } = "verdanta";
    public bool DevAllowNonLoopback { get; init; }
    public int DevMaxPendingPerClient { get; init; } = 20;
    public IReadOnlyList<ProviderSettings> Providers { get; init; } = [];
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public double WritesPerSecond { get; init; } = 20;
    public int WriteBurst { get; init; } = 60;
    public int RewardedGrantsPerHour { get; init; } = 12;
    public int MaxListensPerConnection { get; init; } = 256;
    public int MaxQueryListensPerConnection { get; init; } = 4;
    public int MaxConnectionsPerUser { get; init; } = 8;
    public long AnalyticsMaxFileBytes { get; init; } = 10 * 1024 * 1024;
    public int AnalyticsKeepFiles { get; init; } = 5;
    public long MaxQueuedBytesPerConnection { get; init; } = 4 * 1024 * 1024;
    public double ReadsPerSecond { get; init; } = 20;
    public int ReadBurst { get; init; } = 200;
    public double QueriesPerSecond { get; init; } = 10;
    public int QueryBurst { get; init; } = 100;
    public int HuntPointsPerPair { get; init; } = 50;
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(3);
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan InvitationTimeout { get; init; } = TimeSpan.FromMinutes(10);
    public TimeSpan LeaveGrace { get; init; } = TimeSpan.FromSeconds(20);
    public bool FullSync { get; init; }
    /// <summary>sqlite (the data folder's tree.db) or postgres (Storage:ConnectionString).</summary>
    public string StorageProvider { get; init; } = "sqlite";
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
        var dataDir = c["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir)) throw new InvalidOperationException("The data folder is not set: pass --data-dir DIR (setting DataDir).");
        var providers = new List<ProviderSettings>();
        foreach (var p in c.GetSection("Identity:Providers").GetChildren())
        {
            var authority = p["Authority"];
            var clientId = p["ClientId"];
            if (string.IsNullOrWhiteSpace(authority) || string.IsNullOrWhiteSpace(clientId))
                throw new InvalidOperationException($"Identity:Providers:{p.Key} needs Authority and ClientId.");
            var issuers = p.GetSection("ValidIssuers").GetChildren().Select(x => x.Value).OfType<string>().ToArray();
            providers.Add(new ProviderSettings(p["Name"] ?? authority.TrimEnd('/'), authority, clientId, p.GetValue("RequireHttps", true), issuers));
        }
        var sync = c["Storage:Synchronous"] ?? "Normal";
        if (!sync.Equals("Full", StringComparison.OrdinalIgnoreCase) && !sync.Equals("Normal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("Storage:Synchronous is Full or Normal.");
        var provider = (c["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant();
        if (provider is not ("sqlite" or "postgres")) throw new InvalidOperationException("Storage:Provider is sqlite or postgres.");
        var connection = c["Storage:ConnectionString"];
        if (provider == "postgres" && string.IsNullOrWhiteSpace(connection))
            throw new InvalidOperationException("Storage:Provider postgres needs Storage:ConnectionString (Host=...;Database=...;Username=...).");
        var redis = c["Redis:Configuration"];
        var keys = c["Keys:Folder"];
        return new ServerSettings
        {
            DataDir = Path.GetFullPath(dataDir),
            StorageProvider = provider,
            StorageConnectionString = string.IsNullOrWhiteSpace(connection) ? null : connection,
            RedisConfiguration = string.IsNullOrWhiteSpace(redis) ? null : redis,
            RedisPrefix = c["Redis:Prefix"] is { Length: > 0 } prefix ? prefix : "verdanta",
            KeysDir = Path.GetFullPath(string.IsNullOrWhiteSpace(keys) ? dataDir : keys),
            LeaseTime = TimeSpan.FromSeconds(Positive(c.GetValue("Cluster:LeaseSeconds", 10.0), "Cluster:LeaseSeconds")),
            Metrics = c.GetValue("Metrics:Enabled", false),
            DevIdentity = c.GetValue("DevIdentity:Enabled", false),
            DevClientId = c["DevIdentity:ClientId"] ?? "verdanta",
            DevAllowNonLoopback = c.GetValue("DevIdentity:AllowNonLoopback", false),
            DevMaxPendingPerClient = (int)Positive(c.GetValue("DevIdentity:MaxPendingPerClient", 20), "DevIdentity:MaxPendingPerClient"),
            Providers = providers,
            SessionLifetime = TimeSpan.FromHours(Positive(c.GetValue("Sessions:LifetimeHours", 24.0), "Sessions:LifetimeHours")),
            WritesPerSecond = Positive(c.GetValue("Limits:WritesPerSecond", 20.0), "Limits:WritesPerSecond"),
            WriteBurst = (int)Positive(c.GetValue("Limits:WriteBurst", 60), "Limits:WriteBurst"),
            RewardedGrantsPerHour = c.GetValue("Limits:RewardedGrantsPerHour", 12),
            MaxListensPerConnection = (int)Positive(c.GetValue("Limits:MaxListensPerConnection", 256), "Limits:MaxListensPerConnection"),
            MaxQueryListensPerConnection = (int)Positive(c.GetValue("Limits:MaxQueryListensPerConnection", 4), "Limits:MaxQueryListensPerConnection"),
            AnalyticsMaxFileBytes = (long)Positive(c.GetValue("Analytics:MaxFileBytes", 10.0 * 1024 * 1024), "Analytics:MaxFileBytes"),
            AnalyticsKeepFiles = (int)Positive(c.GetValue("Analytics:KeepFiles", 5), "Analytics:KeepFiles"),
            MaxConnectionsPerUser = (int)Positive(c.GetValue("Limits:MaxConnectionsPerUser", 8), "Limits:MaxConnectionsPerUser"),
            MaxQueuedBytesPerConnection = (long)Positive(c.GetValue("Limits:MaxQueuedBytesPerConnection", 4.0 * 1024 * 1024), "Limits:MaxQueuedBytesPerConnection"),
            ReadsPerSecond = Positive(c.GetValue("Limits:ReadsPerSecond", 20.0), "Limits:ReadsPerSecond"),
            ReadBurst = (int)Positive(c.GetValue("Limits:ReadBurst", 200), "Limits:ReadBurst"),
            QueriesPerSecond = Positive(c.GetValue("Limits:QueriesPerSecond", 10.0), "Limits:QueriesPerSecond"),
            QueryBurst = (int)Positive(c.GetValue("Limits:QueryBurst", 100), "Limits:QueryBurst"),
            HuntPointsPerPair = c.GetValue("Matches:HuntPointsPerPair", 50),
            IdleTimeout = TimeSpan.FromSeconds(Positive(c.GetValue("Matches:IdleTimeoutSeconds", 180.0), "Matches:IdleTimeoutSeconds")),
            SweepInterval = TimeSpan.FromSeconds(Positive(c.GetValue("Matches:SweepIntervalSeconds", 5.0), "Matches:SweepIntervalSeconds")),
            InvitationTimeout = TimeSpan.FromSeconds(Positive(c.GetValue("Invitations:PendingTimeoutSeconds", 600.0), "Invitations:PendingTimeoutSeconds")),
            LeaveGrace = TimeSpan.FromSeconds(Positive(c.GetValue("Matches:LeaveGraceSeconds", 20.0), "Matches:LeaveGraceSeconds")),
            FullSync = sync.Equals("Full", StringComparison.OrdinalIgnoreCase),
            MultiplayerVersion = c.GetValue("MultiplayerVersion", 0L),
        };
    }

    private static double Positive(double v, string name) =>
        v > 0 ? v : throw new InvalidOperationException($"{name} must be greater than 0.");
}
