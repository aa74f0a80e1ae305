using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>
/// The table configuration screen: the rule variant, the stake from the stake table, and START, which
/// looks for a public table or creates a private room. For private rooms it also offers joining by code.
/// </summary>
public sealed class GameConfigrationController
{
    public static readonly MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick];

    private readonly Device _device;
    public readonly Node Screen;
    public readonly TextNode TitleText;
    public readonly TextNode bidText;
    public readonly ButtonNode MinusButton;
    public readonly ButtonNode PlusButton;
    public readonly TextNode bidPersentText;
    public readonly ButtonNode MinusButtonpersent;
    public readonly ButtonNode PlusButtonpersent;
    /// <summary>Which of the two stake selectors is in use.</summary>
    public readonly SelectSingleBet singleBet;
    public readonly ToggleNode[] Toggles = new ToggleNode[3];
    public readonly Node privateRoomJoin;
    public readonly ButtonNode StartButton;
    public int currentBidIndex;
    private bool _shownBefore;

    /// <summary>START passed its checks: the menu opens the lobby and the request goes out.</summary>
    public Action? Started;
    /// <summary>The coins are below the stake.</summary>
    public Action? NotEnoughCoins;
    /// <summary>The join-by-code button of a private room.</summary>
    public Action? JoinByCode;

    /// <summary>The label of each stake row's switch: switched on, that row's stake is the table's.</summary>
    public const string StakeSwitchKey = "PLAY FOR";

    public GameConfigrationController(Device device, Node parent)
    {
        _device = device;
        Screen = parent.Add(new Node("GameConfiguration"));
        Screen.Stretch();
        Screen.Add(Dimmer("Dim"));
        var card = Screen.Add(Card("Card")).Centered(900, 720);
        TitleText = card.Add(Text("Title", "TWO PLAYERS", 48, Color.NearBlack, bold: true)).At(0, 26, 900, 64).Localised(device);
        var close = CloseButton(card.Add(Button("Close", "", ButtonRed, 30)).At(820, 20, 60, 60));
        close.OnClick.AddListener(HideThisScreen);

        card.Add(Text("ModeLabel", "RULES", 22, new Color(120, 110, 90), bold: true)).At(0, 110, 900, 30).Localised(device);
        for (var i = 0; i < modes.Length; i++)
        {
            var toggle = card.Add(new ToggleNode("Mode" + modes[i])
            {
                Text = modes[i].ToString(), FontSize = 28, Radius = 14, OnColor = ButtonBlue, TextColor = Color.NearBlack,
            }).At(90 + i * 250, 150, 220, 70).Localised(device);
            Toggles[i] = toggle;
        }

        card.Add(Text("StakeLabel", "STAKE", 22, new Color(120, 110, 90), bold: true)).At(0, 245, 900, 30).Localised(device);
        // Each row's switch says which of the two stakes START plays for.
        var (toggle1, minus1, text1, plus1) = StakeRow(card, "Panel1", StakeSwitchKey, 285);
        var (toggle2, minus2, text2, plus2) = StakeRow(card, "Panel2", StakeSwitchKey, 395);
        toggle1.Localised(device, StakeSwitchKey);
        toggle2.Localised(device, StakeSwitchKey);
        (MinusButton, bidText, PlusButton) = (minus1, text1, plus1);
        (MinusButtonpersent, bidPersentText, PlusButtonpersent) = (minus2, text2, plus2);
        MinusButton.OnClick.AddListener(DecreaseBid);
        PlusButton.OnClick.AddListener(IncreaseBid);
        MinusButtonpersent.OnClick.AddListener(DecreaseBidpersent);
        PlusButtonpersent.OnClick.AddListener(IncreaseBidPersent);
        singleBet = new SelectSingleBet(toggle1, toggle2, PlusButton, PlusButtonpersent);
        singleBet.Chosen = panel =>
        {
            if (panel == 1) topBtnClick();
            else bottomBtnClick();
            ShowBid();
        };

        StartButton = card.Add(Button("Start", "START", ButtonGreen, 34)).At(300, 515, 300, 90).Localised(device);
        StartButton.OnClick.AddListener(startGame);
        privateRoomJoin = card.Add(new Node("JoinByCode")).At(250, 625, 400, 70);
        var join = privateRoomJoin.Add(Button("Join", "JOIN BY CODE", ButtonGold, 26)).At(0, 0, 400, 70).Localised(device);
        join.TextColor = Color.NearBlack;
        join.OnClick.AddListener(() => JoinByCode?.Invoke());
        Screen.Active = false;
    }

    /// <summary>One stake selector: its toggle, minus, coin label and plus.</summary>
    private static (ToggleNode, ButtonNode, TextNode, ButtonNode) StakeRow(Node card, string name, string label, float y)
    {
        var toggle = card.Add(new ToggleNode(name)
        {
            Text = label, FontSize = 28, Radius = 14, OnColor = ButtonBlue, TextColor = Color.NearBlack,
        }).At(14, y + 10, 200, 70);
        var minus = card.Add(Button(name + "Minus", "-", ButtonBlue, 44)).At(220, y, 90, 90).Plain();
        var stake = card.Add(new PanelNode(name + "Stake") { Fill = new Color(244, 240, 230), Radius = 18 }).At(330, y, 240, 90);
        stake.Add(Image("Coin", Art.Coin)).At(20, 22, 46, 46);
        var text = stake.Add(Text("Value", StaticStrings.bidValuesStrings[0], 44, new Color(176, 120, 0), bold: true)).At(70, 10, 160, 70).Plain();
        var plus = card.Add(Button(name + "Plus", "+", ButtonBlue, 44)).At(590, y, 90, 90).Plain();
        return (toggle, minus, text, plus);
    }

    private GameManager Game => _device.Find<GameManager>() ?? _device.Register(new GameManager());

    /// <summary>Shows the screen for the table type in the game state, with Classic and the lowest stake.</summary>
    public void Show()
    {
        var game = Game;
        for (var i = 0; i < Toggles.Length; i++)
        {
            var mode = modes[i];
            Toggles[i].OnValueChanged.RemoveAllListeners();
            Toggles[i].OnValueChanged.AddListener(on => ChangeGameMode(on, mode));
        }
        currentBidIndex = 0;
        SelectToggle(0);
        game.mode = MyGameMode.Classic;
        // Every opening shows the lowest stake, as the first one does.
        ResetStakes();
        TitleText.Localised(_device, game.type switch
        {
            MyGameType.Private => "PRIVATE ROOM",
            MyGameType.FourPlayer => "FOUR PLAYERS",
            _ => "TWO PLAYERS",
        });
        privateRoomJoin.Active = game.type == MyGameType.Private;
        _shownBefore = true;
        Screen.Active = true;
        Screen.BringToFront();
        _device.Animations.Play(Screen, "ShowScreen");
    }

    public bool IsShown => Screen.Active;

    public void HideThisScreen()
    {
        foreach (var toggle in Toggles) toggle.OnValueChanged.RemoveAllListeners();
        privateRoomJoin.Active = false;
        currentBidIndex = 0;
        SelectToggle(0);
        singleBet.Reset();
        Screen.Active = false;
    }

    /// <summary>True once the screen was shown at least once.</summary>
    public bool ShownBefore => _shownBefore;

    private void SelectToggle(int index)
    {
        for (var i = 0; i < Toggles.Length; i++) Toggles[i].SetIsOnWithoutNotify(i == index);
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (!isActive) return;
        Game.mode = mode;
        // The toggles work as one group: switching one on switches the others off.
        SelectToggle(Array.IndexOf(modes, mode));
    }

    public void IncreaseBid() => StepBid(+1);

    public void DecreaseBid() => StepBid(-1);

    public void IncreaseBidPersent() => StepBid(+1);

    public void DecreaseBidpersent() => StepBid(-1);

    /// <summary>Panel 1 chosen: the second selector's plus goes dead.</summary>
    public void topBtnClick() => PlusButtonpersent.Interactable = false;

    /// <summary>Panel 2 chosen: the first selector's plus goes dead.</summary>
    public void bottomBtnClick() => PlusButton.Interactable = false;

    /// <summary>The selector in use: the chosen panel, the first one until a panel is chosen.</summary>
    private int ActivePanel => singleBet.ChosenPanel ?? 1;

    private void StepBid(int step)
    {
        var index = currentBidIndex + step;
        if (index < 0 || index >= StaticStrings.bidValues.Length) return;
        currentBidIndex = index;
        ShowBid();
    }

    /// <summary>Both selectors back to the lowest stake, both panels free again, the first one in use.</summary>
    private void ResetStakes()
    {
        singleBet.Reset();
        bidText.Text = bidPersentText.Text = StaticStrings.bidValuesStrings[0];
        ShowBid();
    }

    /// <summary>
    /// The selector in use shows the stake and steps within the stake table; the other one is dead,
    /// so only one label ever tells the stake that START uses.
    /// </summary>
    private void ShowBid()
    {
        var first = ActivePanel == 1;
        (first ? bidText : bidPersentText).Text = StaticStrings.bidValuesStrings[currentBidIndex];
        Game.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        var canLower = currentBidIndex > 0;
        var canRaise = currentBidIndex < StaticStrings.bidValues.Length - 1;
        MinusButton.Interactable = first && canLower;
        PlusButton.Interactable = first && canRaise;
        MinusButtonpersent.Interactable = !first && canLower;
        PlusButtonpersent.Interactable = !first && canRaise;
    }

    public void setCreatedProvateRoom() => Game.JoinedByID = false;

    /// <summary>
    /// A join by code that joined nothing: the table is again the one this screen shows, made by this player
    /// with its stake and rules, so START makes the room instead of joining the code's.
    /// </summary>
    public void TakeBackTable()
    {
        var game = Game;
        game.JoinedByID = false;
        game.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        var chosen = Array.FindIndex(Toggles, t => t.IsOn);
        if (chosen >= 0) game.mode = modes[chosen];
    }

    /// <summary>START: refused with too few coins; otherwise the menu opens the lobby and the search or the room starts.</summary>
    public void startGame()
    {
        var game = Game;
        if (game.myPlayerData.GetCoins() < game.payoutCoins)
        {
            NotEnoughCoins?.Invoke();
            return;
        }
        if (game.type == MyGameType.Private) _device.Log.Info(game.JoinedByID ? "Joined by id!" : "Joined and created");
        Started?.Invoke();
    }
}
