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

    public override string Value => Handler.Format(key, Args);

    public override void OnLanguageChanged(Node node, string value)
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
