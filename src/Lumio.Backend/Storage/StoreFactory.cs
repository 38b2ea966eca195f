using Lumio.Backend.Security;

namespace Lumio.Backend.Storage;

/// <summary>Chooses the provider from the database setting.</summary>
public static class StoreFactory
{
    public const string DefaultFileName = "lumio.db";

    /// <summary>
    /// Empty: SQLite file in <paramref name="dataDir"/>. A keyword connection string naming a host:
    /// PostgreSQL. "Data Source=..." or a plain path: that SQLite file.
    /// </summary>
    public static IBackendStore Create(string? database, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(database))
        {
            PrivateFiles.EnsureFolder(dataDir);
            return SqliteStore.ForFile(Path.Combine(dataDir, DefaultFileName));
        }
        if (IsPostgres(database))
            return new PostgresStore(database);
        if (database.Contains("Data Source", StringComparison.OrdinalIgnoreCase))
            return new SqliteStore(database);
        return SqliteStore.ForFile(database);
    }

    public static bool IsPostgres(string database) =>
        database.Split(';').Any(part =>
        {
            var key = part.Split('=', 2)[0].Trim();
            return key.Equals("Host", StringComparison.OrdinalIgnoreCase) || key.Equals("Server", StringComparison.OrdinalIgnoreCase);
        });
}
