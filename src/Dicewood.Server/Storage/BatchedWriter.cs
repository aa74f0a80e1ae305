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

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var unit = new Unit<T>(work);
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
                    await tx.SaveAsync("unit");
                    try
                    {
                        await unit.RunAsync(connection, tx);
                        await tx.ReleaseAsync("unit");
                        done.Add(unit);
                    }
                    catch (Exception ex)
                    {
                        await tx.RollbackAsync("unit");
                        await tx.ReleaseAsync("unit");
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
        public abstract Task RunAsync(DbConnection connection, DbTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception ex);
    }

    private sealed class Unit<T>(Func<DbConnection, DbTransaction, Task<T>> work) : Unit
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public override async Task RunAsync(DbConnection connection, DbTransaction tx) => _result = await work(connection, tx);

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception ex) => _done.TrySetException(ex);
    }
}
