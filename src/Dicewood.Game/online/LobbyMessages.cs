using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>
/// The lobby's messages: a bubble when someone takes a seat, the note that waiting takes long (shown a while
/// after the lobby opens with seats still free), and the note that the opponent cannot play now (a seat
/// emptied again in a private room).
/// </summary>
public sealed class LobbyMessages
{
    public const double LongWaitSeconds = 40;
    public const double NoteSeconds = 3;

    private readonly Device _device;
    private readonly Node _screen;
    public readonly Node messageBubble;
    public readonly TextNode messageBubbleText;
    public readonly Node longTimeMessage;
    public readonly Node cantPlayNowOppo;

    public LobbyMessages(Device device, Node screen, Node card)
    {
        _device = device;
        _screen = screen;
        messageBubble = card.Add(new PanelNode("MessageBubble") { Fill = new Color(255, 250, 236), Radius = 22, Outline = new Color(214, 206, 190), OutlineWidth = 2 })
            .CenterAt(500, 126, 420, 44);
        messageBubbleText = messageBubble.Add(Text("Text", "", 22, Color.NearBlack, bold: true)).At(10, 4, 400, 36);
        longTimeMessage = Note(card, "LongTimeMessage", "Waiting takes longer than usual");
        cantPlayNowOppo = Note(card, "CantPlayNowOppo", "The opponent cannot play now");
        messageBubble.Active = longTimeMessage.Active = cantPlayNowOppo.Active = false;
        if (!device.Animations.Has(HideBubbleAnimation))
            device.Animations.Register(HideBubbleAnimation, static (tweens, node, done) =>
                tweens.FadeTo(node, 0f, 0.2).OnComplete(() =>
                {
                    node.Active = false;
                    node.Alpha = 1;
                    done();
                }));
    }

    public const string HideBubbleAnimation = "HideBubble";

    private Node Note(Node card, string name, string key)
    {
        var note = card.Add(new PanelNode(name) { Fill = new Color(20, 24, 50, 230), Radius = 18 }).CenterAt(500, 385, 700, 40);
        note.Add(Text("Text", key, 22, Color.White, bold: true)).At(10, 4, 680, 32).Localised(_device, key);
        return note;
    }

    /// <summary>The lobby was laid out for a new table: no message yet, and the long-wait note armed.</summary>
    public void Reset()
    {
        _device.Timers.CancelAll(this);
        messageBubble.Active = longTimeMessage.Active = cantPlayNowOppo.Active = false;
        _device.Timers.Arm(this, "longWait", LongWaitSeconds, showLongTimeMessage);
    }

    public void SeatFilled(string name, bool tableFull)
    {
        hideLongTimeMessage();
        cantPlayNowOppo.Active = false;
        messageBubbleText.Localised(_device, "{0} joined", name);
        MatchBubbles.Register(_device);
        _device.Animations.Play(messageBubble, MatchBubbles.AnimationName);
        if (tableFull) _device.Timers.Cancel(this, "longWait");
    }

    /// <summary>A seat emptied: in a private room the opponent cannot play now.</summary>
    public void SeatEmptied(bool privateRoom)
    {
        if (!privateRoom) return;
        cantPlayNowOppo.Active = true;
        _device.Timers.Arm(this, "cantPlay", NoteSeconds, () => cantPlayNowOppo.Active = false);
    }

    public void hideMessageBubble() => _device.Animations.Play(messageBubble, HideBubbleAnimation);

    /// <summary>Shown only while the lobby is open.</summary>
    public void showLongTimeMessage()
    {
        if (_screen.ActiveInHierarchy) longTimeMessage.Active = true;
    }

    public void hideLongTimeMessage() => longTimeMessage.Active = false;

    /// <summary>The lobby closed: nothing is left armed.</summary>
    public void Stop()
    {
        _device.Timers.CancelAll(this);
        messageBubble.Active = longTimeMessage.Active = cantPlayNowOppo.Active = false;
    }
}
