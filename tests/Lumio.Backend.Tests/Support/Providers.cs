namespace Lumio.Backend.Tests.Support;

/// <summary>The storage providers every server test runs on: SQLite always, PostgreSQL when LUMIO_TEST_PG names one.</summary>
public static class Providers
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable("LUMIO_TEST_PG") is { Length: > 0 } s ? s : null;

    public static IEnumerable<string> Names => PostgresConnection is null ? [Sqlite] : [Sqlite, Postgres];
}
