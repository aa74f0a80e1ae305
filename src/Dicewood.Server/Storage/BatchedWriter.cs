using System.Data.Common;
using System.Threading.Channels;

namespace Dicewood.Server.Storage;

/// <summary>
/// Group commit for an engine with one writer at a time (SQLite): write transactions queue up in memory
/// and a single loop runs whatever is waiting inside one database transaction, each unit in its own
/// savepoint, with one commit (and one disk sync) for the lot. A unit that throws is rolled back alone;
/// every unit completes only after the commit that holds it.
/// </summary>
internal sealed class BatchedWriter : IDisposable
{
    private const int MaxBatch = 256;

    private readonly Channel<Unit> _queue = Channel.CreateUnbounded<Unit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly Task _loop;
    private DbConnection? _connection;

    public BatchedWriter(Func<CancellationToken, Task<DbConnection>> open)
    {
        _open = open;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Queues one unit. A unit whose <paramref name="ct"/> is cancelled before its turn is dropped;
    /// once started it runs with no token, so it cannot interrupt the statements of the others.</summary>
    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        var unit = new Unit<T>(work, ct);
        if (!_queue.Writer.TryWrite(unit)) throw new ObjectDisposedException(nameof(BatchedWriter));
        return unit.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Unit>(MaxBatch);
        var done = new List<Unit>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            done.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var unit)) batch.Add(unit);
            try
            {
                var connection = await ConnectionAsync();
                await using var tx = await connection.BeginTransactionAsync();
                foreach (var unit in batch)
                {
                    if (unit.Cancelled)
                    {
                        unit.Cancel();
                        continue;
                    }
                    // Savepoints through the connection's kept statements: compiled once, not per unit.
                    await Sql.ExecuteAsync(connection, tx, "SAVEPOINT unit", CancellationToken.None);
                    try
                    {
                        await unit.RunAsync(connection, tx);
                        await Sql.ExecuteAsync(connection, tx, "RELEASE unit", CancellationToken.None);
                        done.Add(unit);
                    }
                    catch (Exception ex)
                    {
                        await Sql.ExecuteAsync(connection, tx, "ROLLBACK TO unit", CancellationToken.None);
                        await Sql.ExecuteAsync(connection, tx, "RELEASE unit", CancellationToken.None);
                        unit.Fail(ex);
                    }
                }
                await tx.CommitAsync();
                foreach (var unit in done) unit.Complete();
            }
            catch (Exception ex)
            {
                foreach (var unit in batch) unit.Fail(ex);
                await CloseAsync(); // start the next batch on a fresh connection
            }
        }
        await CloseAsync();
    }

    /// <summary>One connection for the loop's lifetime, with its statements compiled once.</summary>
    private async Task<DbConnection> ConnectionAsync()
    {
        if (_connection is not null) return _connection;
        _connection = await _open(CancellationToken.None);
        // Every commit reaches the disk before its units complete: an acknowledged write survives a crash
        // of the process and of the machine. (In WAL mode "NORMAL" would skip that sync.)
        await Sql.ExecuteAsync(_connection, null, "PRAGMA synchronous = FULL", CancellationToken.None);
        Sql.KeepStatements(_connection);
        return _connection;
    }

    private async Task CloseAsync()
    {
        if (_connection is null) return;
        Sql.DropStatements(_connection);
        await _connection.DisposeAsync();
        _connection = null;
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _loop.Wait(TimeSpan.FromSeconds(10));
    }

    private abstract class Unit
    {
        public abstract bool Cancelled { get; }
        public abstract Task RunAsync(DbConnection connection, DbTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception ex);
        public abstract void Cancel();
    }

    private sealed class Unit<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) : Unit
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public override bool Cancelled => ct.IsCancellationRequested;

        public override async Task RunAsync(DbConnection connection, DbTransaction tx) => _result = await work(connection, tx, CancellationToken.None);

        public override void Cancel() => _done.TrySetCanceled(ct);

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception ex) => _done.TrySetException(ex);
    }
}
