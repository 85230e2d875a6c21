namespace Cheesefall.Platform;

/// <summary>
/// How colours look to a person: the relative luminance and contrast ratio of the Web Content Accessibility Guidelines
/// (WCAG 2), and the CIEDE2000 difference between two colours (CIE 142-2001, in CIELAB under D65). Colours are sRGB
/// with channels in 0..1; alpha is not looked at. For drawing and settings only: nothing here decides the game.
/// </summary>
public static class ColorScience
{
    /// <summary>The contrast WCAG asks of ordinary text against what is behind it.</summary>
    public const float TextContrast = 4.5f;

    /// <summary>A channel of sRGB, linear (the WCAG 2 formula).</summary>
    public static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>WCAG 2 relative luminance: 0 for black, 1 for white.</summary>
    public static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    const int Steps = 1024;
    static readonly float[] LinearTable = MakeTable();

    static float[] MakeTable()
    {
        var t = new float[Steps + 2];
        for (int i = 0; i <= Steps + 1; i++) t[i] = (float)Linear(Math.Min(1.0, i / (double)Steps));
        return t;
    }

    static float FastLinear(float c)
    {
        float x = Math.Clamp(c, 0f, 1f) * Steps;
        int i = (int)x;
        float f = x - i;
        return LinearTable[i] + (LinearTable[i + 1] - LinearTable[i]) * f;
    }

    /// <summary>
    /// <see cref="Luminance"/> from a table of the sRGB curve (within a few parts in ten thousand of it), for what asks
    /// many times a frame.
    /// </summary>
    public static float QuickLuminance(Color c) => 0.2126f * FastLinear(c.r) + 0.7152f * FastLinear(c.g) + 0.0722f * FastLinear(c.b);

    /// <summary>The contrast ratio of two luminances.</summary>
    public static float Ratio(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    /// <summary>WCAG 2 contrast ratio, 1 (the same) to 21 (black on white), whichever is lighter.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour in CIELAB (D65 white), from sRGB.</summary>
    public static (double L, double a, double b) Lab(Color c)
    {
        double r = Linear(c.r), g = Linear(c.g), bl = Linear(c.b);
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * bl) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * bl;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * bl) / 1.08883;
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16.0) / 116.0;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116.0 * fy - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));
    }

    /// <summary>The CIEDE2000 difference between two colours (kL = kC = kH = 1): about 1 is the least a person notices side by side.</summary>
    public static double DeltaE2000(Color c1, Color c2)
    {
        var (l1, a1, b1) = Lab(c1);
        var (l2, a2, b2) = Lab(c2);
        return DeltaE2000(l1, a1, b1, l2, a2, b2);
    }

    /// <summary>CIEDE2000 between two CIELAB colours (after Sharma, Wu and Dalal, 2005).</summary>
    public static double DeltaE2000(double l1, double a1, double b1, double l2, double a2, double b2)
    {
        const double Deg = Math.PI / 180.0;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cMean = (c1 + c2) / 2.0;
        double c7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);

        double dL = l2 - l1;
        double dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(dh / 2 * Deg);

        double lMean = (l1 + l2) / 2.0;
        double cpMean = (c1p + c2p) / 2.0;
        double hMean = h1p + h2p;
        if (c1p * c2p != 0)
        {
            if (Math.Abs(h1p - h2p) <= 180) hMean /= 2;
            else hMean = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos((hMean - 30) * Deg) + 0.24 * Math.Cos(2 * hMean * Deg)
            + 0.32 * Math.Cos((3 * hMean + 6) * Deg) - 0.20 * Math.Cos((4 * hMean - 63) * Deg);
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cpMean;
        double sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(2 * dTheta * Deg) * rc;
        double x = dL / sl, y = dC / sc, z = dH / sh;
        return Math.Sqrt(x * x + y * y + z * z + rt * y * z);
    }

    static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180.0 / Math.PI;
        return h < 0 ? h + 360 : h;
    }
}
