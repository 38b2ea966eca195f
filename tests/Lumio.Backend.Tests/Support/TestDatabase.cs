using System.Data.Common;
using Lumio.Backend.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lumio.Backend.Tests.Support;

/// <summary>A throwaway database for one test: a temp folder for SQLite, a fresh schema for PostgreSQL.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? _schema;

    private TestDatabase(string provider, string dataDir, string? database, string? schema)
    {
        Provider = provider;
        DataDir = dataDir;
        Database = database;
        _schema = schema;
    }

    public string Provider { get; }
    public string DataDir { get; }

    /// <summary>The Backend:Database setting: null for SQLite in <see cref="DataDir"/>.</summary>
    public string? Database { get; }

    public static async Task<TestDatabase> CreateAsync(string provider)
    {
        var dir = Directory.CreateTempSubdirectory("lumio-backend-test-").FullName;
        if (provider == Providers.Sqlite)
            return new TestDatabase(provider, dir, null, null);
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(Providers.PostgresConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(Providers.PostgresConnection) { SearchPath = schema }.ToString();
        return new TestDatabase(provider, dir, cs, schema);
    }

    /// <summary>A store over this database with every migration applied.</summary>
    public async Task<IBackendStore> OpenStoreAsync()
    {
        var store = StoreFactory.Create(Database, DataDir);
        await store.MigrateAsync();
        return store;
    }

    /// <summary>Plain SQL against the database, bypassing the store: to build old rows, or read what is stored.</summary>
    public async Task<List<string>> QueryAsync(string sql)
    {
        await using DbConnection c = _schema is null
            ? new SqliteConnection($"Data Source={Path.Combine(DataDir, StoreFactory.DefaultFileName)}")
            : new NpgsqlConnection(Database);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var rows = new List<string>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add(reader.IsDBNull(0) ? "" : Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        if (_schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(Providers.PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // a killed child process may still hold files for a moment; the temp folder is cleaned by the OS
        }
    }
}
