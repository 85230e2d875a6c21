namespace Cheesefall.Desktop;

/// <summary>A rectangle on the desktop in screen units (a window, a monitor): its top left corner and its size.</summary>
public readonly record struct ScreenBox(int X, int Y, int Width, int Height)
{
    /// <summary>The area this and <paramref name="other"/> share (0 when they don't meet).</summary>
    public long Overlap(ScreenBox other)
    {
        long w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    public bool Inside(ScreenBox outer) =>
        X >= outer.X && Y >= outer.Y && X + Width <= outer.X + outer.Width && Y + Height <= outer.Y + outer.Height;
}
