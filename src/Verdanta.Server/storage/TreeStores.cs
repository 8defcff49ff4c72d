using Microsoft.Extensions.Logging;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hosting;

namespace Verdanta.Server.Storage;

/// <summary>Opens the store the settings name.</summary>
public static class TreeStores
{
    public static ITreeStore Open(ServerSettings s, IChangeFeed feed, ILoggerFactory logs, bool keepLog) => s.StorageProvider switch
    {
        "postgres" => new PostgresTreeStore(s.StorageConnectionString!, feed, logs.CreateLogger<PostgresTreeStore>(), keepLog),
        _ => new SqliteTreeStore(Path.Combine(s.DataDir, "tree.db"), feed, logs.CreateLogger<SqliteTreeStore>(), s.FullSync, keepLog),
    };
}
