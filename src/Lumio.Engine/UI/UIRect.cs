/*
 * Stores a rectangle as origin and size and derives its far edges, centre and hit tests from them
 * on each call, next to a plain four-sided padding value.
 */
using System.Numerics;

namespace Lumio.Engine.UI;

/// <summary>An axis-aligned rectangle with y growing downwards, as on the screen.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on an edge shared by two
    /// neighbours belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(in UIRect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public UIRect Intersect(in UIRect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        // Disjoint input would give a negative size; spans 0 to 10 and 20 to 30 give width 0 at
        // 20.
        return new UIRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public readonly record struct UIPadding(float Left, float Top, float Right, float Bottom)
{
    public UIPadding(float all) : this(all, all, all, all) { }
}
