/*
 * Fills a scene with sample content laid out at fixed coordinates, so that the generated pictures
 * and the engine's controls can be looked at and tried. Build needs a current device and adds the
 * background, bar, board and cards to the scene's root, one helper after another; Board hands back
 * its picture so that the pawn layer can be put on it. Three endless routines, Roll, Countdown and
 * Spin, keep changing their nodes after Build has returned, driven by the device's clock. The
 * button handlers just rewrite a status line, while the Sound switch really mutes the device.
 */
using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Board;

namespace Dicewood.Game.Scenes;

/// <summary>
/// A showcase of the generated content and every kind of screen object: the board with pawns of all
/// colours, dice and their roll, avatars, emoji, badges, and the interactive controls.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>
    /// Side of the square board picture. The frame and the dice tray are both 24 wider (664), which
    /// ends them at x 692, left of the cards that start at 716.
    /// </summary>
    private const float BoardSize = 640;

    private static readonly Color Ink = new(28, 24, 38);
    private static readonly Color Muted = new(92, 86, 112);
    private static readonly Color CardFill = new(255, 255, 255);
    private static readonly Color CardBottom = new(243, 240, 250);

    /// <summary>
    /// Adds everything to the scene's root and starts the routines. Later children lie over earlier
    /// ones, so the background has to come first.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Checked before a node is added, so a call without a current device throws and leaves the
        // root as it was.
        var device = Device.Current ?? throw new InvalidOperationException("The gallery is built inside a device frame.");
        var root = scene.Root;
        root.Add(new ImageNode("Background", Art.Background(0))).Stretch();
        TopBar(root);
        var board = Board(root);
        // Pawns, a joint, shared squares and an offered move, placed by the match's own rules.
        board.Add(BoardShowcase.Build(device, BoardSize).layer);
        DiceRow(root, device);
        Avatars(root);
        Rewards(root, device);
        EmojiGrid(root);
        Controls(root, device);
    }

    /// <summary>
    /// Adds a rounded white panel at the given place in the parent and returns it for the caller to
    /// fill. The title takes y 14 to 50, so callers start their main content at about 50 or lower;
    /// a null title adds no text node.
    /// </summary>
    private static PanelNode Card(Node parent, string name, float x, float y, float w, float h, string? title)
    {
        var card = parent.Add(new PanelNode(name) { Fill = CardFill, FillBottom = CardBottom, Radius = 24, Shadow = true, ShadowColor = new Color(0, 0, 0, 90) });
        card.SetRect(x, y, w, h);
        if (title != null)
            card.Add(new TextNode("Title", title) { FontSize = 28, Bold = true, Color = Ink, Align = TextAlign.Left }).SetRect(24, 14, w - 48, 36);
        return card;
    }

    private static void TopBar(Node root)
    {
        var bar = root.Add(new PanelNode("TopBar") { Fill = new Color(10, 12, 40, 170), Radius = 0 });
        bar.SetRect(0, 0, 1600, 84);
        bar.Add(new ImageNode("Logo", Art.Logo)).SetRect(26, 8, 68, 68);
        bar.Add(new TextNode("Title", "Dicewood") { FontSize = 44, Bold = true, Color = Color.White, Align = TextAlign.Left, ShadowColor = new Color(0, 0, 0, 150), ShadowOffset = new Vector2(0, 3) }).SetRect(100, 10, 360, 64);
        bar.Add(new TextNode("Subtitle", "Gallery") { FontSize = 22, Color = new Color(200, 190, 255), Align = TextAlign.Left }).SetRect(320, 26, 200, 36);

        // Every pawn picture: the single top of each colour, then the joint tops.
        for (int i = 0; i < 2 * Art.SeatColours.Length; i++)
        {
            // The index runs over the colours twice: i = 1 gives the single blue pawn, and i = 5
            // wraps to colour 1 again and gives the blue joint.
            var colour = Art.SeatColours[i % Art.SeatColours.Length];
            var sprite = i < Art.SeatColours.Length ? Art.Pawn(colour) : Art.PawnJoint(colour);
            // The extra 24 opens a gap between the two groups: pawn 3 stands at x 762 and pawn 4
            // at 840 instead of 816. The literal 4 has to agree with the number of seat colours.
            bar.Add(new ImageNode("Pawn" + i, sprite) { Fit = ImageFit.Contain }).SetRect(600 + i * 54 + (i >= 4 ? 24 : 0), 16, 44, 54);
        }

        var coins = bar.Add(new PanelNode("Coins") { Fill = new Color(0, 0, 0, 90), Radius = 24, Outline = new Color(255, 196, 0, 160), OutlineWidth = 2 });
        coins.SetRect(1110, 18, 210, 48);
        coins.Add(new ImageNode("Coin", Art.Coin)).SetRect(6, 4, 40, 40);
        // Fixed sample text, not a balance read from the game state.
        coins.Add(new TextNode("Amount", "12 500") { FontSize = 28, Bold = true, Color = Color.White, Align = TextAlign.Left }).SetRect(56, 4, 140, 40);

        // The ring is 72 wide and the avatar 60, so an offset of 6 makes them concentric. The
        // avatar is added second and lies over the ring.
        bar.Add(new ImageNode("Frame", Art.AvatarFrame) { Tint = Color.Gold }).SetRect(1344, 6, 72, 72);
        bar.Add(new ImageNode("Avatar", Art.Avatar(2))).SetRect(1350, 12, 60, 60);
        var menu = bar.Add(new ButtonNode("Menu") { Icon = Art.IconMenu, Fill = new Color(120, 80, 230), Radius = 16 });
        menu.SetRect(1440, 14, 60, 58);
        // The badge covers the Menu button's upper right corner (x 1484 to 1500), so it lets the
        // pointer through to keep that corner pressable.
        var badge = bar.Add(new ImageNode("MenuBadge", Art.Badge) { BlocksPointer = false });
        badge.SetRect(1484, 4, 28, 28);
        badge.Add(new TextNode("Count", "3") { FontSize = 16, Bold = true, Color = Color.White }).Stretch();
        var settings = bar.Add(new ButtonNode("Settings") { Icon = Art.IconSettings, Fill = new Color(0, 150, 200), Radius = 16 });
        settings.SetRect(1512, 14, 60, 58);
    }

    /// <summary>
    /// Returns the board picture rather than its frame: the pawn layer is built for BoardSize and
    /// has to share the picture's corner for pawns to land on the squares.
    /// </summary>
    private static Node Board(Node root)
    {
        var frame = root.Add(new PanelNode("BoardFrame") { Fill = new Color(255, 250, 238), FillBottom = new Color(236, 226, 204), Radius = 28, Shadow = true, ShadowColor = new Color(0, 0, 0, 110), ShadowOffset = new Vector2(0, 10) });
        frame.SetRect(28, 100, BoardSize + 24, BoardSize + 24);
        var board = frame.Add(new ImageNode("Board", Art.Board));
        // The inset of 12 is half of the 24 added to the frame, which leaves an equal border on
        // the four sides.
        board.SetRect(12, 12, BoardSize, BoardSize);
        return board;
    }

    private static void DiceRow(Node root, Device device)
    {
        var tray = root.Add(new PanelNode("DiceTray") { Fill = new Color(0, 0, 0, 80), Radius = 22, Outline = new Color(255, 255, 255, 40), OutlineWidth = 2 });
        tray.SetRect(28, 782, BoardSize + 24, 96);
        // Faces stand 76 apart, so the sixth ends at x 462, just short of the first plate at 474.
        // A larger step would run them into the plates.
        for (int v = 1; v <= 6; v++) tray.Add(new ImageNode("Dice" + v, Art.Dice(v))).SetRect(14 + (v - 1) * 76, 14, 68, 68);
        var plate = tray.Add(new ImageNode("Plate", Art.DicePlate("blue")));
        plate.SetRect(BoardSize + 24 - 190, 6, 84, 84);
        var rolling = plate.Add(new ImageNode("Rolling", Art.DiceRoll(0)));
        rolling.SetRect(12, 12, 60, 60);
        // Roll has no end of its own; it swaps this node's picture for as long as the routine is
        // run.
        device.Routines.Start(rolling, Roll(rolling, device));
        var plate2 = tray.Add(new ImageNode("Plate2", Art.DicePlate("red")));
        plate2.SetRect(BoardSize + 24 - 98, 6, 84, 84);
        plate2.Add(new ImageNode("Face", Art.Dice(6))).SetRect(12, 12, 60, 60);
    }

    /// <summary>
    /// One pass plays the sound, shows eight frames of 0.06 s and then rests on a face for 1.2 s,
    /// about 1.7 s together. The yields hand control back to the device; without them the loop
    /// would hang it.
    /// </summary>
    private static IEnumerator<Wait> Roll(ImageNode die, Device device)
    {
        int face = 1;
        while (true)
        {
            device.Audio.Play(Art.Sounds.Dice);
            for (int f = 0; f < Art.DiceRollFrames; f++)
            {
                die.Sprite = Art.DiceRoll(f);
                yield return Wait.Seconds(0.06);
            }
            // Steps through the faces in order instead of drawing at random. The first roll ends
            // on 2, and after 6 the remainder is 0, so the next is 1.
            face = face % 6 + 1;
            die.Sprite = Art.Dice(face);
            yield return Wait.Seconds(1.2);
        }
    }

    private static void Avatars(Node root)
    {
        var card = Card(root, "Avatars", 716, 100, 364, 318, "Players");
        // Same order as the seat colour names in Art, one colour for each of the four columns.
        Color[] seat = [Color.Red, Color.Blue, Color.Yellow, Color.Green];
        for (int i = 0; i < Art.AvatarCount; i++)
        {
            // The remainder picks the column and the whole quotient the row: avatar 6 is in column
            // 2, row 1, at x 186, y 144. Twelve avatars make three rows, which just fit the card's
            // height of 318.
            float x = 22 + i % 4 * 82, y = 60 + i / 4 * 84;
            card.Add(new ImageNode("Ring" + i, Art.AvatarFrame) { Tint = seat[i % 4] }).SetRect(x - 4, y - 4, 80, 80);
            card.Add(new ImageNode("Avatar" + i, Art.Avatar(i))).SetRect(x + 2, y + 2, 68, 68);
        }
    }

    private static void Rewards(Node root, Device device)
    {
        var card = Card(root, "Rewards", 716, 432, 364, 212, "Results");
        // Places count from 1, so p - 1 puts the first badge at the left edge; the fourth ends at
        // x 262, before the crown at 272.
        for (int p = 1; p <= 4; p++) card.Add(new ImageNode("Place" + p, Art.Place(p))).SetRect(20 + (p - 1) * 62, 58, 56, 56);
        card.Add(new ImageNode("Crown", Art.Crown)).SetRect(272, 52, 72, 58);
        card.Add(new ImageNode("Lock", Art.HomeLock)).SetRect(20, 128, 48, 56);
        card.Add(new ImageNode("Left", Art.LeftRoom)).SetRect(80, 128, 56, 56);

        // The countdown ring runs down over ten seconds and turns from green to red.
        var avatar = card.Add(new ImageNode("RingAvatar", Art.Avatar(5)));
        avatar.SetRect(158, 126, 60, 60);
        // The radial fill is what lets Countdown show a part of the ring by setting FillAmount.
        var ring = card.Add(new ImageNode("Ring", Art.TimerRing) { FillMethod = FillMethod.Radial360, Tint = Color.Green });
        ring.SetRect(150, 118, 76, 76);
        device.Routines.Start(ring, Countdown(ring, device));

        // A speech bubble with an emoji beside the seat's avatar, as a seat shows it.
        var bubble = card.Add(new ImageNode("Bubble", Art.Bubble));
        bubble.SetRect(226, 110, 112, 80);
        bubble.Add(new ImageNode("BubbleEmoji", Art.Emoji(1))).SetRect(32, 8, 48, 48);
    }

    /// <summary>
    /// Works out the ring from the time elapsed since its first step, not by subtracting per frame,
    /// so uneven frames do not make it drift.
    /// </summary>
    private static IEnumerator<Wait> Countdown(ImageNode ring, Device device)
    {
        double start = device.Time;
        while (true)
        {
            // Falls from 1 towards 0 and jumps back to 1 every ten seconds: 12.5 s after the start
            // the remainder is 2.5, which leaves 0.75 of the ring.
            float left = 1 - (float)((device.Time - start) % 10 / 10);
            ring.FillAmount = left;
            // The scaled value is clamped because it leaves 0..1 at both ends. The ring is plain
            // green while more than 0.8 is left, mixed at 0.5 (weight 0.55), and plain red below
            // about 0.13.
            ring.Tint = Color.Red.Lerp(Color.Green, Math.Clamp(left * 1.5f - 0.2f, 0, 1));
            yield return Wait.NextFrame;
        }
    }

    private static void EmojiGrid(Node root)
    {
        var card = Card(root, "Emoji", 716, 658, 364, 220, "Emoji");
        var count = card.Add(new TextNode("Count", $"{Art.EmojiPacks} packs") { FontSize = 18, Color = Muted, Align = TextAlign.Right });
        count.SetRect(200, 18, 140, 30);
        // Six cells of 48, five gaps of 6 and the padding need 326 of the 336 available. A seventh
        // column would not fit.
        var scroll = card.Add(new ScrollViewNode("EmojiScroll") { Layout = LayoutKind.Grid, CellSize = new Vector2(48, 48), Spacing = 6, Padding = 4, Columns = 6 });
        scroll.SetRect(14, 54, 336, 156);
        // The 72 emoji make twelve rows, far taller than the view. The pictures do not block the
        // pointer, which leaves dragging over them to the scroll view.
        for (int e = 0; e < Art.EmojiCount; e++) scroll.Content.Add(new ImageNode("Emoji" + e, Art.Emoji(e)) { BlocksPointer = false });
    }

    private static void Controls(Node root, Device device)
    {
        var card = Card(root, "Controls", 1100, 100, 472, 778, "Table setup");
        var status = card.Add(new TextNode("Status", "Pick a mode and press Play") { FontSize = 18, Color = Muted, Align = TextAlign.Left });
        status.SetRect(24, 50, 380, 26);
        var spinner = card.Add(new ImageNode("Spinner", Art.Spinner) { Tint = new Color(120, 80, 230) });
        spinner.SetCentered(28, 28);
        // Done after SetCentered so that these anchors stand: Position then counts from the card's
        // corner, not from its middle.
        spinner.AnchorMin = spinner.AnchorMax = Vector2.Zero;
        spinner.Position = new Vector2(434, 62);
        device.Routines.Start(spinner, Spin(spinner, device));

        card.Add(new TextNode("ModeLabel", "Mode") { FontSize = 18, Bold = true, Color = Muted, Align = TextAlign.Left }).SetRect(24, 84, 200, 24);
        // The code is kept as text, and an empty field means that no room was given; the Play
        // handler tests for that.
        var input = card.Add(new InputFieldNode("RoomCode") { Placeholder = "Room code", Content = InputContent.Digits, MaxLength = 8 });
        input.SetRect(250, 110, 198, 52);
        card.Add(new TextNode("CodeLabel", "Private room") { FontSize = 18, Bold = true, Color = Muted, Align = TextAlign.Left }).SetRect(250, 84, 200, 24);

        var sound = card.Add(new ToggleNode("Sound", true) { Text = "Sound" });
        sound.SetRect(24, 182, 200, 44);
        var vibrate = card.Add(new ToggleNode("Vibration", false) { Text = "Vibration" });
        vibrate.SetRect(250, 182, 200, 44);
        // The switch means "sound on" and Muted means the opposite, hence the negation.
        sound.OnValueChanged.AddListener(on => device.Audio.Muted = !on);

        var play = card.Add(new ButtonNode("Play", "PLAY") { Fill = new Color(40, 190, 80), TextColor = Color.White, FontSize = 36, Radius = 18, EdgeDepth = 8 });
        play.SetRect(24, 248, 424, 80);
        var friends = card.Add(new ButtonNode("Friends", "FRIENDS") { Fill = new Color(30, 120, 255), TextColor = Color.White, Icon = Art.IconFriends });
        friends.SetRect(24, 342, 206, 64);
        var shop = card.Add(new ButtonNode("Shop", "SHOP") { Fill = new Color(150, 80, 230), TextColor = Color.White, Icon = Art.IconShop });
        shop.SetRect(242, 342, 206, 64);
        var leave = card.Add(new ButtonNode("Leave", "LEAVE") { Fill = new Color(235, 60, 60), TextColor = Color.White });
        leave.SetRect(24, 418, 206, 64);
        var locked = card.Add(new ButtonNode("Locked", "LOCKED") { Interactable = false });
        locked.SetRect(242, 418, 206, 64);

        var modes = card.Add(new DropdownNode("ModeChoice") { Fill = Color.White, Radius = 10 });
        modes.Options.AddRange(["Classic", "Master", "Quick"]);
        modes.SetRect(24, 110, 206, 52);

        // The lambda reads the dropdown and the field when Play is pressed, not now. With Master
        // and 1234 it reports "Playing Master in room 1234"; with an empty code the room part is
        // left out.
        play.OnClick.AddListener(() => status.Text = $"Playing {modes.SelectedText}{(input.Text.Length > 0 ? " in room " + input.Text : "")}");
        friends.OnClick.AddListener(() => status.Text = "Friends are online");
        shop.OnClick.AddListener(() => status.Text = "The shop opens soon");
        leave.OnClick.AddListener(() => status.Text = "Left the table");

        card.Add(new TextNode("ListTitle", "Leaderboard") { FontSize = 22, Bold = true, Color = Ink, Align = TextAlign.Left }).SetRect(24, 498, 300, 30);
        var list = card.Add(new ScrollViewNode("Leaderboard") { Layout = LayoutKind.Vertical, Spacing = 8, Padding = 8, Fill = new Color(238, 234, 248), Radius = 16 });
        list.SetRect(24, 534, 424, 226);
        string[] names = ["Mira", "Jonas", "Aiyana", "Theo", "Sakura", "Lukas", "Noor", "Pedro", "Ingrid", "Kofi"];
        for (int i = 0; i < names.Length; i++)
        {
            var row = list.Content.Add(new PanelNode("Row" + i) { Fill = Color.White, Radius = 12, BlocksPointer = false });
            // Just the height is given here; the width is left to the list's vertical layout.
            row.Size = new Vector2(0, 52);
            row.Add(new TextNode("Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { FontSize = 22, Bold = true, Color = Muted }).SetRect(6, 0, 30, 52);
            // The row index doubles as avatar number. Ten names stay below the twelve avatars; a
            // list longer than that would ask for pictures Art does not name.
            row.Add(new ImageNode("Avatar", Art.Avatar(i))).SetRect(40, 5, 42, 42);
            row.Add(new TextNode("Name", names[i]) { FontSize = 22, Color = Ink, Align = TextAlign.Left }).SetRect(92, 0, 180, 52);
            row.Add(new ImageNode("Coin", Art.Coin)).SetRect(270, 14, 24, 24);
            // Amounts fall by 7 450 a row, from 98 000 to 30 950 in the tenth, so they agree with
            // the ranks.
            row.Add(new TextNode("Coins", Grouped(98_000 - i * 7_450)) { FontSize = 22, Bold = true, Color = Ink, Align = TextAlign.Left }).SetRect(300, 0, 100, 52);
        }
    }

    private static IEnumerator<Wait> Spin(Node spinner, Device device)
    {
        while (true)
        {
            // Scaling by the frame's duration keeps the speed at 300 degrees a second whatever the
            // frame rate; at 60 frames a second it is 5 degrees a frame.
            spinner.Rotation -= 300 * device.DeltaTime; // clockwise
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Whole numbers with spaces between thousands (12 500).</summary>
    private static string Grouped(long n)
    {
        // The sign is taken off first so that it is not counted as a digit when the groups are
        // cut.
        var s = Math.Abs(n).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var parts = new List<string>();
        // Cuts groups of three from the right and puts each in front: "12500" gives "500", then
        // "12", where Math.Max stops the slice at the start of the text. Zero gives the single
        // group "0".
        for (int end = s.Length; end > 0; end -= 3) parts.Insert(0, s[Math.Max(0, end - 3)..end]);
        return (n < 0 ? "-" : "") + string.Join(" ", parts);
    }
}
