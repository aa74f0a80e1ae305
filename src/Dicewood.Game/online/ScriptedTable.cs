using System.Globalization;
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Online;

/// <summary>
/// A table chosen from the command line for scripted runs: a public table (--table Classic:2:500), a new
/// private room (--private-create, its rules from --mode) or a private room by code (--private-join CODE). Once the menu is up it
/// asks for the table as the menu's buttons would; when the match ends it prints
/// "finished room=R places=ID,ID,..." or, with <see cref="ExitWhenFinished"/>, quits 3 s later and leaves
/// the line to the host to print as the run's last.
/// </summary>
public sealed class ScriptedTable
{
    public MyGameType Type = MyGameType.TwoPlayer;
    public MyGameMode Mode = MyGameMode.Classic;
    public int Stake = StaticStrings.bidValues[0];
    /// <summary>The private room to join; null to create one (for a private table).</summary>
    public string? JoinCode;
    public bool ExitWhenFinished;
    public double ExitDelaySeconds = 3;
    /// <summary>Game time runs this many times faster than real time.</summary>
    public double Speed = 1;
    /// <summary>Where the finish line goes (the console by default).</summary>
    public Action<string> Print = Console.WriteLine;

    private Device? _device;
    private bool _asked;
    private string _roomName = "";
    private const double CodeRetrySeconds = 0.5;
    private const double ConfigurationSeconds = 1;
    // Each lookup that finds no room counts against the server's limit on missed joins by name (20 a
    // minute closes the connection): a creator that is still starting is looked for every 2 s for 30 s.
    private const double LookupRetrySeconds = 2;
    private const int LookupRetries = 15;

