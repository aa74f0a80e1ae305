/*
 * Picks the server's data folder from configuration or the user's data home, creates it in the
 * constructor and builds file paths inside it.
 */
namespace Dicewood.Server.Storage;

/// <summary>Where the server keeps its files: setting <c>Server:DataFolder</c>, else the XDG data home's
/// <c>dicewood/server</c>. Created on first use, readable by the owner only.</summary>
public sealed class ServerDataFolder
{
    public string Path { get; }

    public ServerDataFolder(string path)
    {
        // Made absolute at once, so a later change of the working directory does not move the
        // folder.
        Path = System.IO.Path.GetFullPath(path);
        // Unix modes are not supported on Windows, hence the two calls.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Path);
        else Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static ServerDataFolder FromConfiguration(IConfiguration configuration)
    {
        var configured = configuration["Server:DataFolder"];
        if (!string.IsNullOrWhiteSpace(configured)) return new ServerDataFolder(configured);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME counts as unset, as an empty one does.
        if (string.IsNullOrWhiteSpace(dataHome) || !System.IO.Path.IsPathRooted(dataHome))
            dataHome = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return new ServerDataFolder(System.IO.Path.Combine(dataHome, "dicewood", "server"));
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);
}
