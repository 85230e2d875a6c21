namespace Cheesefall.Platform;

/// <summary>
/// A picture drawn in code: straight (non-premultiplied) RGBA bytes, row by row from the top.
/// The host uploads it as a texture on first use and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    public string name;
    public readonly int width, height;
    public readonly byte[] rgba;
    public int Version { get; private set; }
    internal object? hostData;

    public Sprite(string name, int width, int height)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        rgba[i] = ToByte(c.r); rgba[i + 1] = ToByte(c.g); rgba[i + 2] = ToByte(c.b); rgba[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void MarkChanged() => Version++;

    /// <summary>Fills the sprite from a coverage function (0..1 per pixel centre in [0,1]x[0,1] space), tinted white.</summary>
    public static Sprite FromCoverage(string name, int size, Func<float, float, float> coverage)
    {
        var s = new Sprite(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = MathUtil.Clamp01(coverage((x + 0.5f) / size, (y + 0.5f) / size));
                s.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        s.MarkChanged();
        return s;
    }
}
