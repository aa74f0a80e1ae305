/*
 * Registers the publisher's services and maps its HTTP routes to private static handlers that
 * receive their services as parameters, so the module itself keeps nothing between requests but a
 * content type table. AddPublisher has to run before the application is built and MapPublisher
 * after it, because the handlers resolve the documents, options and stores from the container.
 * Configuration, file and promotion requests read from PublisherDocuments, while install counts,
 * analytics and the report go through IPublisherStore. The two analytics routes identify the
 * sender differently, by game session or by social token, then meet in StoreEvents, which checks a
 * whole batch before storing it. Coins from a promotion code are granted only through
 * EconomyService.
 */
using Dicewood.Server.Economy;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Dicewood.Server.Backend;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Dicewood.Services.Publisher;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Publisher;

/// <summary>
/// The publisher's side of the server: the two configuration documents, the server time, the install
/// counter, the exit page and promotion files (all open to anyone), and for signed-in players the
/// analytics intake and promotion codes. The analytics report is for the operator.
/// </summary>
public static partial class PublisherModule
{
    public static IServiceCollection AddPublisher(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddServerStorage(configuration);
        services.AddOptions<PublisherOptions>().Bind(configuration.GetSection(PublisherOptions.Section));
        // Built by a factory because the constructor also takes the size limit, a plain number
        // read from the options. It is read once, when the singleton is created, so a changed
        // setting needs a restart.
        services.AddSingleton(sp => new PublisherDocuments(sp.GetRequiredService<ServerDataFolder>(), sp.GetRequiredService<ILogger<PublisherDocuments>>(),
            sp.GetRequiredService<IOptions<PublisherOptions>>().Value.MaxDocumentBytes));
        services.AddSingleton(sp => new AdNetworks(sp.GetRequiredService<PublisherDocuments>(), sp.GetRequiredService<ILogger<AdNetworks>>()));
        services.AddHostedService<PublisherStartup>();
        return services;
    }

    /// <summary>
    /// Routes that allow anonymous callers do whatever checking they need inside the handler; the
    /// others name the player from the session, so they need the RequireSession filter.
    /// </summary>
    public static WebApplication MapPublisher(this WebApplication app)
    {
        // The file name is fixed here and in the next route, so a caller picks a document only by
        // its address.
        app.MapGet("/" + PublisherPaths.CommonDocument, (HttpContext http, PublisherDocuments docs) => Document(http, docs, PublisherDocuments.CommonFile)).AllowAnonymous();
        app.MapGet("/" + PublisherPaths.BaseDocument, (HttpContext http, PublisherDocuments docs) => Document(http, docs, PublisherDocuments.BaseFile)).AllowAnonymous();
        app.MapGet("/" + PublisherPaths.Time, ServerTime).AllowAnonymous();
        // Counted once per installation, so a handful per address is plenty.
        app.MapGet("/" + PublisherPaths.InstallCount, CountInstall).AllowAnonymous().RequireRateLimiting(BackendModule.LoginPolicy);
        app.MapGet("/" + PublisherPaths.ExitPage, ExitPageHtml).AllowAnonymous();
        // {name} matches a single path segment, which is why pictures in the icons folder need the
        // separate route below.
        app.MapGet("/" + PublisherPaths.Files + "/{name}", File).AllowAnonymous();
        app.MapGet("/" + PublisherPaths.Files + "/" + PromotionArt.IconsFolder + "/{name}",
            (string name, PublisherDocuments docs) => FileIn(Path.Combine(docs.FilesFolder, PromotionArt.IconsFolder), name)).AllowAnonymous();
        // Anonymous only in the sense that no session is needed: Report itself decides by key or
        // by caller address.
        app.MapGet("/" + PublisherPaths.AnalyticsReport, Report).AllowAnonymous();
        app.MapGet("/" + AdNetworkPaths.Load + "/{network}/{kind}", LoadAd).AllowAnonymous();
        app.MapPost("/" + PublisherPaths.Analytics, PostAnalytics).AddEndpointFilter(BackendModule.RequireSession);
        // The social provider's app events carry its own access token, not a game session.
        app.MapPost("/" + PublisherPaths.SocialAppEvents, PostSocialAppEvents).AllowAnonymous();
        // Few tries a minute, so the code cannot be guessed by trying.
        app.MapPost("/" + PublisherPaths.PromoCode, RedeemPromoCode).AddEndpointFilter(BackendModule.RequireSession)
            .RequireRateLimiting(BackendModule.AccountPolicy);
        return app;
    }

