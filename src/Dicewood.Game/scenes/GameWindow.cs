using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Publisher;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// A window over a screen: a dimmer, a card with a title from the text table and a close button. While
/// shown it is a page of the back stack (when the run has one) and the back key closes it.
/// </summary>
public class GameWindow
{
    private readonly CallMethod _page;

    public GameWindow(Device device, Node parent, string name, string titleKey, float width, float height)
    {
        Device = device;
        Window = parent.Add(new Node(name));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        Card = Window.Add(GameSceneWidgets.Card("Card")).Centered(width, height);
        Title = Card.Add(Text("Title", "", 44, Color.NearBlack, bold: true)).At(80, 20, width - 160, 64).Localised(device, titleKey);
        CloseButton = Card.Add(Button("Close", "", ButtonRed)).At(width - 80, 20, 60, 60);
        CloseButton.Icon = Art.IconClose;
        CloseButton.OnClick.AddListener(Hide);
        Window.Active = false;
        _page = CallMethod.Of(Hide);
        device.Input.BackPressed += OnBack;
    }

    protected Device Device { get; }
    public Node Window { get; }
    public PanelNode Card { get; }
    public TextNode Title { get; }
    public ButtonNode CloseButton { get; }
    public bool IsShown => Window.Active;

    /// <summary>Raised after the window was hidden.</summary>
    public event Action? Hidden;

    public virtual void Show()
    {
        Window.Active = true;
        Window.BringToFront();
        if (Device.Find<StackManager>() is { } stack && (stack.pages.Count == 0 || !ReferenceEquals(stack.pages[^1], _page))) stack.Push(_page);
    }

    public void Hide()
    {
        if (!Window.Active) return;
        Window.Active = false;
        if (Device.Find<StackManager>() is { } stack && stack.pages.Count > 0 && ReferenceEquals(stack.pages[^1], _page)) stack.Pop();
        Hidden?.Invoke();
    }

    /// <summary>Stops listening to the back key (the scene holding the window is going).</summary>
    public virtual void Destroy() => Device.Input.BackPressed -= OnBack;

    private void OnBack()
    {
        if (Device.Input.BackHandled || !Window.ActiveInHierarchy) return;
        Hide();
        Device.Input.BackHandled = true;
    }
}
