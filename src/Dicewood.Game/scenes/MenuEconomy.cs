using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Social.Shop;
using Dicewood.Game.Social.Wheel;

namespace Dicewood.Game.Scenes;

/// <summary>The menu's coin screens: the fortune wheel and the chat and emoji shops, each behind its tile.</summary>
public sealed class MenuEconomy
{
    public readonly FortuneWheelManager wheel;
    public readonly ChatShopWindow chatShop;
    public readonly EmojiShopWindow emojiShop;

    public MenuEconomy(Device device, MenuDock dock, Node windows, PlayerAccount account)
    {
        wheel = new FortuneWheelManager(device, windows, account);
        chatShop = new ChatShopWindow(device, windows, account);
        emojiShop = new EmojiShopWindow(device, windows, account);
        dock.Add(MenuEntry.Wheel, "WHEEL", Art.IconWheel, wheel.Show);
        dock.Add(MenuEntry.ChatShop, "CHATS", Art.IconChat, chatShop.Show);
        dock.Add(MenuEntry.EmojiShop, "EMOJI", Art.IconShop, emojiShop.Show);
    }

    public void Destroy()
    {
        wheel.Destroy();
        chatShop.Destroy();
        emojiShop.Destroy();
    }
}

/// <summary>
/// The coin steps of a scripted run, pressed as a player would once the menu is up: buy a chat pack, buy an
/// emoji pack, spin the wheel (paid, or free when it is due). Each prints a line with the balance after it.
/// </summary>
public sealed class ScriptedEconomy
{
    public const double StepSeconds = 1;

    private readonly Device _device;
    private readonly ScriptedRun _script;
    private readonly Queue<Action<MenuScene>> _steps = new();

    private ScriptedEconomy(Device device, ScriptedRun script)
    {
        _device = device;
        _script = script;
        if (script.BuyChat is { } chat)
            _steps.Enqueue(menu => Buy(menu.economy.chatShop.Show, menu.economy.chatShop.Rows[chat].button, "chat pack " + chat, () => menu.economy.chatShop.Rows[chat].Owned));
        if (script.BuyEmoji is { } emoji)
            _steps.Enqueue(menu => Buy(menu.economy.emojiShop.Show, menu.economy.emojiShop.Rows[emoji].button, "emoji pack " + emoji, () => menu.economy.emojiShop.Rows[emoji].Owned));
        if (script.SpinWheel is { } spin) _steps.Enqueue(menu => Spin(menu, spin));
        device.Scenes.Loaded += _ => Next();
    }

    public static void Attach(Device device, ScriptedRun script)
    {
        if (script.BuyChat is null && script.BuyEmoji is null && script.SpinWheel is null) return;
        device.Register(new ScriptedEconomy(device, script));
    }

    private void Next()
    {
        _device.Timers.Cancel(this, "step");
        if (_steps.Count == 0) return;
        _device.Timers.Arm(this, "step", StepSeconds, () =>
        {
            if (_device.Find<MenuScene>() is not { } menu || _device.Find<OnlineServices>()?.Account is not { } account) return;
            if (account.Pending > 0)
            {
                Next();
                return;
            }
            _steps.Dequeue()(menu);
            Next();
        });
    }

    /// <summary>Opens the shop and presses the row's button; the shop stays open for a picture.</summary>
    private void Buy(Action show, ButtonNode button, string what, Func<bool> owned)
    {
        show();
        _device.Input.Click(button);
        Done(() => (owned() ? "bought " : "not bought ") + what);
    }

    private void Spin(MenuScene menu, string how)
    {
        var wheel = menu.economy.wheel;
        wheel.Show();
        // The wheel's state comes from the server first; press when it is there.
        void Press()
        {
            if (!wheel.IsLoaded || (how == "free" && !wheel.IsFreeTurnAvailable))
            {
                _device.Timers.Arm(this, "spin", 0.25, Press);
                return;
            }
            _device.Input.Click(wheel.IsFreeTurnAvailable ? wheel.FreeTurnButton : wheel.PaidTurnButton);
            Done(() => "spun the wheel");
        }
        Press();
    }

    /// <summary>Prints once the account has the server's answer.</summary>
    private void Done(Func<string> what)
    {
        if (_device.Find<OnlineServices>()?.Account is { Pending: > 0 })
        {
            _device.Timers.Arm(this, "done", 0.1, () => Done(what));
            return;
        }
        _script.Print(what() + " coins=" + GameManagerCoins());
    }

    private int GameManagerCoins()
    {
        using (_device.Enter()) return Match.Flow.GameManager.Instance.myPlayerData.GetCoins();
    }
}
