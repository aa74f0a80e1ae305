using System.Numerics;

namespace Dicewood.Desktop;

/// <summary>
/// Fits the fixed logical canvas into a window of any size, keeping its shape: the canvas is
/// scaled uniformly and centred on whole pixels, with bars on the sides or top and bottom.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const int CanvasWidth = 1600, CanvasHeight = 900;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0);
        float scale = MathF.Min(windowWidth / (float)CanvasWidth, windowHeight / (float)CanvasHeight);
        // Whole-pixel offsets keep text, which is snapped to pixels of the canvas, sharp in the window.
        return new Letterbox(scale, MathF.Round((windowWidth - CanvasWidth * scale) / 2), MathF.Round((windowHeight - CanvasHeight * scale) / 2));
    }

    /// <summary>Window pixels to canvas units; points on the bars map outside 0..1600 x 0..900.</summary>
    public Vector2 ToCanvas(Vector2 window) =>
        Scale <= 0 ? new Vector2(-1, -1) : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    public bool InsideCanvas(Vector2 canvas) => canvas.X >= 0 && canvas.Y >= 0 && canvas.X < CanvasWidth && canvas.Y < CanvasHeight;
}
