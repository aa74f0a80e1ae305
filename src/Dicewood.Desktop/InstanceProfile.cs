using Dicewood.Engine;

namespace Dicewood.Desktop;

/// <summary>
/// One running program per set of folders. The first program takes the usual folders; one started while
/// it runs takes the next free profile ("profile-2" inside each of them), with its own preferences,
/// sign-in, log and built-in server data, so two programs on one computer are two players instead of
/// one account signed in twice over one database. The picture cache is shared. A lock file held open
/// for the run marks a profile as in use; the system drops it when the program ends, however it ends.
/// </summary>
public sealed class InstanceProfile : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const int MaxProfiles = 16;

    private readonly FileStream _lock;

    private InstanceProfile(AppInfo app, int number, FileStream held)
    {
        App = app;
        Number = number;
        _lock = held;
    }

    /// <summary>The folders of this program's profile.</summary>
    public AppInfo App { get; }

    /// <summary>1 for the usual folders, 2 and up for the others.</summary>
    public int Number { get; }

    /// <summary>Where the built-in server keeps its database and keys for this profile.</summary>
    public string ServerDataFolder => Path.Combine(App.DataFolder, "server");

    /// <summary>Takes the first profile no other running program holds; null when all are taken.</summary>
    public static InstanceProfile? Claim(AppInfo usual)
    {
        for (var n = 1; n <= MaxProfiles; n++)
        {
            var app = n == 1 ? usual : usual with
            {
                ConfigFolder = Path.Combine(usual.ConfigFolder, "profile-" + n),
                DataFolder = Path.Combine(usual.DataFolder, "profile-" + n),
                StateFolder = Path.Combine(usual.StateFolder, "profile-" + n),
            };
            if (TryLock(Path.Combine(app.ConfigFolder, LockFileName)) is { } held) return new InstanceProfile(app, n, held);
        }
        return null;
    }

    private static FileStream? TryLock(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // No sharing: on Linux this is an exclusive advisory lock that a second program cannot take.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _lock.Dispose();
}
