using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// Textures with mipmaps made on the CPU (raylib's image resize, level by level) and uploaded with them. The GPU's
/// own mipmap generation costs a software GL about 55 ms the first time it runs (it builds a program for it), all
/// of it before the first frame; made on the CPU, an atlas or an icon costs a millisecond or two.
/// </summary>
internal static unsafe class MipmappedTexture
{
    /// <summary>Adds the mipmap levels to an image the caller owns (raylib memory), in place; no GL needed.</summary>
    public static void AddMipmaps(ref Image image)
    {
        fixed (Image* p = &image) Raylib.ImageMipmaps(p);
    }

    /// <summary>Uploads an image the caller keeps (a copy gets the mipmaps), filtered trilinearly.</summary>
    public static Texture2D Load(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        AddMipmaps(ref copy);
        var tex = Raylib.LoadTextureFromImage(copy);
        Raylib.UnloadImage(copy);
        if (Raylib.IsTextureValid(tex)) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}
