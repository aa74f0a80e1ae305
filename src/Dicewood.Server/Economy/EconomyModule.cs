/*
 * Wires the coin operations into the web server and keeps unsettled matches moving. AddEconomy
 * registers the options, the random source, the service and the background sweeper; MapEconomy,
 * which needs those registrations, puts the routes on top. Each route takes the player from the
 * request's HttpContext, calls EconomyService and, but for the wheel's state, sends the outcome
 * through Answer. MatchSweeper runs beside the requests and calls the same service on a timer.
 */
using Dicewood.Server.Backend;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Economy;

/// <summary>The coin operations under "/backend/economy", for the signed-in player, and the sweep of unsettled matches.</summary>
public static class EconomyModule
{
    public static IServiceCollection AddEconomy(this IServiceCollection services, IConfiguration configuration)
    {
        // ValidateOnStart makes a value outside its range stop the server at startup instead of
        // failing at the first coin request.
        services.AddOptions<EconomyOptions>().Bind(configuration.GetSection(EconomyOptions.Section)).ValidateDataAnnotations().ValidateOnStart();
        // TryAdd leaves an EconomyRandom that is already registered in place, so a fixed seed has
        // to be registered before this call.
        services.TryAddSingleton(_ => EconomyRandom.FromSystem());
        services.AddSingleton<EconomyService>();
        services.AddHostedService<MatchSweeper>();
        return services;
    }

    public static WebApplication MapEconomy(this WebApplication app)
    {
        var group = app.MapGroup("/backend/economy").WithTags("Economy");
        // The player id comes from the caller's sign-in and not from the body, so a request can't
        // name another player as the one who pays.
        group.MapPost("/match/stake", (MatchStakeRequest r, HttpContext http, EconomyService economy, CancellationToken ct) =>
            Answer(economy.StakeAsync(BackendModule.Caller(http), r, ct))).Produces<EconomyResult>();
        group.MapPost("/match/result", (MatchResultRequest r, HttpContext http, EconomyService economy, CancellationToken ct) =>
            Answer(economy.ReportAsync(BackendModule.Caller(http), r, ct))).Produces<EconomyResult>();
        group.MapPost("/grant", (GrantRequest r, HttpContext http, EconomyService economy, CancellationToken ct) =>
            Answer(economy.GrantAsync(BackendModule.Caller(http), r, ct))).Produces<EconomyResult>();
        group.MapPost("/purchase", (PurchaseRequest r, HttpContext http, EconomyService economy, CancellationToken ct) =>
            Answer(economy.PurchaseAsync(BackendModule.Caller(http), r, ct))).Produces<EconomyResult>();
        group.MapPost("/wheel/spin", (WheelSpinRequest r, HttpContext http, EconomyService economy, CancellationToken ct) =>
            Answer(economy.SpinAsync(BackendModule.Caller(http), r, ct))).Produces<EconomyResult>();
        group.MapGet("/wheel", async (HttpContext http, EconomyService economy, CancellationToken ct) =>
            TypedResults.Ok(await economy.WheelStateAsync(BackendModule.Caller(http), ct)));
        return app;
    }

    /// <summary>A result goes out as the text stored under its key: serialised once, the same for every repeat.</summary>
    private static async Task<Results<ContentHttpResult, ProblemHttpResult>> Answer(Task<EconomyAnswer> work)
    {
        // The stored text is tried first, so a repeat isn't serialised anew. A result without text
        // is written with the same options, and an answer with neither is a refusal, which must
        // carry a code.
        var answer = await work;
        return answer.Json is { } json ? TypedResults.Text(json, "application/json", System.Text.Encoding.UTF8)
            : answer.Result is { } result ? TypedResults.Text(System.Text.Json.JsonSerializer.Serialize(result, EconomyService.ResultJson), "application/json", System.Text.Encoding.UTF8)
            : BackendProblem.Of(answer.Code!, answer.Message, answer.Details);
    }
}

/// <summary>Every sweep interval: marks the matches of this server's rooms, and settles or refunds the expired ones.</summary>
internal sealed class MatchSweeper(EconomyService economy, TimeProvider clock, IOptions<EconomyOptions> options, ILogger<MatchSweeper> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Value.SweepInterval, clock);
        // The first sweep runs at once, before any wait. The next tick is awaited only after a
        // sweep ends, so two sweeps of this loop don't overlap.
        do
        {
            try
            {
                await economy.SweepAsync(stoppingToken);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // A failed sweep is logged and the loop goes on to the next tick; cancellation is
                // let through, which ends the loop at shutdown.
                EconomyLog.SweepFailed(logger, ex);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
