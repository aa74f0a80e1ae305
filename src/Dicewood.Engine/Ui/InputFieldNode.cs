using System.Numerics;
using System.Text;

namespace Dicewood.Engine.Ui;

public enum InputContent : byte
{
    Standard,
    /// <summary>Digits only (room codes, amounts).</summary>
    Digits,
    /// <summary>Shown as bullets; no spaces.</summary>
    Password,
    /// <summary>No spaces.</summary>
    Email,
}

/// <summary>
/// A single-line text box. Typing, paste and backspace act at the caret while the field has focus;
/// control characters and line breaks are dropped and the text never exceeds <see cref="MaxLength"/>.
/// </summary>
public class InputFieldNode : ControlNode
{
    private string _text = "";
    private int _caret;

    public InputFieldNode(string name = "") : base(name)
    {
        ClickSound = null;
        Radius = 10;
        Outline = new Color(180, 180, 195);
        OutlineWidth = 2;
    }

    public Signal<string> OnValueChanged { get; } = new();
    /// <summary>Enter pressed while focused.</summary>
    public Signal<string> OnSubmit { get; } = new();
    /// <summary>Focus lost or Enter pressed.</summary>
    public Signal<string> OnEndEdit { get; } = new();

    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 22;
    public Color TextColor { get; set; } = Color.NearBlack;
    public Color PlaceholderColor { get; set; } = new(130, 130, 145);
    /// <summary>0 means no limit.</summary>
    public int MaxLength { get; set; }
    public InputContent Content { get; set; }
    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "", MaxLength == 0 ? int.MaxValue : MaxLength);
            if (clean == _text) return;
            _text = clean;
            _caret = _text.Length;
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>What the renderer shows: bullets for a password.</summary>
    public string DisplayText => Content == InputContent.Password ? new string('•', _text.Length) : _text;

    public int CaretIndex
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Inset of the text from the left and right edges of the box.</summary>
    public const float TextInset = 16;

    private int _viewStart;

    /// <summary>
    /// The part of <see cref="DisplayText"/> the box shows: while focused it starts where it started last
    /// time and moves only as far as needed to keep the caret in view, like a desktop text box.
    /// </summary>
    public (int Start, int End) VisibleRange(Func<string, float> width)
    {
        var shown = DisplayText;
        float room = Math.Max(0, LocalRect.Width - 2 * TextInset);
        // Without focus the box shows the start of the text; with focus the part around the caret.
        int caret = IsFocused ? Math.Clamp(_caret, 0, shown.Length) : 0;
        int start = Math.Clamp(_viewStart, 0, caret);
        while (start < caret && width(shown[start..caret]) > room) start++;
        // Room left at the end (text deleted): show more of the start again.
        while (start > 0 && width(shown[(start - 1)..]) <= room) start--;
        int end = shown.Length;
        while (end > caret && width(shown[start..end]) > room) end--;
        _viewStart = start;
        return (start, end);
    }

    /// <summary>Puts the caret at the character boundary nearest to a point of the box (local units).</summary>
    public void PlaceCaret(float localX, Func<string, float> width)
    {
        var shown = DisplayText;
        var (start, end) = VisibleRange(width);
        float x = localX - TextInset;
        int best = start;
        float bestDistance = Math.Abs(x);
        for (int i = start + 1; i <= end; i++)
        {
            if (i < shown.Length && char.IsLowSurrogate(shown[i])) continue;
            float d = Math.Abs(width(shown[start..i]) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        _caret = best;
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Clean(value ?? "", MaxLength == 0 ? int.MaxValue : MaxLength);
        _caret = _text.Length;
    }

    /// <summary>Inserts typed or pasted text at the caret, as far as the length limit allows.</summary>
    public void Insert(string typed)
    {
        var room = MaxLength == 0 ? int.MaxValue : MaxLength - _text.Length;
        if (room <= 0 || string.IsNullOrEmpty(typed)) return;
        var clean = Clean(typed, room);
        if (clean.Length == 0) return;
        _text = _text.Insert(_caret, clean);
        _caret += clean.Length;
        OnValueChanged.Invoke(_text);
    }

    public void Backspace()
    {
        if (_caret == 0) return;
        var cut = char.IsLowSurrogate(_text[_caret - 1]) && _caret >= 2 ? 2 : 1;
        _text = _text.Remove(_caret - cut, cut);
        _caret -= cut;
        OnValueChanged.Invoke(_text);
    }

    public void DeleteForward()
    {
        if (_caret >= _text.Length) return;
        var cut = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
        _text = _text.Remove(_caret, cut);
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Moves the caret by whole characters: it never stops inside a surrogate pair (an emoji).</summary>
    public void MoveCaret(int delta)
    {
        for (; delta < 0 && _caret > 0; delta++)
            _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        for (; delta > 0 && _caret < _text.Length; delta--)
            _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
    }

    public void Submit()
    {
        OnSubmit.Invoke(_text);
        OnEndEdit.Invoke(_text);
    }

    private string Clean(string input, int limit)
    {
        var sb = new StringBuilder(Math.Min(input.Length, 64));
        foreach (var rune in input.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (Content == InputContent.Digits && !Rune.IsDigit(rune)) continue;
            if (Content is InputContent.Password or InputContent.Email && Rune.IsWhiteSpace(rune)) continue;
            if (sb.Length + rune.Utf16SequenceLength > limit) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    protected internal override void Activate(Vector2 localPoint)
    {
        if (Device.Current?.MeasureText is { } measure) PlaceCaret(localPoint.X, t => measure(t, FontSize));
    }
}
