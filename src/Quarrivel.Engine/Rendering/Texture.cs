namespace Quarrivel.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// An image the game builds or loads: RGBA pixels, row 0 at the bottom. The backend uploads it on
/// first use and again whenever <see cref="Apply"/> raised the version.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a texture has at least one pixel");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>Shifts the mip level sampled (negative: sharper); the backend applies it with the filter.</summary>
    public float MipMapBias { get; set; }
    public int Version { get; private set; } = 1;
    /// <summary>Backend handle; the game never reads it.</summary>
    public object? NativeHandle { get; set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
    public void Fill(Color32 c) => Array.Fill(Pixels, c);
    /// <summary>Marks the pixels changed so they are uploaded again.</summary>
    public void Apply() => Version++;
}

/// <summary>
/// A rectangle of a texture drawn as a quad, or, without a texture, a plain quad of the renderer's
/// colour. Sizes in world units follow from pixels ÷ <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D? texture, float x, float y, float width, float height, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = (x, y, width, height);
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, 0, 0, texture.Width, texture.Height, new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>An untextured quad of <paramref name="width"/> × <paramref name="height"/> world units.</summary>
    public static Sprite Plain(float width, float height) => new(null, 0, 0, width * 100f, height * 100f, new Vector2(0.5f, 0.5f), 100f);

    public Texture2D? Texture { get; }
    /// <summary>The region in texture pixels, origin bottom left.</summary>
    public (float X, float Y, float Width, float Height) Rect { get; }
    /// <summary>The point of the rectangle at the object's position, 0..1 of its size.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
