namespace Dicewood.Game.Publisher;

// The rate, share, store and exit prompts, steered by the base document (the native layer shows a
// dialog's texts in the player's language, so they go to it as keys); the rated state is the local
// data file's one flag, which the rate prompts set and every reader reads.
public sealed partial class PluginManager
{
    public const string RateMessage = "Please Rate this game";

    private RatePopHandler? _ratePopHandler;
    private ExitGamePage? _exitGamePage;

    /// <summary>Plugs in the in-game pop-ups, made once the facade exists.</summary>
    public void UsePopUps(RatePopHandler rate, ExitGamePage exit)
    {
        _ratePopHandler = rate;
        _exitGamePage = exit;
    }

    public RatePopHandler? RatePopHandler => _ratePopHandler;
    public ExitGamePage? ExitGamePage => _exitGamePage;

    public void ShowRatePopUp()
    {
        if (ServerDataHandler.Instance?.BaseData is null) return;
        QuillonLibHandler_Quillon.Instance?.ShowAlertDialog(RateMessage, "Rate US", "Cancel", NativeDialogType.RATEPOPUP);
    }

    public void ShowRatePopUp(int levelNumber)
    {
        if (IsRatePromptDue(levelNumber)) ShowRatePopUp();
    }

    /// <summary>The rate prompt is on, lists this level, and the player has not rated.</summary>
    public static bool IsRatePromptDue(int levelNumber)
    {
        var rate = ServerDataHandler.Instance?.BaseData?.RatePopUp;
        var data = GameDataHandler.Instance?.GameData;
        return rate is { isEnabled: true } && rate.levelNumbers.Contains(levelNumber) && data is { isRated: false };
    }

    public void ShowSharePopUp()
    {
        if (ServerDataHandler.Instance?.BaseData is not { } data) return;
        QuillonLibHandler_Quillon.Instance?.ShowAlertDialog(data.SharePopUp.message, "Share", "Cancel", NativeDialogType.SHAREPOPUP);
    }

    public void ShowSharePopUp(int levelNumber)
    {
        if (ServerDataHandler.Instance?.BaseData?.SharePopUp.levelNumbers.Contains(levelNumber) == true) ShowSharePopUp();
    }

    /// <summary>The store page of one app when the document names a package, else the store's search for the publisher.</summary>
    public void MoreGames()
    {
        var more = ServerDataHandler.Instance?.CommonData?.MoreGames ?? "";
        if (more.Length == 0) return;
        _device.Platform.OpenUrl(more.Contains('.') ? StorePages.MarketPage(more) : StorePages.PublisherSearch(more));
    }

    public bool IsRated => _device.Find<GameDataHandler>()?.GameData?.isRated == true;

    public void ExitPage()
    {
        _device.Find<SliderMenuAdHandler>()?.ShowMoreGamesSideOff();
        BridgeManager_Quillon.Instance?.ShowExitPage();
    }

    /// <summary>After a match's results: the rate and share prompts of that level (the number of matches played).</summary>
    public void OfferLevelPrompts(int levelNumber)
    {
        _ratePopHandler?.ShowRatePopUp(levelNumber);
        ShowSharePopUp(levelNumber);
    }
}
