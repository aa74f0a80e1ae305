using System.Net.WebSockets;
using Dicewood.Server.Backend;
using Dicewood.Server.Chat;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Microsoft.AspNetCore.Server.Kestrel.Core;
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
        services.AddSingleton<RoomsEndpoints>();
        // Rooms and chat WebSockets are taken off new connections before the web server reads them as HTTP,
        // unless Rooms:DirectUpgrade is false; on endpoints configured after this, by address or settings.
        if (configuration.GetValue(RoomsOptions.Section + ":DirectUpgrade", true))
        {
            services.AddOptions<KestrelServerOptions>().Configure<IServiceProvider>((kestrel, sp) => kestrel.ConfigureEndpointDefaults(listen =>
                listen.Use(next => new DirectUpgrade(next, sp.GetRequiredService<RoomsEndpoints>(), sp.GetRequiredService<TimeProvider>(),
                    TimeSpan.FromSeconds(sp.GetRequiredService<IOptions<RoomsOptions>>().Value.HandshakeTimeoutSeconds)).OnConnectionAsync)));
        }
        services.TryAddSingleton<ISessionEnds, LocalSessionEnds>();
        services.AddHostedService(sp => sp.GetRequiredService<ConnectionRegistry>());
        services.AddSingleton<IRoomsTokenVerifier>(sp =>
            JwtRoomsTokenVerifier.FromSettings(sp.GetRequiredService<IOptions<RoomsOptions>>().Value,
                sp.GetService<RoomsTokenKeys>(), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ISessionEnds>()));
        return services;
    }

    /// <summary>
    /// Both services, as branches ahead of the rest of the pipeline, for the upgrades the connection's own
    /// take-over (<see cref="DirectUpgrade"/>) leaves to the web server: a connection lives as long as its
    /// socket, and each middleware it passed through (exception handling, routing, authentication,
    /// authorization) would keep its state that long, about 2 KB a connection. Neither needs them: both admit
    /// a connection by the rooms token in its hello, not by a session ticket, and handle their own faults.
    /// A branch by condition rather than by path prefix holds no state of its own while the socket lives.
    /// </summary>
    public static WebApplication MapRooms(this WebApplication app)
    {
        var webSockets = new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero };
        var endpoints = app.Services.GetRequiredService<RoomsEndpoints>();
        app.MapWhen(http => http.Request.Path.StartsWithSegments("/rooms"), branch => branch.UseWebSockets(webSockets).Run(http => Serve(http, endpoints, chat: false)));
        app.MapWhen(http => http.Request.Path.StartsWithSegments("/chat"), branch => branch.UseWebSockets(webSockets).Run(http => Serve(http, endpoints, chat: true)));
        return app;
    }

    private static async Task Serve(HttpContext context, RoomsEndpoints endpoints, bool chat)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await endpoints.RunAsync(chat, socket, context.Connection.RemoteIpAddress?.ToString() ?? "unknown", context.RequestAborted);
    }
}

/// <summary>Runs an accepted rooms or chat WebSocket as a connection of its service, however it was accepted.
/// Everything a connection takes is a singleton, taken from the root, so a connection holds no request scope.</summary>
public sealed class RoomsEndpoints(IServiceProvider services)
{
    private readonly RoomsOptions _options = services.GetRequiredService<IOptions<RoomsOptions>>().Value;
    private readonly ConnectionRegistry _registry = services.GetRequiredService<ConnectionRegistry>();
    private readonly IRoomsTokenVerifier _verifier = services.GetRequiredService<IRoomsTokenVerifier>();
    private readonly TimeProvider _clock = services.GetRequiredService<TimeProvider>();
    private readonly IPlayerLimits _limits = services.GetRequiredService<IPlayerLimits>();

    public Task RunAsync(bool chat, WebSocket socket, string remoteAddress, CancellationToken aborted)
    {
        ServiceConnection connection = chat
            ? new ChatConnection(socket, _options, services.GetRequiredService<IChatService>(), _verifier, _clock, _limits)
            : new RoomsConnection(socket, _options, services.GetRequiredService<IRoomsService>(), _verifier, _clock, _limits);
        connection.RemoteAddress = remoteAddress;
        return connection.RunAsync(_registry, aborted);
    }
}