    /// <summary>Reads "Mode:Seats:Stake", for example "Classic:2:500".</summary>
    public static ScriptedTable ParsePublic(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 3
            || !Enum.TryParse<MyGameMode>(parts[0], ignoreCase: true, out var mode) || !Enum.IsDefined(mode) || int.TryParse(parts[0], out _)
            || parts[1] is not ("2" or "4")
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake) || stake <= 0)
            throw new FormatException($"'{text}' is not MODE:SEATS:STAKE (for example Classic:2:500)");
        return new ScriptedTable { Mode = mode, Type = parts[1] == "2" ? MyGameType.TwoPlayer : MyGameType.FourPlayer, Stake = stake };
    }

    /// <summary>A new private room of these rules; its joiners play them whatever their own setting.</summary>
    public static ScriptedTable PrivateCreate(MyGameMode mode = MyGameMode.Classic, int stake = 500) =>
        new() { Type = MyGameType.Private, Mode = mode, Stake = stake };

    public static ScriptedTable PrivateJoin(string code) =>
        code.Length == 8 && code.All(char.IsAsciiDigit)
            ? new ScriptedTable { Type = MyGameType.Private, JoinCode = code }
            : throw new FormatException($"'{code}' is not an eight-digit room code");

    /// <summary>Watches the device's scenes: the menu gets the request once, the match its finish line.</summary>
    public void Attach(Device device)
    {
        _device = device;
        device.TimeScale = (float)Math.Max(0.01, Speed);
        device.Register(this);
        device.Scenes.Loaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Engine.Scenes.Scene scene)
    {
        var device = _device!;
        if (scene.Name == GameScene.Name && device.Find<GameScene>() is { } match)
        {
            _roomName = RoomMatchmaker.For(device).Rooms?.CurrentRoom?.Name ?? "";
            match.gui.FinishWindowOpened += () => Finished(match);
            // Each side says which rules it plays, so two runs of one private room can be compared.
            if (Type == MyGameType.Private)
                Print((JoinCode is null ? "private room=" : "joined room=") + _roomName + " mode=" + Game.mode);
            return;
        }
        if (_asked || device.Find<InitMenuScript>() is not { } menu) return;
        _asked = true;
        // A frame later, so the menu has finished opening.
        device.Timers.Arm(this, "ask", 0.1, () => Ask(menu));
    }

    private void Ask(InitMenuScript menu)
    {
        // A match this run left without leaving it is played on first (a restart after the program was killed).
        if (_device!.Find<RejoinOffer>() is { Pending: true } offer)
        {
            if (offer.Dialog is { IsOpen: true } dialog) _device.Input.Click(dialog.Buttons[1]);
            else _device.Timers.Arm(this, "ask", 0.2, () => Ask(menu));
            return;
        }
        if (RoomMatchmaker.For(_device).Rejoining) return;
        var game = GameManager.Instance;
        game.type = Type;
        game.JoinedByID = false;
        game.mode = Mode;
        game.payoutCoins = Stake;
        if (JoinCode is null)
        {
            // Through the configuration screen, as a player would: it shows for a moment before START.
            menu.ShowGameConfiguration(Type switch { MyGameType.TwoPlayer => 0, MyGameType.FourPlayer => 1, _ => 2 });
            menu.GameConfigurationScreen.ChangeGameMode(true, Mode);
            while (game.payoutCoins < Stake && menu.GameConfigurationScreen.currentBidIndex < StaticStrings.bidValues.Length - 1)
                menu.GameConfigurationScreen.IncreaseBid();
            game.payoutCoins = Stake;
            _device!.Timers.Arm(this, "start", ConfigurationSeconds, () =>
            {
                menu.StartTable();
                if (Type == MyGameType.Private) PrintCodeWhenCreated();
            });
            return;
        }
        AskForCode(menu, LookupRetries);
    }

    /// <summary>
    /// Joins by code once the creator's room exists. Private rooms are never listed, so the room is looked
    /// up by its code until it is there (or the retries run out and the join reports the failed code).
    /// </summary>
    private void AskForCode(InitMenuScript menu, int retriesLeft)
    {
        var code = JoinCode!;
        void Later() => _device!.Timers.Arm(this, "ask", LookupRetrySeconds, () => AskForCode(menu, retriesLeft - 1));
        if (retriesLeft <= 0)
        {
            menu.JoinByCode(code);
            return;
        }
        var sent = RoomMatchmaker.For(_device!).LookUpRoom(code, room =>
        {
            if (room is not null) menu.JoinByCode(code);
            else Later();
        });
        if (!sent) Later();
    }

    /// <summary>
    /// Prints "private room=CODE" once the room exists, so a second run can join it, then presses START
    /// as soon as a second player is in.
    /// </summary>
    private void PrintCodeWhenCreated()
    {
        var device = _device!;
        var rooms = RoomMatchmaker.For(device).Rooms;
        if (!_codePrinted && rooms is { InRoom: true, CurrentRoom: { } room })
        {
            _codePrinted = true;
            Print("private room=" + room.Name);
        }
        if (_codePrinted && device.Find<InitMenuScript>()?.lobby.startButtonPrivate is { Interactable: true, ActiveInHierarchy: true } start)
        {
            device.Input.Click(start);
            return;
        }
        if (Game.gameSceneStarted) return;
        device.Timers.Arm(this, "code", CodeRetrySeconds, PrintCodeWhenCreated);
    }

    private bool _codePrinted;

    private GameManager Game => GameManager.Instance;

    /// <summary>The finish line of the match, once it ended. A run that quits prints it last (the host does).</summary>
    public string? FinishLine { get; private set; }

    private void Finished(GameScene match)
    {
        FinishLine = FinishedLine(_roomName, match.gui.playersFinished.Select(p => p.id));
        if (!ExitWhenFinished)
        {
            Print(FinishLine);
            return;
        }
        _device!.Timers.Arm(this, "exit", ExitDelaySeconds, _device.Platform.Quit);
    }

    public static string FinishedLine(string room, IEnumerable<string> places) =>
        "finished room=" + room + " places=" + string.Join(",", places);
}
