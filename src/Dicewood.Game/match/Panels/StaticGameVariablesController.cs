using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Panels;

/// <summary>
/// The picture registry: built-in avatars and all emoji, by sprite name. It lives on the scene object
/// "StaticGameVariablesContainer", survives scene changes and registers itself with the game state.
/// </summary>
public sealed class StaticGameVariablesController
{
    public const string ContainerName = "StaticGameVariablesContainer";

    public List<string> avatars = new();
    public List<string> emoji = new();
    public int emojiPerPack = 12;
    public int packsCount = 6;

    public Node container { get; }

    public StaticGameVariablesController(Node container)
    {
        this.container = container;
        GameManager.Instance.staticGameVariablesController = this;
    }

    public void destroy()
    {
        container.Parent?.RemoveChild(container);
        var game = GameManager.Instance;
        if (ReferenceEquals(game.staticGameVariablesController, this)) game.staticGameVariablesController = null;
    }
}
