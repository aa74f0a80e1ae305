using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>
/// The language picker: one button per language of the text table, each in its own language; the
/// current one is lit. A choice changes every screen at once and is kept for the next start.
/// </summary>
public sealed class LanguageSelection : GameWindow
{
    public static readonly Color normaltx = new(244, 240, 230), hilighttx = new(255, 196, 0);

    private readonly LanguageHandler _handler;

    /// <summary>Child i is the button of language i.</summary>
    public readonly Node Board;

    public LanguageSelection(Device device, Node parent)
        : base(device, parent, "LanguageSelection", "LANGUAGE", 760, 140 + Rows(LanguageHandler.For(device)) * 90)
    {
        _handler = LanguageHandler.For(device);
        Board = Card.Add(new Node("Board")).At(40, 110, 680, Rows(_handler) * 90);
        var names = LanguageNames(_handler);
        for (int i = 0; i < names.Count; i++)
        {
            int index = i;
            // Each language's own name, the same in every language.
            var button = Board.Add(Button("Language" + i, names[i], normaltx, 28)).At(i % 2 * 350, i / 2 * 90, 330, 74).Plain();
            button.TextColor = Color.NearBlack;
            button.OnClick.AddListener(() => OnLanguageSelect(index));
        }
    }

    /// <summary>Each language's own name (the "LanguageName" row), in column order.</summary>
    public static IReadOnlyList<string> LanguageNames(LanguageHandler handler) =>
        handler.Languages.Select(l => l.ValueOfKey("LanguageName") is { Length: > 0 } own ? own : l.name).ToList();

    private static int Rows(LanguageHandler handler) => (handler.Languages.Count + 1) / 2;

    public override void Show()
    {
        HighLightButton();
        base.Show();
    }

    public void HighLightButton()
    {
        for (int i = 0; i < Board.Children.Count; i++)
            if (Board.Children[i] is ButtonNode b) b.Fill = i == _handler.currentLanguageIndex ? hilighttx : normaltx;
    }

    public void OnLanguageSelect(int indx)
    {
        _handler.SetLanguageIndex(indx);
        HighLightButton();
    }

    public void OnCloseClick() => Hide();
}
