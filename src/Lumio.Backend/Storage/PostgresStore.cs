/*
 * Supplies the PostgreSQL side of SqlStore: connections come from one shared data source, which
 * lives until the store is disposed, and writes run in a transaction around the caller's work.
 */
using System.Data.Common;
using Npgsql;

namespace Lumio.Backend.Storage;

/// <summary>PostgreSQL store; several server processes may share one database.</summary>
public sealed class PostgresStore(string connectionString) : SqlStore
{
    private const long MigrationLockId = 4_780_047_800;
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // An exception from the work skips the commit, and disposing the uncommitted transaction
        // rolls it back.
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    protected override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>
    /// The lock belongs to the transaction, so commit or rollback releases it; a second server
    /// waits here until then.
    /// </summary>
    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@id)", ct, ("id", MigrationLockId));

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
