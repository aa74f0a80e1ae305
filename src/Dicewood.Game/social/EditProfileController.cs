using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>
/// The profile editor: the name (by the same rule as the menu's rename: an empty name is refused) and
/// the avatar, from the built-in ones and, when there is one, the social picture. SAVE writes both in
/// one update of the record.
/// </summary>
public sealed class EditProfileController : GameWindow
{
    public static readonly Color Chosen = ButtonGreen, NotChosen = Color.White;

    private readonly InitMenuScript _menu;
    public readonly InputFieldNode changeName;
    public readonly Node gridView;
    public readonly TextNode refusedText;
    public readonly ButtonNode saveButton;
    /// <summary>The avatar buttons' borders, in creation order.</summary>
    public readonly List<PanelNode> buttons = new();
    /// <summary>"fb" for the social picture, otherwise the decimal index of a built-in avatar.</summary>
    public string avatarIndex = "0";

    /// <summary>Raised after a save the backend accepted, with the picture now shown for the player.</summary>
    public event Action<string>? Saved;

    public EditProfileController(Device device, Node parent, InitMenuScript menu) : base(device, parent, "EditProfile", "EDIT PROFILE", 900, 640)
    {
        _menu = menu;
        changeName = Card.Add(Field("Name", "Your name", maxLength: PlayerNameRule.MaxLength)).At(200, 100, 500, 70).Localised(device);
        changeName.FontSize = 30;
        refusedText = Card.Add(Text("Refused", InitMenuScript.TooShortText, 22, ButtonRed)).At(0, 176, 900, 30).Localised(device);
        refusedText.Active = false;
        gridView = Card.Add(new Node("Avatars")).At(60, 214, 780, 300);
        saveButton = Card.Add(Button("Save", "SAVE", ButtonGreen)).At(330, 540, 240, 76).Localised(device);
        saveButton.OnClick.AddListener(Save);
    }

    public override void Show()
    {
        var game = GameManager.Instance;
        avatarIndex = game.myPlayerData.GetAvatarIndex();
        changeName.Text = game.nameMy;
        refusedText.Active = false;
        BuildGrid(game);
        base.Show();
    }

    private void BuildGrid(GameManager game)
    {
        gridView.RemoveAllChildren();
        buttons.Clear();
        var choices = new List<(string Choice, string Picture)>();
        if (game.facebookAvatar.Length > 0) choices.Add((MyPlayerData.FacebookAvatarIndex, game.facebookAvatar));
        for (int i = 0; i < Art.AvatarCount; i++) choices.Add((UserDataNumber.Format(i), Art.Avatar(i)));
        const int perRow = 7;
        for (int i = 0; i < choices.Count; i++)
        {
            var (choice, picture) = choices[i];
            var border = gridView.Add(new PanelNode("Border" + i) { Radius = 54, Fill = choice == avatarIndex ? Chosen : NotChosen })
                .At(i % perRow * 112, i / perRow * 112, 104, 104);
            var button = border.Add(new ButtonNode("Avatar") { Fill = Color.Transparent, EdgeDepth = 0, Radius = 48 }).At(6, 6, 92, 92);
            AvatarImage.Show(Device, button.Add(Image("Picture", Art.AvatarGuest, circle: true)), picture);
            button.Children[0].InputEnabled = false;
            button.Children[0].Stretch();
            buttons.Add(border);
            button.OnClick.AddListener(() => ClickButton(choice, border));
        }
    }

    public void ClickButton(string avatarIndex, PanelNode border)
    {
        this.avatarIndex = avatarIndex;
        foreach (var b in buttons) b.Fill = NotChosen;
        border.Fill = Chosen;
    }

    /// <summary>The picture of a choice; an index the avatars do not have shows the default avatar.</summary>
    public static string PictureOf(string choice, GameManager game) =>
        choice == MyPlayerData.FacebookAvatarIndex && game.facebookAvatar.Length > 0 ? game.facebookAvatar
        : UserDataNumber.TryParse(choice, out var i) && i >= 0 && i < Art.AvatarCount ? Art.Avatar(i) : Art.AvatarGuest;

    public void Save()
    {
        if (PlayerNameRule.Normalize(changeName.Text) is not { } name)
        {
            refusedText.Active = true;
            return;
        }
        var choice = avatarIndex;
        _menu.SaveProfile(name, choice, () =>
        {
            var game = GameManager.Instance;
            game.avatarMy = PictureOf(choice, game);
            Saved?.Invoke(game.avatarMy);
        });
        Hide();
    }
}