    /// <summary>
    /// The no-store header is set before the read, so a 404 is not cached either and a document
    /// that appears later is seen at the next request.
    /// </summary>
    private static IResult Document(HttpContext http, PublisherDocuments docs, string file)
    {
        http.Response.Headers.CacheControl = "no-store";
        // The address filled in is the configured one, never the caller's Host header.
        return docs.Read(file, BackendModule.TrustedBase(http)) is { } text
            ? Results.Text(text, "application/json", Encoding.UTF8)
            : Results.NotFound();
    }

    /// <summary>The server's local time as "day-month-year#hour:minute:second", numbers without padding.</summary>
    public static string FormatTime(DateTime t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.Day}-{t.Month}-{t.Year}#{t.Hour}:{t.Minute}:{t.Second}");

    /// <summary>
    /// Single digits stay single: four minutes and nine seconds past seven gives "7:4:9", so a
    /// reader must split on the separators and not on fixed positions. The zone offset is dropped,
    /// and the text does not tell which zone the clock uses.
    /// </summary>
    private static IResult ServerTime(HttpContext http, TimeProvider clock)
    {
        http.Response.Headers.CacheControl = "no-store";
        return Results.Text(FormatTime(clock.GetLocalNow().DateTime), "text/plain", Encoding.UTF8);
    }

    /// <summary>
    /// gamesid is nullable so that a request without it still reaches this method and gets the same
    /// problem answer as a malformed one. The store is touched only after the check passes.
    /// </summary>
    private static async Task<Results<Ok<long>, ProblemHttpResult>> CountInstall(string? gamesid, IPublisherStore store, CancellationToken ct) =>
        PackageIds.IsValid(gamesid)
            ? TypedResults.Ok(await store.CountInstallAsync(gamesid!, ct))
            : BackendProblem.InvalidInput("gamesid must be a package id.");

    private static IResult ExitPageHtml(HttpContext http, PublisherDocuments docs)
    {
        var pictures = Directory.Exists(docs.FilesFolder) && System.IO.File.Exists(Path.Combine(docs.FilesFolder, "exit_game.png"));
        var html = new StringBuilder()
            .Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Thanks for playing</title>")
            .Append("<style>body{font-family:sans-serif;background:#241a4a;color:#fff;text-align:center;padding:40px}")
            .Append("a{display:inline-block;margin:12px;padding:14px 28px;border-radius:14px;background:#ffc400;color:#222;text-decoration:none}</style></head><body>")
            .Append("<h1>Thanks for playing!</h1>");
        if (pictures) html.Append("<p><img src=\"files/exit_game.png\" alt=\"\" width=\"480\"></p>");
        // The links change only the address fragment, so a click sends nothing to the server; the
        // choice can be read only from #close, #no or #rateit on the client side.
        html.Append("<p>Leave the game?</p><a href=\"#close\">Exit</a><a href=\"#no\">Keep playing</a><a href=\"#rateit\">Rate us</a></body></html>");
        return Results.Content(html.ToString(), "text/html", Encoding.UTF8);
    }

    /// <summary>One load of a simulated ad network, after the operator's load delay.</summary>
    private static async Task<IResult> LoadAd(string network, string kind, AdNetworks ads, TimeProvider clock, CancellationToken ct)
    {
        // Unknown names stop here, before any settings are looked up or any delay is spent on
        // them.
        if (!AdNetworkPaths.Networks.Contains(network) || !AdNetworkPaths.Kinds.Contains(kind)) return Results.NotFound();
        var settings = ads.Settings(network);
        // NaN and the infinities become 0 first, because Math.Clamp lets NaN through and
        // TimeSpan.FromSeconds throws on it. After that, -5 gives 0 and 90 gives 60, so a request
        // waits a minute at most.
        var delay = Math.Clamp(double.IsFinite(settings.LoadDelaySeconds) ? settings.LoadDelaySeconds : 0, 0, 60);
        if (delay > 0)
        {
            // Waits on the injected clock, so a substituted TimeProvider controls the delay. When
            // the caller hangs up, ct ends the wait and there is nobody left to answer.
            try { await Task.Delay(TimeSpan.FromSeconds(delay), clock, ct); }
            catch (OperationCanceledException) { return Results.Empty; }
        }
        // The mode is applied after the delay, so failures take as long as successes. Only
        // ServerError is an HTTP error; no fill and silence are normal answers whose body carries
        // the outcome. Any unlisted mode falls to the last arm, the only one that consults the
        // fill rate.
        return settings.FailureMode switch
        {
            AdFailureModes.AlwaysFails => Results.Json(new AdLoadAnswer(AdOutcomes.NoFill)),
            AdFailureModes.ServerError => Results.Problem("The ad network failed.", statusCode: StatusCodes.Status503ServiceUnavailable),
            AdFailureModes.NeverAnswers => Results.Json(new AdLoadAnswer(AdOutcomes.Silent)),
            _ => Results.Json(ads.Fills(network, kind, settings.FillRate) ? ads.Filled(network, kind) : new AdLoadAnswer(AdOutcomes.NoFill)),
        };
    }

