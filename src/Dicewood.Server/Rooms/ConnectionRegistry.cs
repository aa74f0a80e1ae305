using System.Collections.Concurrent;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Rooms;

/// <summary>
/// All open rooms and chat connections: drops the ones that went quiet for longer than the idle timeout (one
/// cheap sweep a few times per timeout, so no per-connection timers compete with delivery), and closes all of
/// them with a reason when the server stops: at once, or once the drain lets it (a cluster node lets its rooms end first).
/// </summary>
public sealed class ConnectionRegistry : IHostedService, IDisposable
{
    private readonly ConcurrentDictionary<ServiceConnection, byte> _connections = new();
    private readonly RoomsOptions _options;
    private readonly TimeProvider _clock;
    private readonly IShutdownDrain _drain;
    private readonly CancellationTokenSource _drainCut = new();
    private ITimer? _sweeper;
    private Task _drained = Task.CompletedTask;

    public ConnectionRegistry(IOptions<RoomsOptions> options, IHostApplicationLifetime lifetime, TimeProvider clock, IShutdownDrain drain)
    {
        _options = options.Value;
        _clock = clock;
        _drain = drain;
        // Say goodbye before the web server starts waiting for open requests to end.
        lifetime.ApplicationStopping.Register(() => _drained = DrainThenKickAll());
    }

    private async Task DrainThenKickAll()
    {
        try
        {
            await _drain.DrainAsync(this, _drainCut.Token);
        }
        catch (OperationCanceledException)
        {
        }
        KickAll();
    }

    public int Count => _connections.Count;

    public void Add(ServiceConnection connection) => _connections.TryAdd(connection, 0);

    public void Remove(ServiceConnection connection) => _connections.TryRemove(connection, out _);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var period = TimeSpan.FromSeconds(Math.Clamp(_options.IdleTimeoutSeconds / 4, 0.05, 1));
        _sweeper = _clock.CreateTimer(_ => Sweep(), null, period, period);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _sweeper?.Dispose();
        // Past the host's time to stop, the drain ends early.
        using (cancellationToken.Register(_drainCut.Cancel)) await _drained;
        KickAll();
    }

    /// <summary>Closes every connection of the player, with the cause and reason its goodbye carries.</summary>
    public void KickPlayer(string userId, DisconnectCause cause, string reason)
    {
        foreach (var connection in _connections.Keys)
        {
            if (connection.UserId == userId) connection.Kick(cause, reason);
        }
    }

    public void KickAll()
    {
        foreach (var connection in _connections.Keys) connection.Kick(DisconnectCause.ServerShutdown, "the service is shutting down");
    }

    private void Sweep()
    {
        var limit = TimeSpan.FromSeconds(_options.IdleTimeoutSeconds);
        var now = _clock.GetTimestamp();
        foreach (var connection in _connections.Keys)
        {
            if (_clock.GetElapsedTime(connection.LastSeen, now) > limit) connection.Kick(DisconnectCause.Timeout, "no keep-alive within the timeout");
        }
    }

    public void Dispose()
    {
        _sweeper?.Dispose();
        _drainCut.Dispose();
    }
}

/// <summary>What a stopping server waits for before it closes its connections.</summary>
public interface IShutdownDrain
{
    Task DrainAsync(ConnectionRegistry connections, CancellationToken cancellationToken);
}

/// <summary>A lone server closes its connections as soon as it stops.</summary>
public sealed class NoDrain : IShutdownDrain
{
    public Task DrainAsync(ConnectionRegistry connections, CancellationToken cancellationToken) => Task.CompletedTask;
}
