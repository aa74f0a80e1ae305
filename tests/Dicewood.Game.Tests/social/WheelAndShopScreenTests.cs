/*
 * Plays the fortune wheel and buys shop packs on a device whose account lives on a loopback
 * server. The server is shared by the class, but every test signs in under a fresh random id and
 * so starts with its own 5000 coins. SignIn must come first, because it fills the client, queue
 * and account the windows are built on. After each click that reaches the server, Drain lets the
 * answers arrive and run on the device; Update then moves the frames, so server time and animation
 * time advance separately.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social;
using Dicewood.Game.Social.Shop;
using Dicewood.Game.Social.Wheel;
using Dicewood.Game.Tests.Online;
using Dicewood.Services;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Social;

/// <summary>The wheel and the shops on a device signed in to the real server.</summary>
public sealed class WheelAndShopScreenTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>, IDisposable
{
    private readonly Device _device = new(new DeviceOptions { Seed = 4 });
    private HttpBackendClient _client = null!;
    private CallbackQueue _queue = null!;
    private PlayerAccount _account = null!;
    /// <summary>
    /// Holds only the names of plugin calls; the wheel test needs it to stay empty.
    /// </summary>
    private readonly List<string> _notifications = [];

    public void Dispose() => _device.Dispose();

    private sealed class Plugin(List<string> calls) : INotificationPlugin
    {
        public string ClassName => LocalNotification.fullClassName;
        public void CallStatic(string method, params object?[] args) => calls.Add(method);
    }

    /// <summary>
    /// The steps depend on each other: the login answer must be drained before its PlayerId can ask
    /// for the user data, and that data must be there before it becomes the player's state. A
    /// failed request ends the test through its error callback.
    /// </summary>
    private async Task SignIn()
    {
        (_client, _queue) = server.NewClient();
        LoginResult? login = null;
        _client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => login = r, e => Assert.Fail(e.ToString()));
        await Drain();
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        _client.GetUserData(login!.PlayerId, d => data = d, e => Assert.Fail(e.ToString()));
        await Drain();
        _account = new PlayerAccount(_device, _client, _client);
        _device.Register<INotificationPlugin>(new Plugin(_notifications));
        using (_device.Enter()) GameManager.Instance.myPlayerData = new MyPlayerData(data!, myData: false);
    }

    /// <summary>
    /// Waits for the client to go idle, then runs the queued callbacks inside the device. A
    /// callback may start another request, so it repeats while the account has something pending.
    /// Before the account exists one round is enough; after ten rounds it returns even if work is
    /// left.
    /// </summary>
    private async Task Drain()
    {
        for (var i = 0; i < 10; i++)
        {
            await _client.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
            using (_device.Enter()) _queue.Service();
            if (_account is null || _account.Pending == 0) return;
        }
    }

    /// <summary>
    /// Reads the player's data and not a shown text, so during a spin it is already ahead of the
    /// menu's balance.
    /// </summary>
    private int Coins()
    {
        using (_device.Enter()) return GameManager.Instance.myPlayerData.GetCoins();
    }

    [Fact]
    public async Task A_paid_spin_turns_for_four_seconds_to_the_servers_sector_and_shows_the_real_balance()
    {
        await SignIn();
        FortuneWheelManager wheel;
        TextNode menuCoins;
        using (_device.Enter())
        {
            menuCoins = new UpdateCoinsFrameValue(_device, _device.Screen.Add(new TextNode("MenuCoins")), _account).text;
            wheel = new FortuneWheelManager(_device, _device.Screen, _account);
        }
        using (_device.Enter()) wheel.Show();
        await Drain();
        Assert.True(wheel.IsLoaded);
        Assert.Equal(8, wheel.Sectors.Count);
        // Sector labels group thousands as every other coin amount does ("2 500"); ten thousand and more are short ("10k").
        Assert.All(wheel.Sectors.Where(s => s.Coins < 10000), s => Assert.Equal(CoinText.Format(s.Coins), s.ValueTextObject!.Text));
        Assert.Equal("5 000", wheel.CurrentCoinsText.Text);
        Assert.False(wheel.IsFreeTurnAvailable);
        // The time to the free spin shows once, under the timer's label.
        _device.Update(1.0 / 60);
        // Finds countdowns by their shape, two colons as in 00:00:00, so a second visible timer
        // anywhere on the card would fail the comparison.
        string[] Countdowns() => [.. wheel.Card.Descendants<TextNode>().Where(t => t.ActiveInHierarchy && t.Text.Count(c => c == ':') == 2).Select(t => t.Text)];
        Assert.Equal([wheel.NextFreeTurnTimerText.Text], Countdowns());
        // Without paid spins the free button stands there, greyed, with the time under it.
        wheel.IsPaidTurnEnabled = false;
        // The changed flag reaches the buttons only with the next frame.
        _device.Update(1.0 / 60);
        Assert.True(wheel.timeToFreeText.ActiveInHierarchy);
        wheel.IsPaidTurnEnabled = true;
        _device.Update(1.0 / 60);

        _device.Input.Click(wheel.PaidTurnButton);
        await Drain();
        Assert.True(wheel.IsSpinning);
        var sector = wheel.FinalSector;
        // The server paid the prize with the spin, but the menu's balance shows only the price until the wheel rests.
        Assert.Equal(5000 - 300 + wheel.Sectors[sector].Coins, Coins());
        // 230 frames are about 3.83 seconds, just short of the four a spin takes; the 60 after
        // them bring it to 4.83, when the wheel must rest.
        for (var frame = 0; frame < 230; frame++) _device.Update(1.0 / 60);
        Assert.True(wheel.IsSpinning);
        Assert.Equal(CoinText.Format(5000 - 300), menuCoins.Text);
        for (var frame = 0; frame < 60; frame++) _device.Update(1.0 / 60);
        Assert.False(wheel.IsSpinning);
        // Eight sectors make 45 degrees each, so sector 3 rests at 135; the full turns of the spin
        // are no longer in the rotation.
        Assert.Equal(sector * 45f, wheel.Circle.Rotation, 3);
        Assert.Equal(CoinText.Format(Coins()), wheel.CurrentCoinsText.Text);
        Assert.Equal(CoinText.Format(Coins()), menuCoins.Text);

        // The next spin starts where this one rests and still stops with the paid sector under the pointer.
        var before = Coins();
        // Three spins in a row, because a stop angle added to the last resting place, and not
        // measured from zero, would go wrong only from the second spin on.
        for (var spin = 0; spin < 3; spin++)
        {
            _device.Input.Click(wheel.PaidTurnButton);
            await Drain();
            var next = wheel.FinalSector;
            for (var frame = 0; frame < 290; frame++) _device.Update(1.0 / 60);
            Assert.False(wheel.IsSpinning);
            Assert.Equal(next * 45f, wheel.Circle.Rotation, 3);
            // Each spin costs 300 and pays its sector, so a prize of 1000 would raise the running
            // balance by 700.
            before += wheel.Sectors[next].Coins - 300;
            Assert.Equal(before, Coins());
        }

        // A wheel closed while it turns lets the menu show the prize at once.
        _device.Input.Click(wheel.PaidTurnButton);
        await Drain();
        // Half a second into the spin, the menu must still hold the prize back.
        for (var frame = 0; frame < 30; frame++) _device.Update(1.0 / 60);
        Assert.NotEqual(CoinText.Format(Coins()), menuCoins.Text);
        wheel.Hide();
        // A quarter of a second is far less than the rest of the spin, so the balance can only
        // have caught up because the wheel was closed.
        _device.AdvanceBy(0.25);
        Assert.Equal(CoinText.Format(Coins()), menuCoins.Text);

        // Neither a paid spin nor opening the wheel again moves the free-spin reminder.
        using (_device.Enter()) wheel.Show();
        await Drain();
        // The list has collected since SignIn, so this covers the first opening and all the paid
        // spins too.
        Assert.Empty(_notifications);
    }

    [Fact]
    public async Task A_pack_is_bought_once_through_the_server_and_a_refused_one_changes_nothing()
    {
        await SignIn();
        ChatShopWindow chats;
        EmojiShopWindow emoji;
        using (_device.Enter())
        {
            chats = new ChatShopWindow(_device, _device.Screen, _account);
            emoji = new EmojiShopWindow(_device, _device.Screen, _account);
            // Only the chat shop is shown; the emoji rows are filled at construction and can be
            // checked before their window opens.
            chats.Show();
        }
        Assert.Equal(6, chats.Rows.Count);
        Assert.Equal(5, emoji.Rows.Count);
        Assert.Equal(("Motivate", "1 000", "Never give up"), (chats.Rows[0].chatName.Text, chats.Rows[0].priceText.Text,
            chats.Rows[0].bubbles[0].Find<TextNode>("Text")!.Text));
        // Emoji row i shows picture block i + 1.
        Assert.Equal(Art.Emoji(2 * Art.EmojiPerPack), emoji.Rows[1].parent.Children.OfType<ImageNode>().First().Sprite);

        // This purchase is refused, so both the coins and the row must stay as they were.
        _device.Input.Click(chats.Rows[5].button);
        await Drain();
        Assert.Equal((5000, false), (Coins(), chats.Rows[5].Owned));

        _device.Input.Click(chats.Rows[0].button);
        // The row counts as owned right at the click, before the server's answer is drained; the
        // coins are checked after it.
        Assert.True(chats.Rows[0].Owned);
        await Drain();
        Assert.Equal(4000, Coins());
        using (_device.Enter()) Assert.True(GameManager.Instance.myPlayerData.OwnsChatPack(0));
        Assert.False(chats.Rows[0].button.Interactable);

        using (_device.Enter()) emoji.Show();
        _device.Input.Click(emoji.Rows[0].button);
        await Drain();
        // Emoji row 0 sells pack 1, whereas chat row 0 sells pack 0, so the two shops number their
        // packs differently.
        using (_device.Enter()) Assert.True(GameManager.Instance.myPlayerData.OwnsEmojiPack(1));
        Assert.Equal(3000, Coins());
    }
}
