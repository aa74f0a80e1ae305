using Dicewood.Engine;
using Dicewood.Game.Publisher;

namespace Dicewood.Game.Social;

/// <summary>
/// The game services: leaderboards and achievements, kept by our backend from match results. Signing in
/// to them is the backend session; its result opens the list asked for. Reports of scores and progress
/// are not sent: the server counts them from the matches it settles, and takes no client's claim.
/// </summary>
public sealed class GooglePlayGamesHandler
{
    public enum SignInType { LEADERBOARD = 0, ACHEIVMENTS = 1, CLOUD_DATA = 2, NONE = 3 }

    private readonly Device _device;
    private Action? _showLeaderboards, _showAchievements;

    private GooglePlayGamesHandler(Device device) => _device = device;

    public static GooglePlayGamesHandler For(Device device) =>
        device.Find<GooglePlayGamesHandler>() ?? device.Register(new GooglePlayGamesHandler(device));

    public static GooglePlayGamesHandler? Instance => Device.CurrentInstance<GooglePlayGamesHandler>();

    public bool isInitialized { get; private set; }
    public SignInType signInType { get; private set; } = SignInType.NONE;
    public bool isSignIn { get; private set; }

    /// <summary>The screens of the lists, given by the menu that holds them (and taken back when it goes).</summary>
    public void Attach(Action showLeaderboards, Action showAchievements)
    {
        _showLeaderboards = showLeaderboards;
        _showAchievements = showAchievements;
    }

    public void Detach()
    {
        _showLeaderboards = _showAchievements = null;
    }

    public void Initialize(SignInType type) => isInitialized = true;

    /// <summary>Signs in with the backend session (there is no other account for the game services) and acts on the result.</summary>
    public void SignIn(SignInType type)
    {
        signInType = type;
        OnAuthenticated(_device.Find<Online.KeystoneManager>() is { IsSignedIn: true }, []);
    }

    public void OnAuthenticated(bool isSuccess, string[] strings)
    {
        isSignIn = isSuccess;
        PluginManager.Instance?.OnSignIn(isSuccess);
        _device.Log.Info("Authentication::::" + (isSuccess ? "True" : "False"));
        if (!isSuccess) return;
        switch (signInType)
        {
            case SignInType.LEADERBOARD: _showLeaderboards?.Invoke(); break;
            case SignInType.ACHEIVMENTS: _showAchievements?.Invoke(); break;
            case SignInType.CLOUD_DATA: _device.Log.Info("Login Success"); break;
        }
    }

    /// <summary>The server keeps the score from the matches it settles; a client's claim is not sent.</summary>
    public void ReportScore(string leaderboardID, long score) =>
        _device.Log.Info("Score for " + leaderboardID + " is kept by the server from match results");

    /// <summary>The server keeps the progress from the matches it settles; a client's claim is not sent.</summary>
    public void ReportProgress(string achievmentID, double progress) =>
        _device.Log.Info("Progress of " + achievmentID + " is kept by the server from match results");

    public void IncrementAchievement(string achievmentID, int steps) { }

    public void OpenSavedGames(string filename) { }

    public void Logout()
    {
        isSignIn = false;
        PluginManager.Instance?.OnSignOut(false);
    }
}
