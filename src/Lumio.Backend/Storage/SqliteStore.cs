using System.Data.Common;
using System.Threading.Channels;
using Lumio.Backend.Security;
using Microsoft.Data.Sqlite;

namespace Lumio.Backend.Storage;

/// <summary>
/// SQLite file store. WAL with synchronous=FULL: a commit is on disk before the call is answered, so an
/// acknowledged write survives a killed process and a power cut. SQLite has one writer, so writes go
/// through one writer loop that commits whatever queued up meanwhile in a single transaction, each
/// write in its own savepoint: many writers share one disk flush, and a failing write undoes only itself.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private const int MaxBatch = 128;
    private readonly string _connectionString;
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    private sealed record PendingWrite(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done, CancellationToken Ct);

    public SqliteStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        _connectionString = builder.ToString();
        if (builder.Mode != SqliteOpenMode.Memory && builder.DataSource is { Length: > 0 } file && file != ":memory:")
            KeepPrivate(Path.GetFullPath(file), create: builder.Mode == SqliteOpenMode.ReadWriteCreate);
        using (var c = new SqliteConnection(_connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            cmd.ExecuteNonQuery();
        }
        _writer = Task.Run(WriterLoopAsync);
    }

    /// <summary>SQLite gives the journal files the database file's mode, so an owner-only file keeps them owner-only too.</summary>
    private static void KeepPrivate(string file, bool create)
    {
        if (create)
        {
            if (Path.GetDirectoryName(file) is { Length: > 0 } folder && !Directory.Exists(folder))
                PrivateFiles.EnsureFolder(folder);
            PrivateFiles.EnsureFile(file);
        }
        else
            PrivateFiles.RestrictIfPresent(file);
        PrivateFiles.RestrictIfPresent(file + "-wal");
        PrivateFiles.RestrictIfPresent(file + "-shm");
        PrivateFiles.RestrictIfPresent(file + "-journal");
    }

    public static SqliteStore ForFile(string path) =>
        new(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_writes.Writer.TryWrite(new PendingWrite(async (c, tx) => await work(c, tx), done, ct)))
            throw new ObjectDisposedException(nameof(SqliteStore));
        return (T)(await done.Task)!;
    }

    private async Task WriterLoopAsync()
    {
        var batch = new List<(PendingWrite Write, object? Result, Exception? Error)>(MaxBatch);
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var w))
            {
                if (w.Ct.IsCancellationRequested)
                    w.Done.TrySetCanceled(w.Ct);
                else
                    batch.Add((w, null, null));
            }
            if (batch.Count == 0)
                continue;
            try
            {
                await using var c = await OpenAsync(CancellationToken.None);
                await using var tx = await c.BeginTransactionAsync();
                for (var i = 0; i < batch.Count; i++)
                {
                    var savepoint = "w" + i;
                    await tx.SaveAsync(savepoint);
                    try
                    {
                        batch[i] = batch[i] with { Result = await batch[i].Write.Work(c, tx) };
                        await tx.ReleaseAsync(savepoint);
                    }
                    catch (Exception e)
                    {
                        await tx.RollbackAsync(savepoint);
                        await tx.ReleaseAsync(savepoint);
                        batch[i] = batch[i] with { Error = e };
                    }
                }
                await tx.CommitAsync();
            }
            catch (Exception e)
            {
                foreach (var (write, _, _) in batch)
                    write.Done.TrySetException(e);
                continue;
            }
            // answered only after the commit is on disk
            foreach (var (write, result, error) in batch)
            {
                if (error is null)
                    write.Done.TrySetResult(result);
                else
                    write.Done.TrySetException(error);
            }
        }
    }

    protected override bool IsUniqueViolation(Exception e) => e is SqliteException { SqliteErrorCode: 19 };

    protected override Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        Task.CompletedTask; // the write transaction already holds SQLite's single write lock

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writer;
        // only this store's pool: clearing every pool closes connections other stores of the process are opening
        using var own = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(own);
    }
}
