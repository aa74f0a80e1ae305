using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Social.Localization;

/// <summary>
/// Binds a node's text to a key of the text table: <c>label.Localise("Your name")</c>, or
/// <c>label.Localise("Earn {0} coins", CoinText.Format(n))</c>. Without a key, the node's current text is
/// the key (<c>Button("Ok", "OK", ...).Localise()</c>). The node shows the current language at once and
/// follows every change; setting another key replaces the binding.
/// </summary>
public static class Localise
{
    public static T Localised<T>(this T node, string key, params object?[] args) where T : Node =>
        node.Localised(LanguageHandler.Instance, key, args);

    /// <summary>Binds to the node's own current text (its label, or a field's hint) as the key.</summary>
    public static T Localised<T>(this T node) where T : Node => node.Localised(CurrentText(node));

    public static T Localised<T>(this T node, Device device, string key, params object?[] args) where T : Node =>
        node.Localised(LanguageHandler.For(device), key, args);

    /// <summary>Binds to the node's own current text as the key, on a given device.</summary>
    public static T Localised<T>(this T node, Device device) where T : Node => node.Localised(LanguageHandler.For(device), CurrentText(node));

    public static T Localised<T>(this T node, LanguageHandler handler, string key, params object?[] args) where T : Node
    {
        var observer = new UITextObserver(handler, key, args.Length == 0 ? null : args);
        node.LanguageObserver = observer;
        observer.Refresh(node);
        return node;
    }

    /// <summary>Shows a plain text (a name, a number) that no language changes, dropping any binding.</summary>
    public static T Plain<T>(this T node, string text) where T : Node
    {
        node.LanguageObserver = PlainText.Instance;
        switch (node)
        {
            case TextNode t: t.Text = text; break;
            case ButtonNode b: b.Text = text; break;
            case ToggleNode g: g.Text = text; break;
            case InputFieldNode f: f.Placeholder = text; break;
        }
        return node;
    }

    /// <summary>Marks the node's current text as one no language changes (a name, a number, a code).</summary>
    public static T Plain<T>(this T node) where T : Node
    {
        node.LanguageObserver = PlainText.Instance;
        return node;
    }

    /// <summary>The key a node's text is bound to, or null.</summary>
    public static string? KeyOf(Node node) => (node.LanguageObserver as Observer)?.key;

    private static string CurrentText(Node node) => node switch
    {
        TextNode t => t.Text,
        ButtonNode b => b.Text ?? "",
        ToggleNode g => g.Text ?? "",
        InputFieldNode f => f.Placeholder,
        _ => throw new ArgumentException("A " + node.GetType().Name + " has no text to localise."),
    };
}

/// <summary>Marks a node whose text is the same in every language (a name, a number, a code): nothing to re-apply.</summary>
public sealed class PlainText : ILanguageObserver
{
    public static readonly PlainText Instance = new();

    private PlainText() { }

    public void Refresh(Node node) { }
}
