using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Social;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The social steps of a scripted run, pressed as a player would: befriend a social user by name, challenge
/// a friend from the friends screen once they are online (then START the room when they are in), accept
/// the invitations that arrive, and in the match send a phrase and an emoji. Each step prints a line the
/// caller can wait for.
/// </summary>
public sealed class ScriptedSocial
{
    public const double RetrySeconds = 1;
    public const double ChatAfterSeconds = 4;
    public const double StartAfterSeconds = 3;

    private readonly Device _device;
    private readonly ScriptedRun _script;
    private bool _befriended;
    private bool _challenged;
    private int _tries;
    private bool _friendIn;

    private ScriptedSocial(Device device, ScriptedRun script)
    {
        _device = device;
        _script = script;
        device.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>Watches the device's scenes for a run that asks for a social step.</summary>
    public static void Attach(Device device, ScriptedRun script)
    {
        if (script.Befriend is null && script.Challenge is null && !script.AcceptInvitations && !script.Chat) return;
        device.Register(new ScriptedSocial(device, script));
        device.TimeScale = (float)Math.Max(0.01, script.Speed);
    }

    private Action<string> Print => _script.Print;

    private void OnSceneLoaded(Engine.Scenes.Scene scene)
    {
        _device.Timers.CancelAll(this);
        if (scene.Name == GameScene.Name && _device.Find<GameScene>() is { } match)
        {
            var room = RoomMatchmaker.For(_device).Rooms?.CurrentRoom?.Name ?? "";
            match.gui.FinishWindowOpened += () => Finished(match, room);
            if (_script.Chat) _device.Timers.Arm(this, "chat", ChatAfterSeconds, SendChat);
            return;
        }
        if (_device.Find<MenuScene>() is not { } menu) return;
        if (_script.Befriend is { } name && !_befriended) Befriend(menu, name);
        if (_script.Challenge is not null && !_challenged) _device.Timers.Arm(this, "challenge", RetrySeconds, () => Challenge(menu));
        if (_script.AcceptInvitations) _device.Timers.Arm(this, "accept", RetrySeconds, () => Accept(menu));
    }

    private void Befriend(MenuScene menu, string name) =>
        menu.social.facebook.AddSocialFriend(name, () =>
        {
            _befriended = true;
            Print("befriended " + name);
        }, _ => _device.Timers.Arm(this, "befriend", RetrySeconds, () => Befriend(menu, name)));

    /// <summary>Opens the friends screen until the friend's row is there and online, then presses CHALLENGE and START.</summary>
    private void Challenge(MenuScene menu)
    {
        var screen = menu.social.fbFriendsMenu;
        var row = screen.friendsObjects.FirstOrDefault(r => r.KeystoneId is not null && r.Root.Active
            && r.DisplayedName == FacebookFriendsMenu.ShortName(_script.Challenge!) && r.Status == 2);
        if (row is null)
        {
            // The list is read again now and then: the friend may have signed in since.
            if (!screen.IsShown || ++_tries % 3 == 0) screen.Open();
            _device.Timers.Arm(this, "challenge", RetrySeconds, () => Challenge(menu));
            return;
        }
        _challenged = true;
        _device.Input.Click(row.InviteFriendButton);
        _device.Input.Click(menu.tables.GameConfigurationScreen.StartButton);
        Print("challenged " + _script.Challenge);
        _device.Timers.Arm(this, "start", RetrySeconds, () => StartWhenJoined(menu));
    }

    private void StartWhenJoined(MenuScene menu)
    {
        if (GameManager.Instance.gameSceneStarted) return;
        if (menu.tables.lobby.startButtonPrivate is { Interactable: true, ActiveInHierarchy: true } start)
        {
            // A moment with both in the lobby, as players would take, before START.
            if (!_friendIn)
            {
                _friendIn = true;
                _device.Timers.Arm(this, "start", StartAfterSeconds, () => StartWhenJoined(menu));
                return;
            }
            Print("private room=" + GameManager.Instance.privateRoomID);
            _device.Input.Click(start);
            return;
        }
        _friendIn = false;
        _device.Timers.Arm(this, "start", RetrySeconds, () => StartWhenJoined(menu));
    }

    private void Accept(MenuScene menu)
    {
        var dialog = menu.tables.invitationDialog;
        if (dialog.IsShown)
        {
            Print("accepted invitation to room=" + dialog.invitation?.RoomName);
            _device.Input.Click(dialog.acceptButton);
            return;
        }
        _device.Timers.Arm(this, "accept", RetrySeconds, () => Accept(menu));
    }

    private void Finished(GameScene match, string room)
    {
        Print(ScriptedTable.FinishedLine(room, match.gui.playersFinished.Select(p => p.id)));
        if (_script.ExitWhenFinished) _device.Timers.Arm(this, "exit", 3, _device.Platform.Quit);
    }

    /// <summary>Opens the match's chat window with its button unless it is open; false when the button would not take the press.</summary>
    private bool OpenChat(GameScene match) =>
        match.chat.Window.Active || (match.gui.ChatButton is { } button && _device.Input.Click(button) && match.chat.Window.Active);

    /// <summary>A phrase, then an emoji, through the match's chat window.</summary>
    private void SendChat()
    {
        if (_device.Find<GameScene>() is not { } match) return;
        var chat = match.chat;
        // The last phrase and emoji of the window: those of the packs the player bought, when there are any.
        // Both through the CHAT button and the window's own buttons, as a player sends them; the lists are
        // scrolled to their ends, where a press can reach those last buttons.
        if (chat.gridView.Content.Children.LastOrDefault() is Engine.Ui.ButtonNode phrase && OpenChat(match))
        {
            chat.gridView.ScrollToEnd();
            Print(_device.Input.Click(phrase) ? "sent phrase " + phrase.Text : "phrase not sent: " + phrase.Text + " could not be pressed");
        }
        _device.Timers.Arm(this, "emoji", ChatAfterSeconds, () =>
        {
            if (chat.horizontalEmojiView.Content.Children.LastOrDefault() is not Engine.Ui.ButtonNode emoji || !OpenChat(match)) return;
            chat.horizontalEmojiView.ScrollToEnd();
            Print(_device.Input.Click(emoji) ? "sent emoji " + emoji.Name : "emoji not sent: " + emoji.Name + " could not be pressed");
        });
    }
}
