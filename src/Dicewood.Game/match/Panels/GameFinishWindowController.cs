using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Panels;

/// <summary>
/// The finish window: up to four rows (0 = first place) with avatar, name, a highlight on the local
/// player's row and a place marker, and the first and second prize displays.
/// </summary>
public sealed class GameFinishWindowController
{
    public Node Window;
    public Node[] AvatarsMain;
    public ImageNode[] AvatarsImage;
    public TextNode[] Names;
    public Node[] Backgrounds;
    public Node[] PrizeMainObjects;
    public TextNode[] prizeText;
    public Node[] placeIndicators;

    /// <summary>Called after the rows are filled, so the screen can fit the window to them.</summary>
    public Action<FinishWindowPlan>? RowsShown;

    /// <summary>What the window showed last; null until it opened.</summary>
    public FinishWindowPlan? Shown { get; private set; }

    public GameFinishWindowController(Node window, Node[] avatarsMain, ImageNode[] avatarsImage, TextNode[] names,
        Node[] backgrounds, Node[] prizeMainObjects, TextNode[] prizeText, Node[] placeIndicators)
    {
        Window = window;
        AvatarsMain = avatarsMain;
        AvatarsImage = avatarsImage;
        Names = names;
        Backgrounds = backgrounds;
        PrizeMainObjects = prizeMainObjects;
        this.prizeText = prizeText;
        this.placeIndicators = placeIndicators;
        foreach (var row in AvatarsMain) row.Active = false;
    }

    public void showWindow(IReadOnlyList<PlayerObject> playersFinished, IReadOnlyList<PlayerObject> otherPlayers,
        int firstPlacePrize, int secondPlacePrize, string myId)
    {
        var plan = FinishWindowPlan.Make(playersFinished.Select(p => p.id).ToList(), otherPlayers.Select(p => p.id).ToList(),
            myId, firstPlacePrize, secondPlacePrize);

        prizeText[0].Text = MatchText.Coins(firstPlacePrize);
        prizeText[1].Text = MatchText.Coins(secondPlacePrize);
        PrizeMainObjects[0].Active = firstPlacePrize != 0;
        PrizeMainObjects[1].Active = plan.ShowSecondPrize;
        Window.Active = true;
        Device.Current?.Animations.Play(Window, "ShowScreen");

        var all = playersFinished.Concat(otherPlayers).ToList();
        foreach (var row in plan.Rows)
        {
            var seat = all[row.Row];
            AvatarsMain[row.Row].Active = true;
            if (Device.Current is { } device) AvatarImage.Show(device, AvatarsImage[row.Row], seat.avatar);
            Names[row.Row].Text = seat.name;
            Backgrounds[row.Row].Active = row.Highlight;
            placeIndicators[row.Row].Active = row.ShowPlace;
        }
        Shown = plan;
        RowsShown?.Invoke(plan);
    }
}
