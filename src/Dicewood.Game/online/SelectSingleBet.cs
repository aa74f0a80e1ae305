using Dicewood.Engine.Ui;

namespace Dicewood.Game.Online;

/// <summary>
/// Makes the configuration screen's two stake selectors exclusive. Choosing a panel switches its toggle
/// on, locks both toggles and enables that panel's plus button; <see cref="Reset"/> frees and clears both
/// toggles and disables both plus buttons.
/// </summary>
public sealed class SelectSingleBet
{
    public readonly ToggleNode toggle1;
    public readonly ToggleNode toggle2;
    public readonly ButtonNode panel1plusBtn;
    public readonly ButtonNode panel2plusBtn;

    /// <summary>A panel (1 or 2) was chosen by its toggle.</summary>
    public Action<int>? Chosen;

    public SelectSingleBet(ToggleNode toggle1, ToggleNode toggle2, ButtonNode panel1plusBtn, ButtonNode panel2plusBtn)
    {
        this.toggle1 = toggle1;
        this.toggle2 = toggle2;
        this.panel1plusBtn = panel1plusBtn;
        this.panel2plusBtn = panel2plusBtn;
        toggle1.OnValueChanged.AddListener(on => { if (on) Choose(1); });
        toggle2.OnValueChanged.AddListener(on => { if (on) Choose(2); });
        toggle1.Interactable = toggle2.Interactable = true;
        toggle1.SetIsOnWithoutNotify(false);
        toggle2.SetIsOnWithoutNotify(false);
    }

    /// <summary>The chosen panel, 1 or 2; null until one is chosen after a reset.</summary>
    public int? ChosenPanel { get; private set; }

    public void Choose(int panel)
    {
        if (panel is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(panel));
        ChosenPanel = panel;
        toggle1.SetIsOnWithoutNotify(panel == 1);
        toggle2.SetIsOnWithoutNotify(panel == 2);
        toggle1.Interactable = toggle2.Interactable = false;
        (panel == 1 ? panel1plusBtn : panel2plusBtn).Interactable = true;
        Chosen?.Invoke(panel);
    }

    public void Reset()
    {
        ChosenPanel = null;
        toggle1.Interactable = toggle2.Interactable = true;
        toggle1.SetIsOnWithoutNotify(false);
        toggle2.SetIsOnWithoutNotify(false);
        panel1plusBtn.Interactable = panel2plusBtn.Interactable = false;
    }
}
