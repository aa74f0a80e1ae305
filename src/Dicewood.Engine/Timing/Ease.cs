namespace Dicewood.Engine.Timing;

public enum Ease : byte
{
    Linear,
    /// <summary>Overshoots the end a little, then settles.</summary>
    BackOut,
    /// <summary>Pulls back a little before moving to the end.</summary>
    BackIn,
    SmootherStep,
    QuadOut,
    QuadIn,
    CubicInOut,
}

public static class Easing
{
    private const float Back = 1.70158f;

    /// <summary>Maps progress 0..1 to eased progress; every curve starts at 0 and ends at 1.</summary>
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.BackOut:
                {
                    var u = t - 1;
                    return 1 + (Back + 1) * u * u * u + Back * u * u;
                }
            case Ease.BackIn:
                return (Back + 1) * t * t * t - Back * t * t;
            case Ease.SmootherStep:
                return t * t * t * (t * (t * 6 - 15) + 10);
            case Ease.QuadOut:
                return 1 - (1 - t) * (1 - t);
            case Ease.QuadIn:
                return t * t;
            case Ease.CubicInOut:
                return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            default:
                return t;
        }
    }
}
