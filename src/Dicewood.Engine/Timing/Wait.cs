using System.Collections;

namespace Dicewood.Engine.Timing;

/// <summary>Something a routine can wait on until it reports done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    Until,
    While,
    Routine,
    Done,
}

/// <summary>
/// What a routine yields. A struct, so yielding from an <c>IEnumerator&lt;Wait&gt;</c> does not allocate.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Duration;
    internal readonly object? Payload;

    private Wait(WaitKind kind, double duration, object? payload)
    {
        Kind = kind;
        Duration = duration;
        Payload = payload;
    }

    /// <summary>Resumes at the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resumes exactly <paramref name="seconds"/> of engine time later; zero or less means the next frame.</summary>
    public static Wait Seconds(double seconds) => seconds > 0 ? new Wait(WaitKind.Seconds, seconds, null) : default;

    /// <summary>Checked once a frame; resumes in the frame it first holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Checked once a frame; resumes in the frame it first fails.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Runs a nested routine inside this one and resumes when it ends.</summary>
    public static Wait For(IEnumerator nested) => new(WaitKind.Routine, 0, nested ?? throw new ArgumentNullException(nameof(nested)));

    /// <summary>Resumes in the frame the waitable (another routine, a web request, ...) reports done.</summary>
    public static Wait For(IWaitable waitable) => new(WaitKind.Done, 0, waitable ?? throw new ArgumentNullException(nameof(waitable)));
}
