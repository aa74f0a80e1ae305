/*
 * Adds one named animation to a device, which callers then play by that name on a bubble node.
 */
using Dicewood.Engine;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Match.Panels;

/// <summary>The speech-bubble animation: the bubble pops in, stays a moment and fades out.</summary>
public static class MatchBubbles
{
    public const string AnimationName = "MessageBubbleAnimation";
    /// <summary>
    /// The wait at full size before the fade, not the whole run: 0.18 + 0.1 + 2.6 + 0.3 gives about
    /// 3.18 seconds.
    /// </summary>
    public const double ShowSeconds = 2.6;

    public static void Register(Device device)
    {
        if (device.Animations.Has(AnimationName)) return;
        device.Animations.Register(AnimationName, static (tweens, node, done) =>
        {
            node.Active = true;
            node.Alpha = 1;
            node.Scale = System.Numerics.Vector2.Zero;
            tweens.ScaleTo(node, 1.1f, 0.18, Ease.BackOut).OnComplete(() =>
                tweens.ScaleTo(node, 1f, 0.1).OnComplete(() =>
                    tweens.FadeTo(node, 0f, 0.3).SetDelay(ShowSeconds).OnComplete(() =>
                    {
                        // Hidden first, then made opaque again, so the faded bubble does not flash
                        // back.
                        node.Active = false;
                        node.Alpha = 1;
                        done();
                    })));
        });
    }
}
