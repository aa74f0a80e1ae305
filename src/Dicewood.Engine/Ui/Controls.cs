using System.Numerics;

namespace Dicewood.Engine.Ui;

/// <summary>A panel the pointer acts on. The input router drives the pressed and hovered states.</summary>
public abstract class ControlNode : PanelNode
{
    protected ControlNode(string name) : base(name) { }

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }
    /// <summary>Sound requested when the control is activated; null for silence.</summary>
    public string? ClickSound { get; set; } = "click";

    /// <summary>Press and release both landed on this control.</summary>
    protected internal abstract void Activate(Vector2 localPoint);
}

/// <summary>A push button with a label or icon and a darker lower edge that sinks while pressed.</summary>
public class ButtonNode : ControlNode
{
    public ButtonNode(string name = "", string? text = null) : base(name)
    {
        Text = text;
        Fill = new Color(255, 196, 0);
    }

    public Signal OnClick { get; } = new();
    public string? Text { get; set; }
    public float FontSize { get; set; } = 28;
    public Color TextColor { get; set; } = Color.NearBlack;
    public string? Icon { get; set; }
    /// <summary>Colour of the lower edge; null means a darker shade of the fill.</summary>
    public Color? EdgeColor { get; set; }
    public float EdgeDepth { get; set; } = 6;

    protected internal override void Activate(Vector2 localPoint) => OnClick.Invoke();
}

/// <summary>An on/off switch.</summary>
public class ToggleNode : ControlNode
{
    private bool _isOn;

    public ToggleNode(string name = "", bool isOn = false) : base(name) => _isOn = isOn;

    public Signal<bool> OnValueChanged { get; } = new();
    public string? Text { get; set; }
    public float FontSize { get; set; } = 22;
    /// <summary>Colour of the label beside the switch (white on a dark table).</summary>
    public Color TextColor { get; set; } = Color.NearBlack;
    public Color OnColor { get; set; } = Color.Green;
    public Color OffColor { get; set; } = new(190, 190, 200);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void Activate(Vector2 localPoint) => IsOn = !IsOn;
}

/// <summary>A pick list that opens below its box.</summary>
public class DropdownNode : ControlNode
{
    private int _value;

    public DropdownNode(string name = "") : base(name) { }

    public List<string> Options { get; } = new();
    public Signal<int> OnValueChanged { get; } = new();
    public float FontSize { get; set; } = 22;
    public Color TextColor { get; set; } = Color.NearBlack;
    public float ItemHeight { get; set; } = 48;
    public bool IsOpen { get; set; }

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (_value == v) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    /// <summary>
    /// True when the rows hang above the box: they would run off the bottom of the canvas below it, and
    /// there is more room above (a pick list near the bottom edge stays on screen).
    /// </summary>
    public bool OpensUpward
    {
        get
        {
            var m = CanvasMatrix;
            float list = Options.Count * ItemHeight;
            float top = Vector2.Transform(Vector2.Zero, m).Y, bottom = Vector2.Transform(new Vector2(0, LocalRect.Height), m).Y;
            float listBottom = Vector2.Transform(new Vector2(0, LocalRect.Height + list), m).Y;
            return listBottom > CanvasHeight && top > CanvasHeight - bottom;
        }
    }

    /// <summary>Rectangle of option row i, in this node's own space (rows hang below the box, or above it).</summary>
    public Rect OptionRect(int index) => OpensUpward
        ? new(0, (index - Options.Count) * ItemHeight, LocalRect.Width, ItemHeight)
        : new(0, LocalRect.Height + index * ItemHeight, LocalRect.Width, ItemHeight);

    /// <summary>The option row under a local point when open, else -1.</summary>
    public int OptionAt(Vector2 local)
    {
        if (!IsOpen || local.X < 0 || local.X >= LocalRect.Width) return -1;
        var y = OpensUpward ? local.Y + Options.Count * ItemHeight : local.Y - LocalRect.Height;
        if (y < 0) return -1;
        var i = (int)(y / ItemHeight);
        return i < Options.Count ? i : -1;
    }

    public override bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (base.ContainsCanvasPoint(canvasPoint)) return true;
        return IsOpen && TryCanvasToLocal(canvasPoint, out var local) && OptionAt(local) >= 0;
    }

    protected internal override void Activate(Vector2 localPoint)
    {
        var option = OptionAt(localPoint);
        if (option >= 0)
        {
            IsOpen = false;
            Value = option;
            return;
        }
        IsOpen = !IsOpen;
    }
}
