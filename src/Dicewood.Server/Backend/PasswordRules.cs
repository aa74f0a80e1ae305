using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dicewood.Server.Backend;

/// <summary>
/// The server's rules for a new password (registration and reset): the sign-up form's length, something
/// besides spaces and control characters, and none of the passwords guessing tools try first (a short list
/// shipped with the server).
/// </summary>
public static class PasswordRules
{
    private static readonly Lazy<HashSet<string>> Common = new(LoadCommon);

    /// <summary>Null when the password may be chosen, else the refusal that says why.</summary>
    public static ProblemHttpResult? Check(string? password)
    {
        if (password is null || !AccountInputRules.IsValidPassword(password))
            return BackendProblem.InvalidInput($"The password must be {AccountInputRules.MinPasswordLength} to {AccountInputRules.MaxPasswordLength} characters.");
        if (password.All(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return BackendProblem.Of(BackendErrorCodes.InvalidInput, AccountInputRules.BlankPasswordMessage,
                "A password of only spaces or control characters is refused.");
        if (IsCommon(password))
            return BackendProblem.Of(BackendErrorCodes.InvalidInput, AccountInputRules.CommonPasswordMessage,
                "The password is one of the first that guessing tools try.");
        return null;
    }

    public static bool IsCommon(string password) => Common.Value.Contains(password.Trim());

    private static HashSet<string> LoadCommon()
    {
        using var stream = typeof(PasswordRules).Assembly.GetManifestResourceStream("Dicewood.Server.Backend.common-passwords.txt")
            ?? throw new InvalidOperationException("The list of common passwords is missing from the server.");
        using var reader = new StreamReader(stream);
        var list = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0 && line[0] != '#') list.Add(line.Trim());
        }
        return list;
    }
}
