using System.Net.WebSockets;
using Dicewood.Server.Backend;
using Dicewood.Server.Chat;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Rooms;

public static class RoomsModule
{
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RoomsOptions>()
            .Bind(configuration.GetSection(RoomsOptions.Section))
            .Validate(o => o.RejoinGraceSeconds is >= 0 and <= 3600, "Rooms:RejoinGraceSeconds must be 0 to 3600")
            .Validate(o => o.IdleTimeoutSeconds > 0 && o.OutgoingQueueLimit > 0 && o.MessagesPerSecond > 0 && o.MessageBurst >= 1,
                "Rooms timeouts, queue limit and message rate must be positive")
            .Validate(o => o.MaxConnectionsPerPlayer >= 1 && o.MissedJoinsBeforeSlowdown >= 1 && o.MissedJoinsBeforeClose >= o.MissedJoinsBeforeSlowdown
                && o.MissedJoinsPerAddressBeforeSlowdown >= 1 && o.MissedJoinsPerAddressBeforeClose >= o.MissedJoinsPerAddressBeforeSlowdown
                && o.MissedJoinWindowSeconds > 0 && o.SlowedJoinDelaySeconds >= 0 && o.PrivateMessagesPerMinute >= 1 && o.PrivateMessagesPerTargetPerMinute >= 1,
                "Rooms per-player limits must be positive, and the missed-join close mark at least the slow-down mark")
            .ValidateOnStart();
        // The service's clock: the system's unless the host registered another (tests move theirs by hand).
        services.TryAddSingleton(TimeProvider.System);
        // The shared state of the service: this process's own unless a cluster registered its shared kind first.
        services.TryAddSingleton<IRoomsService>(sp => new RoomsHub(clock: sp.GetRequiredService<TimeProvider>(),
            holdSeats: TimeSpan.FromSeconds(sp.GetRequiredService<IOptions<RoomsOptions>>().Value.RejoinGraceSeconds)));
        services.TryAddSingleton<IChatService>(_ => new ChatHub());
        // The coin operations check a match's room here; a cluster's rooms kind must offer the lookups too.
        services.TryAddSingleton<IRoomsDirectory>(sp => sp.GetRequiredService<IRoomsService>() as IRoomsDirectory
            ?? throw new InvalidOperationException("The rooms service registered does not offer room lookups (IRoomsDirectory)."));
        services.TryAddSingleton<IPlayerLimits, PlayerLimits>();
        services.TryAddSingleton<IShutdownDrain, NoDrain>();
        services.AddSingleton<ConnectionRegistry>();
        services.TryAddSingleton<ISessionEnds, LocalSessionEnds>();
        services.AddHostedService(sp => sp.GetRequiredService<ConnectionRegistry>());
        services.AddSingleton<IRoomsTokenVerifier>(sp =>
            JwtRoomsTokenVerifier.FromSettings(sp.GetRequiredService<IOptions<RoomsOptions>>().Value,
                sp.GetService<RoomsTokenKeys>(), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ISessionEnds>()));
        return services;
    }

    /// <summary>
    /// Both services, as branches ahead of the rest of the pipeline: a connection lives as long as its socket,
    /// and each middleware it passed through (exception handling, routing, authentication, authorization)
    /// would keep its state that long, about 2 KB a connection. Neither needs them: both admit a connection
    /// by the rooms token in its hello, not by a session ticket, and handle their own faults.
    /// </summary>
    public static WebApplication MapRooms(this WebApplication app)
    {
        var webSockets = new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero };
        // Everything a connection takes is a singleton: from the root, so a connection holds no request scope.
        // A branch by condition rather than by path prefix: it holds no state of its own while the socket lives.
        var root = app.Services;
        app.MapWhen(http => http.Request.Path.StartsWithSegments("/rooms"), branch => branch.UseWebSockets(webSockets).Run(context => Serve(context, root, (socket, services, options) =>
            new RoomsConnection(socket, options, services.GetRequiredService<IRoomsService>(), services.GetRequiredService<IRoomsTokenVerifier>(),
                services.GetRequiredService<TimeProvider>(), services.GetRequiredService<IPlayerLimits>()))));
        app.MapWhen(http => http.Request.Path.StartsWithSegments("/chat"), branch => branch.UseWebSockets(webSockets).Run(context => Serve(context, root, (socket, services, options) =>
            new ChatConnection(socket, options, services.GetRequiredService<IChatService>(), services.GetRequiredService<IRoomsTokenVerifier>(),
                services.GetRequiredService<TimeProvider>(), services.GetRequiredService<IPlayerLimits>()))));
        return app;
    }

    private static async Task Serve(HttpContext context, IServiceProvider services, Func<WebSocket, IServiceProvider, RoomsOptions, ServiceConnection> create)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var options = services.GetRequiredService<IOptions<RoomsOptions>>().Value;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = create(socket, services, options);
        connection.RemoteAddress = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        await connection.RunAsync(services.GetRequiredService<ConnectionRegistry>(), context.RequestAborted);
    }
}
