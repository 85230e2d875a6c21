namespace Cheesefall.Platform;

/// <summary>
/// Paints a picture in colour from layers, back to front: each layer is a signed distance (negative inside, see
/// <see cref="DistanceField"/>) and a colour, laid over what is below with about a pixel of antialiasing.
/// </summary>
public sealed class LayerPainter
{
    float r, g, b, a;
    /// <summary>One pixel, in the picture's 0 to 1 coordinates.</summary>
    readonly float pixel;

    LayerPainter(int size) => pixel = 1f / size;

    /// <summary>Lays colour <paramref name="c"/> over the pixel where <paramref name="distance"/> says the shape covers it.</summary>
    public void Add(float distance, Color c)
    {
        float cover = Math.Clamp(0.5f - distance / pixel, 0f, 1f) * c.a;
        if (cover <= 0f) return;
        // Straight-alpha "over".
        float outA = cover + a * (1f - cover);
        if (outA <= 0f) return;
        r = (c.r * cover + r * a * (1f - cover)) / outA;
        g = (c.g * cover + g * a * (1f - cover)) / outA;
        b = (c.b * cover + b * a * (1f - cover)) / outA;
        a = outA;
    }

    /// <summary>
    /// A square sprite <paramref name="size"/> pixels across: <paramref name="paint"/> is called for each pixel's
    /// centre (x and y from 0 to 1, y down) and adds that pixel's layers, starting from transparent.
    /// </summary>
    public static Sprite Paint(string name, int size, Action<float, float, LayerPainter> paint)
    {
        var s = new Sprite(name, size, size);
        var p = new LayerPainter(size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                p.r = p.g = p.b = p.a = 0;
                paint((x + 0.5f) / size, (y + 0.5f) / size, p);
                s.SetPixel(x, y, new Color(p.r, p.g, p.b, p.a));
            }
        s.MarkChanged();
        return s;
    }
}
