/*
 * Builds a hidden modal window once and reuses it for each code entry. Show resets the field, hint
 * and button, then each edit runs onValueChanged to match the hint and button to the text length.
 * The button and the field's submit both end in JoinByRoomID, which hands the typed text to the
 * Join callback; the menu sets that callback and does the actual room lookup.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>The dialog that joins a private room by its eight-digit code.</summary>
public sealed class EnterPrivateCodeDialogController
{
    public const int CodeLength = 8;

    public readonly Node Window;
    public readonly InputFieldNode inputField;
    public readonly TextNode confirmationText;
    public readonly ButtonNode joinButton;

    /// <summary>JOIN with a code of full length.</summary>
    public Action<string>? Join;

    public EnterPrivateCodeDialogController(Device device, Node parent)
    {
        Window = parent.Add(new Node("EnterPrivateCode"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(700, 400);
        card.Add(Text("Title", "JOIN BY CODE", 44, Color.NearBlack, bold: true)).At(0, 24, 700, 60).Localised(device);
        var close = CloseButton(card.Add(Button("Close", "", ButtonRed, 30)).At(620, 20, 60, 60));
        close.OnClick.AddListener(Hide);
        inputField = card.Add(new InputFieldNode("Code")
        {
            Placeholder = "Room code", FontSize = 36, MaxLength = 12, Content = InputContent.Digits, Radius = 14,
            Fill = new Color(244, 240, 230),
        }).At(150, 110, 400, 80).Localised(device);
        inputField.OnValueChanged.AddListener(_ => onValueChanged());
        inputField.OnSubmit.AddListener(_ => JoinByRoomID());
        confirmationText = card.Add(Text("Hint", "The code has 8 digits", 22, new Color(200, 60, 60))).At(0, 200, 700, 30).Localised(device);
        joinButton = card.Add(Button("Join", "JOIN", ButtonGreen)).At(230, 260, 240, 80).Localised(device);
        joinButton.OnClick.AddListener(JoinByRoomID);
        Window.Active = false;
        _device = device;
    }

    private readonly Device _device;

    public bool IsShown => Window.Active;

    public void Show()
    {
        inputField.Text = "";
        // Comes after the text is cleared: if clearing runs onValueChanged, the empty field would
        // turn the hint on.
        confirmationText.Active = false;
        joinButton.Interactable = false;
        Window.Active = true;
        Window.BringToFront();
        _device.Input.Focus(inputField);
    }

    public void Hide() => Window.Active = false;

    public void onValueChanged()
    {
        // Seven characters keep the hint up and JOIN off; the eighth swaps both.
        var full = inputField.Text.Length >= CodeLength;
        confirmationText.Active = !full;
        joinButton.Interactable = full;
    }

    public void JoinByRoomID()
    {
        // Submitting from the field bypasses the button, so its disabled state alone would not
        // stop a short code.
        if (inputField.Text.Length < CodeLength) return;
        // The window stays open here; the menu's handler hides it.
        Join?.Invoke(inputField.Text);
    }
}
