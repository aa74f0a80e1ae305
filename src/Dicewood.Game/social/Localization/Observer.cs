using Dicewood.Engine.Ui;

namespace Dicewood.Game.Social.Localization;

/// <summary>
/// Language-specific content of one node. The handler re-applies it when the language changes and after
/// every scene load; it is applied once at once when attached.
/// </summary>
public abstract class Observer : ILanguageObserver
{
    protected Observer(LanguageHandler handler, string key)
    {
        Handler = handler;
        this.key = key;
    }

    protected LanguageHandler Handler { get; }

    /// <summary>The table key of the text shown.</summary>
    public readonly string key;

    /// <summary>The text of <see cref="key"/> in the current language, arguments put in.</summary>
    public virtual string Value => Handler.Text(key);

    public abstract void OnLanguageChanged(Node node, string value);

    public void Refresh(Node node) => OnLanguageChanged(node, Value);
}

/// <summary>Puts a key's text (with its arguments for {0}, {1}, ...) into the node's own text: a label, a button, a switch's label or a field's hint.</summary>
public sealed class UITextObserver : Observer
{
    public UITextObserver(LanguageHandler handler, string key, IReadOnlyList<object?>? args = null) : base(handler, key) => Args = args;

    public IReadOnlyList<object?>? Args { get; }

    public override string Value => Handler.Format(key, Args?.Select(a => a is TextKey k ? Handler.Text(k.Key) : a).ToList());

    public override void OnLanguageChanged(Node node, string value) => Put(node, value);

    /// <summary>Sets the node's own text: a label's, a button's, a switch's, or a field's hint.</summary>
    public static void Put(Node node, string value)
    {
        switch (node)
        {
            case TextNode t: t.Text = value; break;
            case ButtonNode b: b.Text = value; break;
            case ToggleNode g: g.Text = value; break;
            case InputFieldNode f: f.Placeholder = value; break;
        }
    }
}

/// <summary>An argument that is itself a key: it is looked up in the current language each time the text is.</summary>
public readonly record struct TextKey(string Key);

/// <summary>One of two keys by a condition the owner changes (a toggle's "CHAT" and "CLOSE"); the owner refreshes it after a change.</summary>
public sealed class SwitchedTextObserver : Observer
{
    private readonly Func<bool> _condition;
    private readonly string _whenFalse;

    public SwitchedTextObserver(LanguageHandler handler, Func<bool> condition, string whenTrue, string whenFalse) : base(handler, whenTrue)
    {
        _condition = condition;
        _whenFalse = whenFalse;
    }

    public override string Value => Handler.Text(_condition() ? key : _whenFalse);

    public override void OnLanguageChanged(Node node, string value) => UITextObserver.Put(node, value);
}

/// <summary>
/// A text that is a key of the table when the game knows it, and otherwise came from outside as it
/// stands: a chat phrase as sent between players (another version may send one this table lacks), a
/// message of the publisher's documents. The node's text is the key; whoever sets it refreshes the node.
/// </summary>
public sealed class MessageObserver : Observer
{
    private string _message = "", _shown = "";

    public MessageObserver(LanguageHandler handler) : base(handler, "") { }

    public override void OnLanguageChanged(Node node, string value)
    {
        var current = node switch { TextNode t => t.Text, ButtonNode b => b.Text ?? "", _ => _shown };
        if (current != _shown) _message = current;
        var localised = Handler.Lookup(_message);
        _shown = localised.Length > 0 ? localised : _message;
        UITextObserver.Put(node, _shown);
    }

    /// <summary>Binds a node whose text may be a key or an outside text, and shows it at once.</summary>
    public static T Bind<T>(T node, LanguageHandler handler) where T : Node
    {
        node.LanguageObserver = new MessageObserver(handler);
        node.LanguageObserver.Refresh(node);
        return node;
    }
}

/// <summary>Each option of a pick list is a key; the list shows them in the current language.</summary>
public sealed class DropdownObserver : Observer
{
    private readonly IReadOnlyList<string> _keys;

    public DropdownObserver(LanguageHandler handler, IReadOnlyList<string> keys) : base(handler, keys.Count > 0 ? keys[0] : "") => _keys = keys;

    public override void OnLanguageChanged(Node node, string value)
    {
        if (node is not DropdownNode d) return;
        d.Options.Clear();
        foreach (var k in _keys) d.Options.Add(Handler.Text(k));
    }
}

/// <summary>Shows one picture per language (in column order) and ignores the table; an index without a picture keeps the first.</summary>
public sealed class ImageObserver : Observer
{
    public ImageObserver(LanguageHandler handler, IReadOnlyList<string> sourceSprites) : base(handler, "") => this.sourceSprites = sourceSprites;

    public readonly IReadOnlyList<string> sourceSprites;

    public override void OnLanguageChanged(Node node, string value)
    {
        if (node is not ImageNode image || sourceSprites.Count == 0) return;
        var i = Handler.currentLanguageIndex;
        image.Sprite = sourceSprites[i < sourceSprites.Count ? i : 0];
    }
}
