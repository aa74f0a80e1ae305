/*
 * Builds the star pop-up hidden, and lets the handler at the end open it when a level is due for a
 * rating prompt. Show resets the choice, a star tap goes through OnClickRate, which picks the one
 * send button to offer, and the button handlers hide the panel and report which button was used.
 * The shared state is selectedStars, from which Fill paints the stars.
 */
using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The in-game five-star pop-up: four or five stars offer the store, fewer a thank-you; either sets the
/// one rated flag, so the player is not asked again. "Later" (when the base document allows it) leaves
/// the flag unset.
/// </summary>
public sealed class RatePopUp_Quillon
{
    private readonly Device _device;
    private readonly PluginManager _plugin;

    public RatePopUp_Quillon(Device device, PluginManager plugin, Node layer)
    {
        _device = device;
        _plugin = plugin;
        RatePopObj = layer.Add(new Node("RatePopUp"));
        RatePopObj.Stretch();
        RatePopObj.Add(Dimmer("Dim"));
        var card = RatePopObj.Add(Card("Card")).Centered(760, 460);
        card.Add(Text("Title", "Enjoying Dicewood?", 40, Color.NearBlack, bold: true).Localised(device, "Enjoying Dicewood?")).At(30, 30, 700, 56);
        card.Add(Text("Ask", "Tap a star to rate us", 24, new Color(90, 90, 110)).Localised(device, "Tap a star to rate us")).At(30, 92, 700, 36);
        for (var i = 0; i < 5; i++)
        {
            // Stars are 100 wide and 120 apart, so index 0 starts at 95 and index 4 at 575, ending
            // at 675 on the 760-wide card.
            var star = card.Add(Button(i.ToString(CultureInfo.InvariantCulture), "", new Color(230, 226, 214), 20)).At(95 + i * 120, 150, 100, 100);
            star.Radius = 50;
            var filled = star.Add(new PanelNode("Filled") { Fill = ButtonGold, Radius = 50 });
            filled.Stretch(10);
            filled.BlocksPointer = false;
            star.Add(Text("Star", "★", 56, Color.White, bold: true)).Stretch();
            // The closures of a for loop share one i; without this copy every star would report 5.
            var index = i;
            star.OnClick.AddListener(() => OnClickRate(index));
            Stars.Add(star);
        }
        RateButton = card.Add(Button("Rate", "RATE", ButtonGreen).Localised(device, "RATE")).At(420, 320, 260, 80);
        RateButton.OnClick.AddListener(() => RateButtonClicked(RatePopObj));
        ThankYouButton = card.Add(Button("ThankYou", "SEND", ButtonBlue).Localised(device, "SEND")).At(420, 320, 260, 80);
        ThankYouButton.OnClick.AddListener(() => ThankYouButtonClicked(RatePopObj));
        LaterButton = card.Add(Button("Later", "LATER", ButtonRed).Localised(device, "LATER")).At(80, 320, 260, 80);
        LaterButton.OnClick.AddListener(() => CloseButton(RatePopObj));
        RatePopObj.Active = false;
    }

    public Node RatePopObj { get; }
    public List<ButtonNode> Stars { get; } = new();
    public int selectedStars { get; private set; }
    public ButtonNode RateButton { get; }
    public ButtonNode ThankYouButton { get; }
    public ButtonNode LaterButton { get; }

    public void Show()
    {
        // Needs an explicit true: when the base document is missing, the comparison is false and
        // LATER stays hidden.
        LaterButton.Active = ServerDataHandler.Instance?.BaseData?.RatePopUp.isNotNowButton == true;
        selectedStars = 0;
        Fill();
        RateButton.Active = false;
        ThankYouButton.Active = false;
        RatePopObj.Active = true;
        RatePopObj.BringToFront();
        // Children[1] is the card, because the constructor adds the dimmer first; a node added
        // before the card would be animated in its place.
        _device.Animations.Play(RatePopObj.Children[1], "ShowScreen");
    }

    public void OnClickRate(int star)
    {
        selectedStars = star + 1;
        // The index counts from zero: the fourth star, index 3, gives 4 and offers RATE, while
        // index 2 gives 3 and offers SEND. Both buttons share one spot, so only one may be active.
        RateButton.Active = selectedStars >= 4;
        ThankYouButton.Active = selectedStars < 4;
        Fill();
    }

    private void Fill()
    {
        // Picks the node to switch by position, so the order in which a star's children are added
        // matters.
        for (var i = 0; i < Stars.Count; i++) Stars[i].Children[0].Active = i < selectedStars;
    }

    public void RateButtonClicked(Node obj)
    {
        obj.Active = false;
        // Set before RateUS runs, so the flag records the press and not whether a rating was
        // really left.
        GameDataHandler.Instance?.SetRated();
        _plugin.SetReachedPage("New_RatePop_Rate_Button_Clicked");
        _plugin.RateUS();
    }

    public void ThankYouButtonClicked(Node obj)
    {
        obj.Active = false;
        GameDataHandler.Instance?.SetRated();
        PluginManager.ShowToast("Thank You for Your Feedback");
        _plugin.SetReachedPage("New_RatePop_Thankyou_Button_Clicked");
    }

    public void CloseButton(Node obj)
    {
        obj.Active = false;
        _plugin.SetReachedPage("New_RatePop_later_Button_Clicked");
    }
}

/// <summary>Offers the star pop-up after the levels the base document lists, until the player has rated.</summary>
public sealed class RatePopHandler(RatePopUp_Quillon popUp)
{
    public RatePopUp_Quillon RatePopObj => popUp;

    public void ShowRatePopUp(int levelNumber)
    {
        if (PluginManager.IsRatePromptDue(levelNumber)) popUp.Show();
    }
}
