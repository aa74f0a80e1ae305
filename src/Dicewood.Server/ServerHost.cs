using Dicewood.Server.Economy;
using Dicewood.Server.Backend;
using Dicewood.Server.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Dicewood.Server.Publisher;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Dicewood.Server.Pages;
using Dicewood.Server.Rooms;

namespace Dicewood.Server;

/// <summary>Builds the one web host that serves the backend API and the rooms service.
/// The desktop embeds it and tests start it on a loopback port.</summary>
public static class ServerHost
{
    /// <summary>The server as it runs on its own: the full web host (HTTPS and HTTP/3 when configured) and the API document.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null) => Build(args, configure, inGame: false);

    /// <summary>
    /// The same server for the game's own process, on plain HTTP over loopback: every endpoint, page and service
    /// the game reaches, on the slim web host (no HTTPS, HTTP/3 or IIS support), without the API document
    /// and without watching the settings file for changes. What it leaves out is what a game never uses, and
    /// each part loaded is resident in the game for the whole run.
    /// </summary>
    public static WebApplication BuildForGame(string[] args, Action<WebApplicationBuilder>? configure = null) =>
        Build([.. args, "--hostBuilder:reloadConfigOnChange=false"], configure, inGame: true);

    private static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure, bool inGame)
    {
        // appsettings.json is read from beside the program, whichever folder the server is started from.
        // No hosting-startup scan of the program's attributes: reading them would load the cluster runtime,
        // whose attributes they include, into every server, and this server has no hosting startups.
        var options = new WebApplicationOptions { Args = [.. args, "--preventHostingStartup=true"], ContentRootPath = AppContext.BaseDirectory };
        var builder = inGame ? WebApplication.CreateSlimBuilder(options) : WebApplication.CreateBuilder(options);
        // DICEWOOD_Backend__TitleId and the like override the settings file; the command line still wins.
        builder.Configuration.AddEnvironmentVariables("DICEWOOD_");
        builder.Configuration.AddCommandLine(args);
        configure?.Invoke(builder);
        if (!inGame) AddApiDocument(builder.Services);
        // Before the modules, whose one-process kinds of the shared state stand back for the cluster's.
        if (!string.IsNullOrWhiteSpace(builder.Configuration["Cluster:Redis"])) AddCluster(builder);
        builder.Services.AddBackend(builder.Configuration);
        builder.Services.AddRooms(builder.Configuration);
        builder.Services.AddEconomy(builder.Configuration);
        builder.Services.AddPublisher(builder.Configuration);

        var app = builder.Build();
        // First: the rooms and chat connections take none of the middleware below.
        app.MapRooms();
        // An exception nobody handled answers the API's ServerError problem; its details go to the log only.
        app.UseExceptionHandler();
        // Liveness: the process serves requests. Readiness: it can also reach its storage.
        app.MapGet("/healthz", () => Results.Ok(new { status = "ok" })).AllowAnonymous();
        app.MapHealthChecks("/readyz", new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(StorageModule.ReadyTag),
            // A cluster node also tells how many active nodes it sees.
            ResponseWriter = (http, report) => http.Response.WriteAsJsonAsync(new
            {
                status = report.Status == HealthStatus.Healthy ? "ready" : "unavailable",
                nodes = report.Entries.Values.SelectMany(e => e.Data).Where(d => d.Key == "nodes").Select(d => d.Value).FirstOrDefault(),
            }),
        }).AllowAnonymous();
        app.MapBackend();
        app.MapEconomy();
        app.MapPublisher();
        app.MapPages();
        if (!inGame) MapApiDocument(app);
        return app;
    }

    // Methods of their own, so the cluster's and the document's libraries load only where they are used.
    private static void AddCluster(WebApplicationBuilder builder) => Cluster.ClusterModule.AddCluster(builder);

    private static void AddApiDocument(IServiceCollection services) => services.AddOpenApi();

    private static void MapApiDocument(WebApplication app) => app.MapOpenApi().AllowAnonymous();

    /// <summary>The first address a started host listens on (the real port when it was asked for port 0), or null.</summary>
    public static string? ListeningAddress(IServiceProvider services) =>
        services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
}
