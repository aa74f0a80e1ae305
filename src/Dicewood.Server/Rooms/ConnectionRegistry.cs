using System.Collections.Concurrent;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Rooms;

/// <summary>
/// All open rooms and chat connections: drops the ones that went quiet for longer than the idle timeout (one
/// cheap sweep a few times per timeout, so no per-connection timers compete with delivery), and closes all of
/// them with a reason when the server stops.
/// </summary>
public sealed class ConnectionRegistry : IHostedService, IDisposable
{
    private readonly ConcurrentDictionary<ServiceConnection, byte> _connections = new();
    private readonly RoomsOptions _options;
    private readonly TimeProvider _clock;
    private ITimer? _sweeper;

    public ConnectionRegistry(IOptions<RoomsOptions> options, IHostApplicationLifetime lifetime, TimeProvider clock)
    {
        _options = options.Value;
        _clock = clock;
        // Say goodbye before the web server starts waiting for open requests to end.
        lifetime.ApplicationStopping.Register(KickAll);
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

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _sweeper?.Dispose();
        KickAll();
        return Task.CompletedTask;
    }

    /// <summary>Closes every connection of the player, with the cause and reason its goodbye carries.</summary>
    public void KickPlayer(string userId, DisconnectCause cause, string reason)
    {
        foreach (var connection in _connections.Keys)
        {
            if (connection.UserId == userId) connection.Kick(cause, reason);
        }
    }

    private void KickAll()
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

    public void Dispose() => _sweeper?.Dispose();
}
