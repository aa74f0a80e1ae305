using System.ComponentModel.DataAnnotations;
using System.Security.Claims;
using System.Threading.RateLimiting;
using Dicewood.Server.Social;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>The game-backend service: accounts, sessions, user data, friends and rooms-service tokens,
/// served under "/backend", with the social-network provider under "/social".</summary>
public static class BackendModule
{
    public const string LoginPolicy = "backend-login";
    public const string AccountPolicy = "backend-account";

    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddServerStorage(configuration);
        services.AddOptions<BackendOptions>().Bind(configuration.GetSection(BackendOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<BackendOptions>, BackendOptionsValidator>();
        services.TryAddSingleton(sp => RoomsTokenKeys.FromConfiguration(configuration, sp.GetRequiredService<ServerDataFolder>()));
        services.AddSingleton(sp => new RoomsTokenIssuer(sp.GetRequiredService<RoomsTokenKeys>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<IOptions<BackendOptions>>().Value.RoomsTokenLifetime));
        services.AddSingleton<SessionService>();
        services.TryAddSingleton<ILoginFailureCounts, LocalLoginFailureCounts>();
        services.AddSingleton<LoginFailures>();
        services.AddSingleton<RecoveryRequests>();
        services.AddSingleton<NewGuests>();
        // The framework's whole authentication set-up also brings data protection (a key ring and its libraries)
        // for cookies and remote sign-in, which this server never issues: the core services and our one scheme do.
        services.AddAuthenticationCore(options => options.DefaultScheme = SessionAuthenticationHandler.SchemeName);
        services.AddWebEncoders();
        new AuthenticationBuilder(services).AddScheme<AuthenticationSchemeOptions, SessionAuthenticationHandler>(SessionAuthenticationHandler.SchemeName, null);
        // Every route needs a live session unless it is marked anonymous.
        services.AddAuthorizationBuilder().SetFallbackPolicy(new AuthorizationPolicyBuilder(SessionAuthenticationHandler.SchemeName).RequireAuthenticatedUser().Build());
        services.AddSingleton<UserDataCache>();
        services.AddSingleton<InitialRecordWriter>();
        services.AddSingleton<IdSignIns>();
        services.AddSingleton<RecoveryMail>();
        services.AddHostedService(sp => sp.GetRequiredService<RecoveryMail>());
        services.TryAddSingleton<IPasswordHasher<Account>, PasswordHasher<Account>>();
        services.AddSocial(configuration);
        // A key given twice is refused rather than letting the last one win unseen.
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.AllowDuplicateProperties = false);
        // Answers the framework writes itself (unreadable JSON, a body over the limit) carry a code too.
        services.AddProblemDetails(problem => problem.CustomizeProblemDetails = context =>
        {
            var status = context.ProblemDetails.Status ?? context.HttpContext.Response.StatusCode;
            if (!context.ProblemDetails.Extensions.TryAdd("code", BackendProblem.CodeFor(status))) return;
            if (status >= StatusCodes.Status500InternalServerError)
            {
                context.ProblemDetails.Title = "Server error.";
                context.ProblemDetails.Detail = "The server could not complete the call. Try again later.";
            }
            if (status == StatusCodes.Status400BadRequest)
            {
                context.ProblemDetails.Title = AccountInputRules.InvalidInputMessage;
                context.ProblemDetails.Detail ??= "The request body is missing or is not the JSON this call takes.";
            }
        });
        services.AddRateLimiter(limiter =>
        {
            var limits = configuration.GetSection($"{BackendOptions.Section}:RateLimit").Get<RateLimitOptions>() ?? new RateLimitOptions();
            limiter.AddPolicy(LoginPolicy, http => PerAddress(http, limits.LoginPermitLimit, limits.Window));
            limiter.AddPolicy(AccountPolicy, http => PerAddress(http, limits.AccountPermitLimit, limits.Window));
            limiter.OnRejected = async (context, ct) =>
            {
                var http = context.HttpContext;
                BackendLog.RateLimited(http.RequestServices.GetRequiredService<ILogger<BackendApiLog>>(), http.Request.Path);
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    http.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await BackendProblem.Of(BackendErrorCodes.TooManyRequests, "Too many requests.", "Try again later.").ExecuteAsync(http);
            };
        });
        services.AddHostedService<BackendStartup>();
        return services;
    }

