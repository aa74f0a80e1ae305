/*
 * Drives the input side of the engine as a user would and checks which control reacts. A test
 * places controls at known coordinates, sends presses, moves, wheel steps, text or keys through
 * device.Input, and compares what the listeners collected with the expected result. Direct calls
 * such as PointerDown act at once, while events given to Queue wait for the next Update. The y
 * axis grows downward, and the points are worked out from the rectangles, so the two must be
 * changed together.
 */
using System.Numerics;
using Dicewood.Engine.Ui;

namespace Dicewood.Engine.Tests;

public class InputTests
{
    /// <summary>A scene root with two buttons stacked on the same spot: "under" first, "over" on top.</summary>
    private static (Device device, ButtonNode under, ButtonNode over, List<string> clicks) Stacked()
    {
        var device = new Device();
        var clicks = new List<string>();
        device.Scenes.Register("S", 0, _ => { });
        device.Scenes.LoadNow("S");
        var root = device.Scenes.Active!.Root;
        var under = root.Add(new ButtonNode("under"));
        under.SetRect(100, 100, 200, 80);
        var over = root.Add(new ButtonNode("over"));
        // The buttons share the area from x 150 to 300 and y 110 to 180. Points such as (200, 140)
        // lie in both, so the order and state of the buttons decide who gets the press.
        over.SetRect(150, 110, 200, 80);
        under.OnClick.AddListener(() => clicks.Add("under"));
        over.OnClick.AddListener(() => clicks.Add("over"));
        return (device, under, over, clicks);
    }

    /// <summary>
    /// Pairs a change made to the stacked buttons with the one that should get the click; null
    /// means that nobody does.
    /// </summary>
    public static TheoryData<string, string?> HitCases => new()
    {
        { "none", "over" },
        { "over inactive", "under" },
        { "over not interactable", "under" },
        { "over input disabled", "under" },
        { "under brought to front", "under" },
        { "backdrop above both", null },
        { "text above both", "over" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Click_goes_to_topmost_live_control(string change, string? expected)
    {
        var (device, under, over, clicks) = Stacked();
        var root = under.Parent!;
        switch (change)
        {
            case "over inactive": over.Active = false; break;
            case "over not interactable": over.Interactable = false; break;
            case "over input disabled": over.InputEnabled = false; break;
            case "under brought to front": under.BringToFront(); break;
            // A panel takes the press although it has no click listener, which is what makes it
            // work as a modal backdrop. The text node in the next case covers the same area but
            // lets the press through.
            case "backdrop above both": root.Add(new PanelNode("modal backdrop")).Stretch(); break;
            case "text above both": root.Add(new TextNode("label", "hi")).Stretch(); break;
        }

        device.Input.PointerDown(new Vector2(200, 140));
        device.Input.PointerUp(new Vector2(200, 140));

        Assert.Equal(expected == null ? [] : [expected], clicks);
    }

    [Theory]
    [InlineData("down up", 1)]                  // a quick tap: press and release in one poll
    [InlineData("down up down up", 2)]          // a quick double tap
    [InlineData("down move-off up-off", 0)]     // slid off before letting go
    [InlineData("down | up", 1)]                // pressed in one frame, released in the next
    public void Queued_pointer_events_are_all_routed_in_order_at_the_next_frame(string events, int expected)
    {
        var (device, _, over, clicks) = Stacked();
        // Lies inside the over button, so a press and release here count as a click on it.
        var on = new Vector2(300, 150);
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "down": device.Input.Queue(PointerAction.Down, on); break;
                case "up": device.Input.Queue(PointerAction.Up, on); break;
                case "move-off": device.Input.Queue(PointerAction.Move, new Vector2(1000, 800)); break;
                case "up-off": device.Input.Queue(PointerAction.Up, new Vector2(1000, 800)); break;
                case "|":
                    // Queued input alone counts as frame work. The check comes before Update
                    // because that call empties the queue.
                    Assert.True(device.HasFrameWork);
                    device.Update(1.0 / 60);
                    // The press must outlive the frame that handled it, or a release in the next
                    // frame would find nothing to complete.
                    Assert.True(over.IsPressed);
                    break;
            }
        }
        Assert.Empty(clicks); // nothing acts before the frame

        device.Update(1.0 / 60);

        // Two taps in one poll must give two entries: events are handled one by one and not
        // reduced to the last pointer state.
        Assert.Equal(Enumerable.Repeat("over", expected), clicks);
        Assert.False(over.IsPressed);
        Assert.False(device.Input.HasQueued);
    }

