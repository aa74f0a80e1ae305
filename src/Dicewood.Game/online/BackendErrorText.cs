using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The text-table key that tells the player what a backend error means. The server's own message is
/// English for operators and goes to the log; the player reads the key's text in their language.
/// </summary>
public static class BackendErrorText
{
    public static string Key(BackendError error) => error.Code switch
    {
        BackendErrorCodes.InvalidCredentials or BackendErrorCodes.AccountNotFound => "Wrong e-mail address or password",
        BackendErrorCodes.EmailAddressNotAvailable => "This e-mail address is already in use",
        BackendErrorCodes.UsernameNotAvailable => "This name is already taken",
        BackendErrorCodes.InvalidInput when error.Message is AccountInputRules.BlankPasswordMessage or AccountInputRules.CommonPasswordMessage => error.Message,
        BackendErrorCodes.InvalidInput => KeystoneManager.InvalidInputMessage,
        BackendErrorCodes.TooManyRequests => "Too many tries, wait a moment",
        BackendErrorCodes.NetworkError or BackendErrorCodes.Timeout => "Network Not Available",
        _ => "Something went wrong, try again",
    };
}
