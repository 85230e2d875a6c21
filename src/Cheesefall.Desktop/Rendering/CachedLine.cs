namespace Cheesefall.Desktop;

/// <summary>What an outlined line of text is drawn with: its text (its layout's stamp), size, font and colours.</summary>
internal readonly record struct LineLook(int Stamp, float PixelSize, bool Bold, uint Fill, uint Outline, float OutlineWidth = 0f);

/// <summary>How a line is drawn this frame (see <see cref="CachedLine"/>).</summary>
internal enum LineDraw
{
    /// <summary>Drawn as it always was, outline copies and fill.</summary>
    Direct,
    /// <summary>Copied from its texture.</summary>
    FromTexture,
}

/// <summary>
/// When an outlined line is worth a texture of its own: once it has been asked for with the same look on
/// <see cref="SteadyFrames"/> frames running, it is drawn into one before the next frame, and copied from it for as
/// long as its look stays. A line whose look changes every frame or every few (a pulse, a fade, a count running up)
/// is never put in a texture, and costs nothing more than before.
/// </summary>
internal sealed class CachedLine
{
    /// <summary>Frames a look must stay before it is drawn into a texture (a sixth of a second at 60 frames a second).</summary>
    public const int SteadyFrames = 10;

    LineLook asked;
    int steady;

    /// <summary>The look the texture holds, once it holds one.</summary>
    public LineLook? Built { get; private set; }

    /// <summary>Whether the line waits to be drawn into its texture (with <see cref="Wanted"/>).</summary>
    public bool Pending { get; private set; }

    /// <summary>The look to draw into the texture.</summary>
    public LineLook Wanted => asked;

    /// <summary>The frame (of the painter's count) the line was last asked for.</summary>
    public long LastAsked { get; private set; }

    public LineDraw Ask(in LineLook look, long frame)
    {
        LastAsked = frame;
        if (Built is LineLook built && built == look) return LineDraw.FromTexture;
        steady = steady > 0 && asked == look ? steady + 1 : 1;
        asked = look;
        Pending = steady >= SteadyFrames;
        return LineDraw.Direct;
    }

    /// <summary>The texture now holds <paramref name="look"/>.</summary>
    public void Done(in LineLook look)
    {
        Built = look;
        Pending = false;
        steady = 0;
    }

    /// <summary>The texture is gone (dropped, or it could not be made).</summary>
    public void Forget()
    {
        Built = null;
        Pending = false;
        steady = 0;
    }
}
