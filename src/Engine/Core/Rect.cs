/*
 * Stores a corner plus a size and derives edges, corners and centre from those four fields on each
 * read. Sizes may be negative, which puts XMax below XMin or YMax below YMin. Nothing corrects
 * this until Normalized is called, as Overlaps does on request.
 */
using System.Numerics;

namespace Zibworks.Engine.Core;

/// <summary>An axis-aligned rectangle: origin at its minimum corner, y up.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Minimum edges count and maximum edges don't, so a point on the border between two adjoining
    /// rectangles belongs to one only. A zero or negative width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;

    /// <summary>Strict overlap; with <paramref name="allowInverse"/> rectangles of negative size are normalised first.</summary>
    public bool Overlaps(Rect other, bool allowInverse = false)
    {
        Rect a = this, b = other;
        if (allowInverse) { a = a.Normalized(); b = b.Normalized(); }
        return b.XMax > a.XMin && b.XMin < a.XMax && b.YMax > a.YMin && b.YMin < a.YMax;
    }

    public Rect Normalized()
    {
        // x 5 with width -3 has edges 5 and 2, sorted here into x 2 with width 3.
        float x0 = Math.Min(XMin, XMax), x1 = Math.Max(XMin, XMax);
        float y0 = Math.Min(YMin, YMax), y1 = Math.Max(YMin, YMax);
        return MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Exact float comparison with no tolerance: rectangles reached by different arithmetic may
    /// compare unequal.
    /// </summary>
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
