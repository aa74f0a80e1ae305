namespace Dicewood.Engine.Storage;

/// <summary>
/// Builds file paths from names that come from outside (downloaded documents, addresses) so that they
/// always stay inside the folder they are meant for.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// The path of <paramref name="relative"/> inside <paramref name="root"/>, or null when it is empty,
    /// rooted, or would leave the root (".." parts, drive letters, NUL characters).
    /// </summary>
    public static string? Under(string root, string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0')) return null;
        var trimmed = relative.Replace('\\', '/').TrimStart('/');
        if (trimmed.Length == 0 || Path.IsPathRooted(trimmed) || trimmed.Contains(':')) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, trimmed));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>A file name for a cache entry made from any text (an address): unsafe characters become '_'.</summary>
    public static string FileNameFor(string text, int maxLength = 120)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = text.Select(c => invalid.Contains(c) || c is '/' or '\\' or ':' or '?' or '*' or '&' or '=' || char.IsControl(c) ? '_' : c).ToArray();
        var name = new string(chars).Trim('.', ' ');
        if (name.Length > maxLength) name = name[^maxLength..];
        return name.Length == 0 ? "_" : name;
    }
}
