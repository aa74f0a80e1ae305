using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;

namespace Dicewood.Game.Social;

/// <summary>
/// The language pick list: its options are the languages' own names, in column order, and it opens on
/// the current one. Choosing one matches its caption against the table's languages.
/// </summary>
public sealed class SelectLanguageHandler
{
    private readonly LanguageHandler _handler;

    public readonly DropdownNode dropDownListMultiLanguage;

    public SelectLanguageHandler(LanguageHandler handler, DropdownNode dropdown)
    {
        _handler = handler;
        dropDownListMultiLanguage = dropdown;
        dropdown.Options.Clear();
        dropdown.Options.AddRange(LanguageSelection.LanguageNames(handler));
        dropdown.SetValueWithoutNotify(Math.Clamp(handler.currentLanguageIndex, 0, Math.Max(0, dropdown.Options.Count - 1)));
        dropdown.OnValueChanged.AddListener(_ => SelectLanguage());
        handler.LanguageChanged += i => dropdown.SetValueWithoutNotify(i);
    }

    /// <summary>Takes the shown caption: a language's own name or its header name; the first match is stored.</summary>
    public void SelectLanguage()
    {
        var caption = dropDownListMultiLanguage.SelectedText ?? "";
        var names = LanguageSelection.LanguageNames(_handler);
        var index = names.ToList().IndexOf(caption);
        if (index >= 0) _handler.SetLanguageIndex(index);
        else _handler.SetLanguageIndex(caption);
    }
}
