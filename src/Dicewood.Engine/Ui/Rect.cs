/*
 * Holds a top-left corner and a size as an immutable value and derives the edges, centre and hit
 * test from them.
 */
using System.Numerics;

namespace Dicewood.Engine.Ui;

/// <summary>An axis-aligned rectangle; Y grows downwards, as on the canvas.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// The right and bottom edges are outside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}
