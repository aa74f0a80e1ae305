using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using TextReader = Dicewood.Game.Social.Localization.TextReader;

namespace Dicewood.Game.Tests.Social;

/// <summary>
/// Finds the shown texts of a tree that have no entry in every language: a node showing text must be bound
/// to a key of the table, or be marked as a plain text (a name, a number).
/// </summary>
public static class ShownTexts
{
    /// <summary>Adds a line to <paramref name="faults"/> for each such text below <paramref name="root"/>, and one when no text of the table shows at all.</summary>
    public static void Check(Node root, string where, List<string> faults)
    {
        var languages = TextReader.Instance.allLanguages;
        int shown = 0;
        root.Walk(node =>
        {
            var text = ShownText(node);
            if (string.IsNullOrEmpty(text)) return;
            if (node.LanguageObserver is Observer && node.ActiveInHierarchy) shown++;
            switch (node.LanguageObserver)
            {
                case Observer { key.Length: > 0 } observer when languages.Any(l => l.ValueOfKey(observer.key).Length == 0):
                    faults.Add($"{where}: {PathOf(node)} shows \"{text}\" from key \"{observer.key}\", which some language lacks");
                    break;
                // One letter alone ("X" on a close button) is a sign, not a word to translate.
                case null when text.Count(char.IsLetter) > 1:
                    faults.Add($"{where}: {PathOf(node)} shows \"{text}\" without a key (bind it, or mark a name or number as plain)");
                    break;
                // A word the table translates, marked plain, stays English in every language.
                case PlainText when languages.Any(l => l.ValueOfKey(text).Length > 0 && l.ValueOfKey(text) != text):
                    faults.Add($"{where}: {PathOf(node)} shows \"{text}\" marked plain, but the table translates it (bind it to its key)");
                    break;
            }
        });
        if (shown == 0) faults.Add(where + ": no text of the table is shown at all");
    }

    private static string? ShownText(Node node) => node switch
    {
        TextNode t => t.Text,
        ButtonNode b => b.Text,
        ToggleNode g => g.Text,
        InputFieldNode f => f.Text.Length == 0 ? f.Placeholder : null,
        _ => null,
    };

    private static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
