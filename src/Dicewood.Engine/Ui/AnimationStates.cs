using System.Numerics;
using Dicewood.Engine.Timing;

namespace Dicewood.Engine.Ui;

/// <summary>Builds the tweens of a named animation on a node; must call <paramref name="done"/> once when it ends.</summary>
public delegate void AnimationClip(Tweens tweens, Node node, Action done);

/// <summary>
/// Named animation states played as tweens: "ShowScreen" (scale 0.9 to 1 with back-out over 0.3 s and
/// alpha 0 to 1), "HideScreen" (0.2 s back to 0.9 and transparent), "Pop" (scale 0 to 1.1 to 1), plus
/// any the game registers.
/// </summary>
public sealed class AnimationStates
{
    private readonly Device _device;
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    internal AnimationStates(Device device)
    {
        _device = device;
        Register("ShowScreen", static (tweens, node, done) =>
        {
            node.Scale = new Vector2(0.9f);
            node.Alpha = 0;
            tweens.FadeTo(node, 1, 0.3);
            tweens.ScaleTo(node, 1, 0.3, Ease.BackOut).OnComplete(done);
        });
        Register("HideScreen", static (tweens, node, done) =>
        {
            tweens.FadeTo(node, 0, 0.2);
            tweens.ScaleTo(node, 0.9f, 0.2, Ease.BackIn).OnComplete(done);
        });
        Register("Pop", static (tweens, node, done) =>
        {
            node.Scale = Vector2.Zero;
            tweens.ScaleTo(node, 1.1f, 0.18, Ease.QuadOut)
                .OnComplete(() => tweens.ScaleTo(node, 1, 0.1, Ease.QuadIn).OnComplete(done));
        });
    }

    public void Register(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _clips[name] = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>
    /// Plays a state on a node, replacing its running tweens. An unknown name is logged and
    /// <paramref name="onComplete"/> still runs (next frame), so flows that wait for the end go on.
    /// </summary>
    public bool Play(Node node, string name, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        _device.Tweens.Cancel(node);
        if (!_clips.TryGetValue(name, out var clip))
        {
            _device.Log.Error("Animation state not found: " + name);
            if (onComplete != null) _device.Timers.After(0, onComplete, node);
            return false;
        }
        var finished = false;
        clip(_device.Tweens, node, () =>
        {
            if (finished) return;
            finished = true;
            onComplete?.Invoke();
        });
        return true;
    }
}

public static class NodeAnimationExtensions
{
    /// <summary>Plays a named animation state on the current device (see <see cref="AnimationStates.Play"/>).</summary>
    public static bool Play(this Node node, string state, Action? onComplete = null) =>
        (Device.Current ?? throw new InvalidOperationException("No current device.")).Animations.Play(node, state, onComplete);
}
