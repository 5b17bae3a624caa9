/*
 * Stores a rectangle as a position and a signed size, so Width and Height may be negative. XMin,
 * XMax, YMin and YMax sort the two edges of an axis, and the containment, overlap and intersection
 * tests go through them, so they work for either sign. Equality and hashing use the four stored
 * values instead.
 */
using System.Globalization;
using System.Numerics;

namespace SetPiece.Platform.Mathematics;

/// <summary>An axis-aligned rectangle: its lower-left corner and its size (y up).</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min, max - min);

    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>
    /// With X = 5 and Width = -2 the edges are 3 and 5, so XMin is 3 while X stays 5.
    /// </summary>
    public float XMin => MathF.Min(X, X + Width);
    public float XMax => MathF.Max(X, X + Width);
    public float YMin => MathF.Min(Y, Y + Height);
    public float YMax => MathF.Max(Y, Y + Height);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Edges included, so a touch on the border of a button counts.</summary>
    public bool Contains(Vector2 point) => point.X >= XMin && point.X <= XMax && point.Y >= YMin && point.Y <= YMax;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap, though Contains
    /// accepts points on that edge.
    /// </summary>
    public bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common part of two rectangles (empty, at this one's corner, when they do not meet).</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        // Rectangles that only touch pass this test and give a zero-width or zero-height strip.
        // When apart, the result sits at the larger of the two minimum corners: (0,0,2,2) with
        // (5,0,1,1) gives an empty one at (5,0).
        return max.X < min.X || max.Y < min.Y ? new Rect(min, Vector2.Zero) : MinMax(min, max);
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})");
}
