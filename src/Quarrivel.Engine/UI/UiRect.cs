using Quarrivel.Engine.Rendering;

namespace Quarrivel.Engine.UI;

/// <summary>A rectangle in pixels or canvas units, origin bottom left, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    /// <summary>The overlap of two rectangles (empty, at this one's corner, when they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(x0, y0, 0, 0);
    }

    /// <summary>
    /// The rectangle scaled about its pivot (fractions of its size), as an element's own transform
    /// scale does: a bar with its pivot at the left grows to the right. A negative scale mirrors it
    /// through the pivot, so the result always has a non-negative size.
    /// </summary>
    public Rect ScaledAbout(Vector2 pivot, Vector3 scale)
    {
        if (scale.X == 1f && scale.Y == 1f) return this;
        float px = X + Width * pivot.X, py = Y + Height * pivot.Y;
        float x0 = px + (X - px) * scale.X, x1 = px + (XMax - px) * scale.X;
        float y0 = py + (Y - py) * scale.Y, y1 = py + (YMax - py) * scale.Y;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }
}

/// <summary>
/// Where an interface element sits inside its parent's rectangle: the anchors pick a point or a
/// stretch of the parent (fractions, 0 = left/bottom), the offsets and size are in canvas units, and
/// the pivot is the element's own point that the anchored position places.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor point (or the anchors' stretch) in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the anchors' stretch (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 30);
    /// <summary>Whether what its object and the objects under it draw is cut to this rectangle (a mask).</summary>
    public bool Mask { get; set; }

    /// <summary>The rectangle in canvas units, as laid out for this frame.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>The rectangle in screen pixels, as laid out for this frame.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Places the rectangle within a parent rectangle (canvas units).</summary>
    public Rect Place(Rect parent)
    {
        float x0 = parent.X + parent.Width * AnchorMin.X, x1 = parent.X + parent.Width * AnchorMax.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y, y1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = x1 - x0 + SizeDelta.X, h = y1 - y0 + SizeDelta.Y;
        // The anchored position is measured from the anchors' own pivot-weighted point.
        float px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        float py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot ?? anchor;
        AnchoredPosition = position; SizeDelta = size;
        return this;
    }
}

/// <summary>
/// The root of a screen-space interface. Canvas units scale to pixels so that a layout made for the
/// reference resolution fits any screen: the scale blends (geometrically) between matching the width
/// (<see cref="MatchWidthOrHeight"/> 0) and the height (1). Canvases draw in <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get; set; }

    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The canvas rectangle in canvas units.</summary>
    public Rect Rect { get; private set; }

    public static float ScaleFor(float screenW, float screenH, float refW, float refH, float match)
    {
        if (refW <= 0 || refH <= 0) return 1f;
        float lw = MathF.Log2(screenW / refW), lh = MathF.Log2(screenH / refH);
        return MathF.Pow(2f, Mathx.LerpUnclamped(lw, lh, Mathx.Clamp01(match)));
    }

    internal void Layout(int screenW, int screenH)
    {
        ScaleFactor = ScaleFor(screenW, screenH, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight);
        Rect = new Rect(0, 0, screenW / ScaleFactor, screenH / ScaleFactor);
    }

    protected internal override void OnEnable() => SceneObject.Runtime.Interface.Canvases.Add(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Interface.Canvases.Remove(this);
}
