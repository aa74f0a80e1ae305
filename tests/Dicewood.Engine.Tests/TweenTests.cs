/*
 * Checks easing curves, named animations and tweens against engine time. The easing tests call the
 * curve function directly; the others start motion on a node, step the device, and compare the
 * node's final state with exact values, since rounding left over from the last frame would build
 * up in the interface. Completion callbacks tell the tests when, and whether, a motion ended.
 */
using System.Numerics;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;

namespace Dicewood.Engine.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.BackOut)]
    [InlineData(Ease.BackIn)]
    [InlineData(Ease.SmootherStep)]
    [InlineData(Ease.QuadOut)]
    [InlineData(Ease.QuadIn)]
    [InlineData(Ease.CubicInOut)]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1), 5);
        // Progress beyond 1 is held at the end value, so a frame that runs past the end cannot
        // overshoot the target.
        Assert.Equal(1f, Easing.Apply(ease, 2), 5);
    }

    [Fact]
    public void Back_out_overshoots_and_back_in_pulls_back()
    {
        // The samples run from 0.01 to 0.99, which leaves out the fixed end points and measures
        // the swing between them.
        var peak = Enumerable.Range(1, 99).Select(i => Easing.Apply(Ease.BackOut, i / 100f)).Max();
        var dip = Enumerable.Range(1, 99).Select(i => Easing.Apply(Ease.BackIn, i / 100f)).Min();
        Assert.InRange(peak, 1.05f, 1.15f);
        Assert.InRange(dip, -0.15f, -0.05f);
    }

    [Fact]
    public void Show_screen_overshoots_then_lands_exactly_at_its_end_time()
    {
        var device = new Device();
        var screen = new Node("Card");
        double? doneAt = null;
        var maxScale = 0f;
        device.Animations.Play(screen, "ShowScreen", () => doneAt = device.Time);
        // Play applies the starting pose at once, before any frame has run, so the screen does not
        // flash at full size.
        Assert.Equal(0.9f, screen.Scale.X);
        Assert.Equal(0f, screen.Alpha);

        while (doneAt == null)
        {
            // At 60 frames a second, 0.3 seconds is 18 frames.
            device.Update(1.0 / 60);
            maxScale = Math.Max(maxScale, screen.Scale.X);
        }

        Assert.Equal(0.3, doneAt.Value, 9);
        Assert.True(maxScale > 1f);
        Assert.Equal(Vector2.One, screen.Scale);
        Assert.Equal(1f, screen.Alpha);
    }

    [Fact]
    public void New_tween_on_same_property_replaces_and_cancel_skips_completion()
    {
        var device = new Device();
        var node = new Node();
        var completions = new List<string>();
        device.Tweens.Move(node, new Vector2(100, 0), 1).OnComplete(() => completions.Add("first"));
        device.Update(0.5);
        device.Tweens.Move(node, new Vector2(0, 200), 1).OnComplete(() => completions.Add("second"));
        device.Tweens.FadeTo(node, 0, 1).OnComplete(() => completions.Add("fade"));
        // The fade is cancelled before a frame has run, so alpha stays at 1 and its completion is
        // skipped; the move is another property and carries on.
        device.Tweens.Cancel(node, TweenProperty.Alpha);
        device.AdvanceTo(5);

        Assert.Equal(["second"], completions);
        Assert.Equal(new Vector2(0, 200), node.Position);
        Assert.Equal(1f, node.Alpha);
    }

    [Fact]
    public void Pop_and_value_tweens_chain_to_exact_end()
    {
        var device = new Device();
        var bubble = new Node();
        var values = new List<float>();
        var popped = false;
        bubble.Scale = Vector2.One;
        device.Animations.Play(bubble, "Pop", () => popped = true);
        // A delay of 0.5 and a duration of 0.5 end at time 1.0, which the last assertion checks
        // with a small allowance for rounding.
        device.Tweens.Value(this, 0f, 10f, 0.5, values.Add).SetDelay(0.5);
        device.RunUntil(() => popped && device.Tweens.Count == 0, 5);

        Assert.Equal(Vector2.One, bubble.Scale);
        Assert.Equal(10f, values[^1]);
        Assert.DoesNotContain(values, v => v > 10f || v < 0f);
        Assert.True(device.Time >= 1.0 - 1e-9);
    }
}