    /// <summary>
    /// One instance serves every request; it is only looked up here and not changed after creation.
    /// </summary>
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>
    /// This method's name hides System.IO.File inside the class, so file checks here must spell out
    /// the full type name.
    /// </summary>
    private static IResult File(string name, PublisherDocuments docs) => FileIn(docs.FilesFolder, name);

    /// <summary>
    /// Serves both file routes; the folder comes from the server and only the name from the caller.
    /// A name such as "a/b.png" differs from its own file name "b.png" and gets the same 404 as a
    /// missing file.
    /// </summary>
    private static IResult FileIn(string folder, string name)
    {
        // One plain file name: no folders, no way out of the files folder.
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name != Path.GetFileName(name) || name.StartsWith('.')
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return Results.NotFound();
        var path = Path.Combine(folder, name);
        if (!System.IO.File.Exists(path)) return Results.NotFound();
        if (!ContentTypes.TryGetContentType(name, out var type)) type = "application/octet-stream";
        // Results.File takes an absolute path as a file on disk but looks up a relative one under
        // the web root, so the folder passed in has to be absolute.
        return Results.File(path, type);
    }

    /// <summary>
    /// The "game" label must stay equal to the one Report filters its JSON by.
    /// </summary>
    private static Task<Results<Ok<AnalyticsBatchResponse>, ProblemHttpResult>> PostAnalytics(AnalyticsBatchRequest request, HttpContext http,
        IPublisherStore store, IOptions<PublisherOptions> options, TimeProvider clock, CancellationToken ct) =>
        StoreEvents(request, BackendModule.Caller(http), "game", store, options, clock, ct);

    private static async Task<Results<Ok<AnalyticsBatchResponse>, ProblemHttpResult>> PostSocialAppEvents(AnalyticsBatchRequest request, HttpContext http,
        Social.SocialProvider social, IPublisherStore store, IOptions<PublisherOptions> options, TimeProvider clock, CancellationToken ct)
    {
        // The token is verified before the batch is examined, and the player recorded is the
        // verified SocialId, not anything from the body.
        if (await social.VerifyAsync(BackendModule.BearerToken(http), ct) is not { } user)
            return BackendProblem.Of(BackendErrorCodes.InvalidSocialToken, "The access token is missing, unknown or expired.");
        return await StoreEvents(request, user.SocialId, "social", store, options, clock, ct);
    }