    [Fact]
    public void Release_elsewhere_cancels_and_listeners_are_replaced_and_isolated()
    {
        var (device, under, over, clicks) = Stacked();
        device.Input.PointerDown(new Vector2(300, 150));
        Assert.True(over.IsPressed);
        // A click needs the release on the control that was pressed; letting go elsewhere clears
        // the pressed state without calling the listeners.
        device.Input.PointerUp(new Vector2(1000, 800));
        Assert.False(over.IsPressed);
        Assert.Empty(clicks);

        over.OnClick.RemoveAllListeners();
        over.OnClick.AddListener(() => throw new InvalidOperationException("analytics down"));
        over.OnClick.AddListener(() => clicks.Add("replaced")); // runs although the one before failed
        Assert.True(device.Input.Click(over));
        // Click aims at the middle of the node, here (200, 140), and goes through normal hit
        // testing. The check accepts either a false result or a click that went to another button.
        Assert.False(device.Input.Click(under) && clicks[^1] == "under"); // the centre of under is covered by over
        Assert.Equal("replaced", clicks[0]);
        // The throwing listener adds nothing to clicks, so equal counts mean one sound per click
        // that got through, however many listeners the button has.
        Assert.Equal(clicks.Count, device.Audio.PlayCount("click"));
        Assert.True(device.Log.Contains("analytics down"));
    }

    [Fact]
    public void Icon_inside_button_bubbles_and_rotated_node_hits_its_turned_shape()
    {
        var (device, _, over, clicks) = Stacked();
        over.Add(new ImageNode("icon", "star")).SetRect(10, 10, 30, 30);
        // The icon handles no clicks itself, so the press passes up to the button that contains
        // it.
        Assert.True(device.Input.Click(over.Find("icon")!));
        Assert.Equal(["over"], clicks);

        // A bar hanging down from its pivot: a quarter turn clockwise (-90) swings it to the left
        // (west), as a clock hand at six moves to nine.
        var bar = over.Parent!.Add(new ButtonNode("bar"));
        bar.SetCentered(20, 400);
        // With the pivot at the middle of the top edge, the bar turns about (800, 450). After the
        // turn it reaches from there to x 400 and is 20 high.
        bar.Pivot = new Vector2(0.5f, 0);
        bar.Rotation = -90;
        Assert.Same(bar, device.Input.HitTest(new Vector2(800 - 150, 450)));
        Assert.Null(device.Input.HitTest(new Vector2(800 + 150, 450)));
        // This point lies on the bar as it hung before the turn, so a hit here would mean that the
        // rotation was ignored.
        Assert.Null(device.Input.HitTest(new Vector2(800, 450 + 150)));
    }

    [Fact]
    public void Input_field_typing_paste_caret_limit_and_submit()
    {
        var device = new Device();
        var field = device.Screen.Add(new InputFieldNode("code") { MaxLength = 8, Content = InputContent.Digits });
        field.SetRect(0, 0, 300, 60);
        var changes = new List<string>();
        string? submitted = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(t => submitted = t);

        device.Input.TextInput("12");          // no focus yet: ignored
        Assert.Equal("", field.Text);
        device.Input.Click(field);
        Assert.Same(field, device.Input.Focused);
        device.Input.TextInput("12");
        // The caret moves between the two digits, so 9 gives 192 and Backspace restores 12. The
        // caret is then after the 1, and End is needed for the paste to land behind the 2.
        device.Input.KeyDown(Key.Left);
        device.Input.TextInput("9");
        device.Input.KeyDown(Key.Backspace);   // removes the 9 at the caret
        device.Input.KeyDown(Key.End);
        device.Input.Paste("34 56\n7890");     // spaces and breaks dropped, cut at 8 chars
        Assert.Equal("12345678", field.Text);
        // A full field drops further typing and leaves its text as it was.
        device.Input.TextInput("9");
        Assert.Equal("12345678", field.Text);
        device.Input.KeyDown(Key.Enter);

        Assert.Equal("12345678", submitted);
        Assert.Null(device.Input.Focused);
        // One entry for each real change: the whole paste counts once, while caret moves and the
        // rejected 9 add nothing.
        Assert.Equal(["12", "192", "12", "12345678"], changes);
    }

