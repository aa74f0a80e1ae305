using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dicewood.Server.Backend;

/// <summary>Every refusal of the API: problem JSON whose title is the message, whose detail is the details,
/// and whose "code" extension is one of <see cref="BackendErrorCodes"/>.</summary>
public static class BackendProblem
{
    public static ProblemHttpResult Of(string code, string message, string details = "") =>
        TypedResults.Problem(title: message, detail: details, statusCode: StatusFor(code),
            extensions: new Dictionary<string, object?> { ["code"] = code });

    /// <summary>The 429 answer of a limit per account or address, with Retry-After (at least a second) set to the wait.</summary>
    public static ProblemHttpResult TooManyRequests(HttpContext http, TimeSpan wait, string details)
    {
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Of(BackendErrorCodes.TooManyRequests, "Too many requests.", details);
    }

    public static ProblemHttpResult InvalidInput(string details) =>
        Of(BackendErrorCodes.InvalidInput, AccountInputRules.InvalidInputMessage, details);

    public static int StatusFor(string code) => code switch
    {
        BackendErrorCodes.InvalidCredentials or BackendErrorCodes.InvalidSocialToken or BackendErrorCodes.NotAuthenticated
            or BackendErrorCodes.SessionExpired => StatusCodes.Status401Unauthorized,
        BackendErrorCodes.AccountNotFound or BackendErrorCodes.PlayerNotFound or BackendErrorCodes.NotFriends
            or BackendErrorCodes.AppRequestNotFound => StatusCodes.Status404NotFound,
        BackendErrorCodes.EmailAddressNotAvailable or BackendErrorCodes.UsernameNotAvailable or BackendErrorCodes.LinkedAccountAlreadyClaimed
            or BackendErrorCodes.AlreadyFriends => StatusCodes.Status409Conflict,
        EconomyErrorCodes.NotEnoughCoins or EconomyErrorCodes.AlreadyOwned or EconomyErrorCodes.CooldownNotOver or EconomyErrorCodes.MatchAlreadyStaked
            or EconomyErrorCodes.MatchAlreadyReported or EconomyErrorCodes.MatchAlreadySettled or EconomyErrorCodes.IdempotencyKeyReused
            or EconomyErrorCodes.DataChanged => StatusCodes.Status409Conflict,
        EconomyErrorCodes.UnknownPack or EconomyErrorCodes.MatchNotKnown => StatusCodes.Status404NotFound,
        EconomyErrorCodes.GrantNotAllowed or EconomyErrorCodes.ReadOnlyKey => StatusCodes.Status403Forbidden,
        BackendErrorCodes.TooManyRequests => StatusCodes.Status429TooManyRequests,
        BackendErrorCodes.RequestTooLarge => StatusCodes.Status413PayloadTooLarge,
        BackendErrorCodes.ServerError => StatusCodes.Status500InternalServerError,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>The code for a bare status, for answers the framework writes itself (unreadable JSON, limits).</summary>
    public static string CodeFor(int status) => status switch
    {
        StatusCodes.Status401Unauthorized => BackendErrorCodes.NotAuthenticated,
        StatusCodes.Status404NotFound => BackendErrorCodes.PlayerNotFound,
        StatusCodes.Status413PayloadTooLarge => BackendErrorCodes.RequestTooLarge,
        StatusCodes.Status429TooManyRequests => BackendErrorCodes.TooManyRequests,
        >= 500 => BackendErrorCodes.ServerError,
        _ => BackendErrorCodes.InvalidInput,
    };

    /// <summary>Stored text: any length the caller checks, with line breaks and tabs but no other control
    /// character (a NUL is kept by one storage engine and refused by the other).</summary>
    public static bool IsStorableText(string text) => !text.Any(c => char.IsControl(c) && c is not ('\t' or '\n' or '\r'));

    /// <summary>Plain text a person typed: present, not too long, without control characters.</summary>
    public static bool IsCleanText(string? text, int maxLength, int minLength = 1) =>
        text is not null && text.Length >= minLength && text.Length <= maxLength && !text.Any(char.IsControl);
}
