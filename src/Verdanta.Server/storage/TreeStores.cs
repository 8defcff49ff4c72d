using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Verdanta.Server.Fanout;
using Verdanta.Server.Hosting;

namespace Verdanta.Server.Storage;

/// <summary>Opens the store the settings name.</summary>
public static class TreeStores
{
    public static ITreeStore Open(ServerSettings s, IChangeFeed feed, ILoggerFactory logs, bool keepLog) => s.StorageProvider switch
    {
        "postgres" => OpenPostgres(s, feed, logs, keepLog),
        _ => new SqliteTreeStore(Path.Combine(s.DataDir, "tree.db"), feed, logs.CreateLogger<SqliteTreeStore>(), s.FullSync, keepLog),
    };

    // A method of its own: a server on SQLite never loads the PostgreSQL client.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ITreeStore OpenPostgres(ServerSettings s, IChangeFeed feed, ILoggerFactory logs, bool keepLog) =>
        new PostgresTreeStore(s.StorageConnectionString!, feed, logs.CreateLogger<PostgresTreeStore>(), keepLog);
}