    [Fact]
    public void Password_bullets_emoji_caret_and_escape_first_unfocuses_then_goes_back()
    {
        var device = new Device();
        var field = device.Screen.Add(new InputFieldNode { Content = InputContent.Password });
        field.SetRect(0, 0, 300, 60);
        var backs = 0;
        device.Input.BackPressed += () => backs++;
        device.Input.Click(field);
        device.Input.TextInput("pa ss");
        // Password content drops the space as it is typed, so the stored text has four characters
        // and the display shows four bullets.
        Assert.Equal("pass", field.Text);
        Assert.Equal("••••", field.DisplayText);
        device.Input.TextInput("🎲");           // the caret steps over the die as one character
        device.Input.KeyDown(Key.Left);
        device.Input.TextInput("!");
        device.Input.KeyDown(Key.Right);
        device.Input.KeyDown(Key.Backspace);
        // The die takes two UTF-16 units. Left must step over both for "!" to land before it, and
        // Backspace must remove both, or half a character would stay in the text.
        Assert.Equal("pass!", field.Text);
        // Escape goes to the focused field first and just ends the editing; with no focus left,
        // the next one raises BackPressed.
        device.Input.KeyDown(Key.Escape);
        Assert.Equal(0, backs);
        device.Input.KeyDown(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_and_long_text_scrolls_with_it()
    {
        // Every character 10 units wide; the box shows (132 - 2 * 16) / 10 = 10 of them.
        var device = new Device { MeasureText = (text, _) => text.Length * 10 };
        var field = device.Screen.Add(new InputFieldNode("email"));
        field.SetRect(0, 0, 132, 60);
        device.Input.Click(field);
        device.Input.TextInput("abcdef");

        device.Input.ClickAt(new Vector2(InputFieldNode.TextInset + 24, 30)); // between b and c, nearer c
        // The press is 24 units into the text, or 2.4 characters, which rounds to caret position
        // 2; the typed mark shows where it landed.
        device.Input.TextInput("_");
        Assert.Equal("ab_cdef", field.Text);

        // The caret still stands behind the typed mark, so it has to go to the end before more
        // text is appended.
        device.Input.KeyDown(Key.End);
        device.Input.TextInput("ghijklmn");                                 // 15 characters: the view follows the caret
        Func<string, float> width = t => t.Length * 10;
        // With the caret at 15 and room for ten characters, the view starts at 5.
        Assert.Equal((5, 15), field.VisibleRange(width));
        device.Input.ClickAt(new Vector2(InputFieldNode.TextInset + 1, 30)); // the first character shown
        // A press counts from the first visible character, so the scrolled-off five are added to
        // the position found.
        Assert.Equal(5, field.CaretIndex);
        device.Input.KeyDown(Key.Home);
        Assert.Equal((0, 10), field.VisibleRange(width));
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_live_field_and_wraps()
    {
        var device = new Device();
        var email = device.Screen.Add(new InputFieldNode("email"));
        // These two stand between the live fields in order, so Tab has to skip both the inactive
        // and the locked one.
        var hidden = device.Screen.Add(new InputFieldNode("hidden") { Active = false });
        var locked = device.Screen.Add(new InputFieldNode("locked") { Interactable = false });
        var password = device.Screen.Add(new InputFieldNode("password"));
        email.SetRect(0, 0, 300, 60);
        password.SetRect(0, 100, 300, 60);
        var ended = new List<string>();
        email.OnEndEdit.AddListener(ended.Add);

        device.Input.Click(email);
        device.Input.TextInput("a@b.c");
        device.Input.KeyDown(Key.Tab);
        device.Input.TextInput("secret");
        // No live field follows password, so the focus wraps round to email.
        device.Input.KeyDown(Key.Tab);

        Assert.Equal(("a@b.c", "secret", "", ""), (email.Text, password.Text, hidden.Text, locked.Text));
        Assert.Same(email, device.Input.Focused);
        // The field's OnEndEdit runs when Tab takes the focus away, with the final text; getting
        // the focus back raises nothing.
        Assert.Equal(["a@b.c"], ended);
    }

    [Fact]
    public void Scroll_view_lays_out_scrolls_by_wheel_and_drag_and_clips_hits()
    {
        var device = new Device();
        var view = device.Screen.Add(new ScrollViewNode("list") { Padding = 0, Spacing = 0 });
        view.SetRect(0, 0, 400, 300);
        var clicked = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var row = view.Content.Add(new ButtonNode("row" + i));
            row.Size = new Vector2(0, 100);
            // The lambda needs its own copy: the loop variable is shared by the lambdas and would
            // be 10 by the time a row is clicked.
            var n = i;
            row.OnClick.AddListener(() => clicked.Add(n));
        }
        // Sizes are worked out by the layout pass, so it must run before they are read. Ten rows
        // of 100 make a content height of 1000, and a view of 300 leaves 700 to scroll.
        Node.LayoutTree(device.Screen);
        Assert.Equal(new Vector2(400, 1000), view.Content.Size);
        Assert.Equal(new Vector2(0, 700), view.MaxOffset);

        // Wheel takes just a delta, so the pointer has to be over the list beforehand.
        device.Input.PointerMove(new Vector2(200, 150));
        device.Input.Wheel(new Vector2(0, -2));
        Assert.Equal(120, view.Offset.Y);
        device.Input.Wheel(new Vector2(0, -100));
        // One wheel step moves 60 units, so 100 steps would go far past the end; the offset stops
        // at its maximum.
        Assert.Equal(700, view.Offset.Y);

        // A drag scrolls and does not click the row it started on.
        device.Input.PointerDown(new Vector2(200, 250));
        device.Input.PointerMove(new Vector2(200, 280));
        device.Input.PointerMove(new Vector2(200, 450));
        device.Input.PointerUp(new Vector2(200, 450));
        // The pointer went down by 200 from where it was pressed, so the offset falls from 700 to
        // 500. The distance counts from the press, including the first short move.
        Assert.Equal(500, view.Offset.Y);
        Assert.Empty(clicked);

        // Rows scrolled out of the viewport are not hit below it.
        device.Input.PointerDown(new Vector2(200, 350));
        device.Input.PointerUp(new Vector2(200, 350));
        Assert.Empty(clicked);
        device.Input.PointerDown(new Vector2(200, 50));
        device.Input.PointerUp(new Vector2(200, 50));
        // At offset 500, a press at y 50 is at 550 in the content, which is row 5.
        Assert.Equal([5], clicked);
    }

    [Fact]
    public void Dropdown_opens_picks_an_option_and_closes_on_outside_press_or_escape()
    {
        var device = new Device();
        var behind = device.Screen.Add(new ButtonNode("behind"));
        behind.SetRect(0, 60, 300, 200);
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        var dd = device.Screen.Add(new DropdownNode("lang") { ItemHeight = 40 });
        dd.SetRect(0, 0, 300, 50);
        dd.Options.AddRange(["English", "Deutsch", "Español"]);
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        dd.SendToBack(); // even drawn below, the open list takes presses first

        device.Input.Click(dd);
        Assert.True(dd.IsOpen);
        // The rows start under the box at y 50 and are 40 high, so this is 10 units into the third
        // row, index 2. The point also lies on the button behind, which must not get the click.
        device.Input.PointerDown(new Vector2(100, 50 + 40 * 2 + 10));
        device.Input.PointerUp(new Vector2(100, 50 + 40 * 2 + 10));
        Assert.False(dd.IsOpen);
        Assert.Equal([2], picked);
        Assert.Equal("Español", dd.SelectedText);
        Assert.Equal(0, behindClicks);

        device.Input.Click(dd);
        device.Input.Click(behind);    // first press outside only closes the list
        Assert.False(dd.IsOpen);
        Assert.Equal(0, behindClicks);
        // Near the bottom edge the rows open above the box and stay on the canvas.
        dd.SetRect(0, Node.CanvasHeight - 60, 300, 50);
        device.Input.Click(dd);
        Assert.True(dd.IsOpen && dd.OpensUpward);
        // Three rows of 40 do not fit below the box, so the list starts 120 above it. This point
        // is 10 units into the first row: the options keep their order when opening upward.
        device.Input.ClickAt(new Vector2(100, Node.CanvasHeight - 60 - 40 * 3 + 10));
        Assert.Equal("English", dd.SelectedText);

        // Escape closes an open list before it counts as the back key.
        device.Input.Click(dd);
        device.Input.KeyDown(Key.Escape);
        Assert.False(dd.IsOpen);
        // The Escape was used up by the list, so it is not counted as a back press.
        Assert.Equal(0, device.Input.BackCount);
    }

    [Fact]
    public void Toggle_flips_and_notifies_and_find_resolves_paths()
    {
        var device = new Device();
        var panel = device.Screen.Add(new PanelNode("Settings"));
        panel.SetRect(0, 0, 600, 400);
        var sounds = panel.Add(new ToggleNode("Sounds", isOn: true));
        sounds.SetRect(10, 10, 100, 40);
        var values = new List<bool>();
        sounds.OnValueChanged.AddListener(values.Add);
        device.Input.Click(sounds);
        // Sets the toggle back on without calling the listeners, so the list holds just the false
        // from the click.
        sounds.SetIsOnWithoutNotify(true);
        Assert.Equal([false], values);
        Assert.Same(sounds, device.Screen.Find("Settings/Sounds"));
        // A bare name is found below the direct children too, while a name with slashes is
        // followed step by step; a missing step gives null.
        Assert.Same(sounds, device.Screen.Find("Sounds"));
        Assert.Null(device.Screen.Find("Settings/Nope"));
    }
}
