using System.Text.RegularExpressions;

namespace Dicewood.Services.Backend;

/// <summary>
/// The input rules for e-mail accounts, shared by the sign-in forms and the server so both refuse the
/// same input with the same text.
/// </summary>
public static partial class AccountInputRules
{
    public const string InvalidInputMessage = "Invalid input specified";
    /// <summary>The server's refusals of a new password that passes the length rule; also text-table keys.</summary>
    public const string BlankPasswordMessage = "The password must hold more than spaces.";
    public const string CommonPasswordMessage = "This password is too common. Choose another.";
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;
    public const int MaxEmailLength = 254;

    /// <summary>Case-sensitive whole-text check: a quoted or dotted local part, then a bracketed IPv4 address
    /// or dotted labels ending in a top-level label of 2 to 24 lower-case letters, digits and hyphens.</summary>
    [GeneratedRegex(
        """^(?:"(?:.+?)(?<!\\)"|[a-z0-9](?:\.(?!\.)|[A-Za-z0-9_!#$%&'*+/=?^`{}|~-])*(?<=[a-z0-9]))@(?:\[\d{1,3}(?:\.\d{1,3}){3}\]|(?:[a-z0-9][A-Za-z0-9_-]*\.)+[a-z0-9][a-z0-9-]{0,22}[a-z0-9])$""",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 250)]
    private static partial Regex EmailPattern();

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > MaxEmailLength || email.Any(char.IsControl)) return false;
        try { return EmailPattern().IsMatch(email); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>Longer than five characters.</summary>
    public static bool IsValidPassword(string? password) =>
        password is not null && password.Length >= MinPasswordLength && password.Length <= MaxPasswordLength;

    /// <summary>The registration form's check: e-mail syntax, password length, a nickname.</summary>
    public static bool IsValidRegistration(string? email, string? password, string? nickname) =>
        IsValidEmail(email) && IsValidPassword(password) && !string.IsNullOrEmpty(nickname);
}