    /// <summary>
    /// All or nothing: rows are collected first and the store is called once after the loop, so one
    /// bad event refuses the batch with nothing stored.
    /// </summary>
    private static async Task<Results<Ok<AnalyticsBatchResponse>, ProblemHttpResult>> StoreEvents(AnalyticsBatchRequest request, string player, string source,
        IPublisherStore store, IOptions<PublisherOptions> options, TimeProvider clock, CancellationToken ct)
    {
        if (request.Events is null || request.Events.Count == 0) return BackendProblem.InvalidInput("The batch needs events.");
        // The limit is inclusive: at the default of 200, a batch of 200 passes and one of 201 is
        // refused.
        if (request.Events.Count > options.Value.MaxEventsPerBatch)
            return BackendProblem.Of(BackendErrorCodes.DataLimitExceeded, "Too many events.", $"A batch carries at most {options.Value.MaxEventsPerBatch} events.");
        var rows = new List<AnalyticsEventRow>(request.Events.Count);
        foreach (var e in request.Events)
        {
            // A JSON array can hold null entries, hence the first test. The day must match
            // exactly, so a month written "3" instead of "03" is refused; the parsed date is
            // discarded because the row keeps the text.
            if (e is null || !BackendProblem.IsCleanText(e.Id, 64) || !BackendProblem.IsCleanText(e.Name, 100)
                || !DateOnly.TryParseExact(e.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                return BackendProblem.InvalidInput("Each event needs an id, a name and a day (yyyy-MM-dd).");
            rows.Add(new AnalyticsEventRow(e.Id, e.Name, e.Level, e.Day));
        }
        // The count in the answer is the one the store returns, not rows.Count. The server's UTC
        // time goes along with the day each client reported.
        var stored = await store.AddAnalyticsEventsAsync(player, rows, clock.GetUtcNow(), ct, source);
        return TypedResults.Ok(new AnalyticsBatchResponse(stored));
    }

    private static async Task<IResult> Report(HttpContext http, string? key, string? format, IPublisherStore store, IOptions<PublisherOptions> options, CancellationToken ct)
    {
        if (!MayReadReport(http, key, options.Value)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        // Keeps a misconfigured setting usable: 0 becomes 1 day and 1000 becomes 366.
        var counts = await store.AnalyticsCountsAsync(Math.Clamp(options.Value.ReportDays, 1, 366), ct);
        // The JSON rows are built without a source, so counts from other sources are left out to
        // keep them from being mistaken for the game's. The HTML page gets all the counts.
        // Anything but exactly "json" yields HTML.
        return format == "json"
            ? Results.Json(counts.Where(c => c.Source == "game").Select(c => new AnalyticsCountDto(c.Day, c.Name, c.Count)).ToList())
            : Results.Content(AnalyticsReport.Html(counts), "text/html", Encoding.UTF8);
    }

    /// <summary>
    /// Either proof is enough: a wrong or missing key does not refuse by itself, since a loopback
    /// caller still passes.
    /// </summary>
    private static bool MayReadReport(HttpContext http, string? key, PublisherOptions options)
    {
        // FixedTimeEquals works on bytes and does not stop at the first difference, so its timing
        // does not show how much of a key matched.
        if (!string.IsNullOrEmpty(options.ReportKey) && key is not null
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(options.ReportKey)))
            return true;
        // A connection without a remote address is refused.
        return http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
    }

    private static async Task<Results<Ok<PromoCodeResponse>, ProblemHttpResult>> RedeemPromoCode(PromoCodeRequest request, HttpContext http,
        PublisherDocuments docs, EconomyService economy, CancellationToken ct)
    {
        // The length is checked on the text as sent, before the Trim below, so surrounding spaces
        // count towards the 64.
        if (!BackendProblem.IsCleanText(request.Code, 64)) return BackendProblem.InvalidInput("A code is required.");
        // The code is compared without regard to case, and stored as the document spells it.
        if (docs.Promo() is not { } promo || !string.Equals(promo.Code, request.Code.Trim(), StringComparison.OrdinalIgnoreCase))
            return BackendProblem.Of(PromoErrorCodes.InvalidPromoCode, "Invalid PromoCode");
        // Coins change only through the coin operations: a code is a grant, once per player and code.
        var answer = await economy.RedeemPromoAsync(BackendModule.Caller(http), promo.Code, promo.Coins, ct);
        // An answer without a Result must carry a Code, which the ! relies on. On success the
        // first number is the size of the grant and the second comes from the economy's result.
        return answer.Result is { } result
            ? TypedResults.Ok(new PromoCodeResponse(promo.Coins, result.Coins))
            : BackendProblem.Of(answer.Code!, answer.Message, answer.Details);
    }
}

/// <summary>Refusals of a promotion code.</summary>
public static class PromoErrorCodes
{
    /// <summary>
    /// Also sent when the documents offer no promotion at all, so a player cannot tell that from a
    /// mistyped code.
    /// </summary>
    public const string InvalidPromoCode = "InvalidPromoCode";
    public const string PromoCodeUsed = "PromoCodeUsed";
}

/// <summary>Writes the operator's editable documents and the files folder when the server starts.</summary>
internal sealed class PublisherStartup(PublisherDocuments documents, ILogger<PublisherStartup> logger) : IHostedService
{
    /// <summary>
    /// Only logs the folder. Taking PublisherDocuments in the constructor is what makes the
    /// container build it during startup instead of at the first request.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        PublisherLog.DocumentsReady(logger, documents.Folder);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

internal static partial class PublisherLog
{
    /// <summary>
    /// The numbers 1 to 5 in this class are event ids and must stay distinct; each placeholder is
    /// filled from the parameter of the same name, so rename both together.
    /// </summary>
    [LoggerMessage(1, LogLevel.Information, "Publisher documents and files in {Folder}")]
    public static partial void DocumentsReady(ILogger logger, string folder);

    [LoggerMessage(2, LogLevel.Error, "Publisher document {File} has {Bytes} bytes, over the limit of {Limit}: it is not read, the copy before it stays in service")]
    public static partial void DocumentTooLarge(ILogger logger, string file, long bytes, long limit);

    /// <summary>
    /// kind completes the sentence "must be ...", so pass a phrase with its article, such as "a
    /// number".
    /// </summary>
    [LoggerMessage(3, LogLevel.Warning, "Publisher document {File}: {Field} must be {Kind}; its default is used")]
    public static partial void BadField(ILogger logger, string file, string field, string kind);

    [LoggerMessage(4, LogLevel.Warning, "Publisher document {File} is not valid JSON; the server reads nothing from it")]
    public static partial void BadDocument(ILogger logger, string file);

    /// <summary>
    /// coins is a long so that a figure beyond the range of int can still be logged as given, next
    /// to the int limit that is paid instead.
    /// </summary>
    [LoggerMessage(5, LogLevel.Warning, "Publisher document base.json: PromoCoins {Coins} is over the most one grant pays; {Limit} are paid")]
    public static partial void PromoCoinsClamped(ILogger logger, long coins, int limit);
}
