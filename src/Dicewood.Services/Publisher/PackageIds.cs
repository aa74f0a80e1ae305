using System.Text.RegularExpressions;

namespace Dicewood.Services.Publisher;

/// <summary>Package ids as stores accept them: dot-separated names of letters, digits and underscores, each starting with a letter.</summary>
public static partial class PackageIds
{
    public static bool IsValid(string? text) => text is { Length: > 2 and <= 150 } && Pattern().IsMatch(text);

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex Pattern();
}