    private static RateLimitPartition<string> PerAddress(HttpContext http, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0 });

    public static WebApplication MapBackend(this WebApplication app)
    {
        app.Use(LimitRequestBody);
        app.UseWhen(http => IsOurs(http.Request.Path), branch => branch.UseStatusCodePages());
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGroup("/backend").MapBackendApi();
        // The social provider checks its own access tokens.
        app.MapGroup("/social").MapSocialApi().AllowAnonymous();
        return app;
    }

    public static RouteGroupBuilder MapBackendApi(this RouteGroupBuilder group)
    {
        group.WithTags("Backend");
        // Signing in and account recovery are the calls made without a session.
        var open = group.MapGroup("").AllowAnonymous();
        open.MapPost("/login/custom-id", AccountEndpoints.LoginWithCustomId).RequireRateLimiting(LoginPolicy);
        open.MapPost("/login/social", AccountEndpoints.LoginWithSocial).RequireRateLimiting(LoginPolicy);
        open.MapPost("/login/email", AccountEndpoints.LoginWithEmail).RequireRateLimiting(LoginPolicy);
        open.MapPost("/register", AccountEndpoints.Register).RequireRateLimiting(AccountPolicy);
        open.MapPost("/account/recovery-email", AccountEndpoints.SendRecoveryEmail).RequireRateLimiting(AccountPolicy);
        open.MapPost("/account/reset-password", AccountEndpoints.ResetPassword).RequireRateLimiting(AccountPolicy);
        open.MapGet("/account/reset-password", AccountEndpoints.ResetPasswordPage).ExcludeFromDescription();

        group.MapPost("/logout", AccountEndpoints.Logout);
        group.MapPost("/session/resume", AccountEndpoints.ResumeSession);
        group.MapPost("/account/display-name", AccountEndpoints.UpdateDisplayName);
        group.MapPost("/account/link-social", AccountEndpoints.LinkSocial);
        group.MapGet("/players/{playerId}/data", PlayerEndpoints.GetUserData);
        group.MapPost("/me/data", PlayerEndpoints.UpdateUserData);
        group.MapGet("/me/friends", PlayerEndpoints.GetFriends);
        group.MapPost("/me/friends", PlayerEndpoints.AddFriend);
        group.MapDelete("/me/friends/{friendPlayerId}", PlayerEndpoints.RemoveFriend);
        group.MapPost("/rooms-token", PlayerEndpoints.GetRoomsToken);
        group.MapGameServices();
        return group;
    }

    /// <summary>
    /// For routes that want the session check spelled out: the fallback policy already refuses a call without
    /// a live session, so this only guards a route that was marked anonymous by mistake.
    /// </summary>
    internal static async ValueTask<object?> RequireSession(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        if (context.HttpContext.User.Identity?.IsAuthenticated != true)
            return BackendProblem.Of(BackendErrorCodes.NotAuthenticated, "A valid session ticket is required.", "Send the ticket of a login as a bearer token.");
        return await next(context);
    }

    /// <summary>The signed-in player of a call that passed the session check.</summary>
    public static string Caller(HttpContext http) =>
        http.User.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("The call has no session.");

    public static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    public static string RoomsAppId(IConfiguration configuration) =>
        configuration["Rooms:AppId"] is { Length: > 0 } id ? id.Trim() : RoomsTokenKeys.DefaultRoomsAppId;

    /// <summary>The server's address as players reach it: <c>Backend:PublicBaseUrl</c>, else this request's.
    /// Only for answers to this caller; links sent to someone else use <see cref="TrustedBase"/>.</summary>
    public static string PublicBase(HttpContext http)
    {
        var configured = http.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value.PublicBaseUrl;
        return string.IsNullOrWhiteSpace(configured) ? $"{http.Request.Scheme}://{http.Request.Host}{http.Request.PathBase}" : configured.TrimEnd('/');
    }

    /// <summary>The address mails and served documents link to: <c>Backend:PublicBaseUrl</c>, else the address the
    /// server listens on. Never the request's Host header: the caller picks it, and a forged one would send a
    /// reset code, or the players a document reaches, to its host.</summary>
    public static string TrustedBase(HttpContext http)
    {
        var configured = http.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured)) return configured.TrimEnd('/');
        var listening = ServerHost.ListeningAddress(http.RequestServices);
        // Wildcard binds ("+", "*", 0.0.0.0, [::]) name no host a player can open: use this machine's name for them.
        var text = (listening ?? "http://localhost").Replace("://+", "://localhost").Replace("://*", "://localhost");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return "http://localhost";
        var builder = new UriBuilder(uri);
        if (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && (ip.Equals(System.Net.IPAddress.Any) || ip.Equals(System.Net.IPAddress.IPv6Any)))
            builder.Host = "localhost";
        return builder.Uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The API's routes: their refusals, the framework's own included, are problem JSON, and their bodies are capped.</summary>
    private static bool IsOurs(PathString path) =>
        path.StartsWithSegments("/backend") || path.StartsWithSegments("/social") || path.StartsWithSegments("/publisher");

    private static async Task LimitRequestBody(HttpContext http, RequestDelegate next)
    {
        if (IsOurs(http.Request.Path))
        {
            var max = http.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value.MaxRequestBodyBytes;
            if (http.Request.ContentLength > max)
            {
                await BackendProblem.Of(BackendErrorCodes.RequestTooLarge, "Request too large.", $"Requests carry at most {max} bytes.").ExecuteAsync(http);
                return;
            }
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = max;
        }
        await next(http);
    }
}

/// <summary>Checks the settings and their nested sections when the server starts.</summary>
internal sealed class BackendOptionsValidator : IValidateOptions<BackendOptions>
{
    public ValidateOptionsResult Validate(string? name, BackendOptions options)
    {
        var errors = new List<ValidationResult>();
        foreach (var section in new object[] { options, options.RateLimit, options.Smtp })
            Validator.TryValidateObject(section, new ValidationContext(section), errors, validateAllProperties: true);
        if (!string.IsNullOrWhiteSpace(options.PublicBaseUrl) && !Uri.TryCreate(options.PublicBaseUrl, UriKind.Absolute, out _))
            errors.Add(new ValidationResult("Backend:PublicBaseUrl must be an absolute address."));
        return errors.Count == 0 ? ValidateOptionsResult.Success
            : ValidateOptionsResult.Fail(errors.Select(e => $"Backend settings: {e.ErrorMessage}"));
    }
}

/// <summary>Loads the rooms token key at start, so a bad key setting stops the server at once.</summary>
internal sealed class BackendStartup(RoomsTokenKeys keys, ILogger<BackendStartup> logger) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        BackendLog.RoomsKeyLoaded(logger, keys.Source);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
