using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>The game's icon as a PNG file, for a desktop entry (<c>--write-icon PATH</c>): no window, no save.</summary>
internal static class IconFile
{
    public static unsafe int Write(Sprite? icon, string path, TextWriter stderr)
    {
        if (icon == null)
        {
            stderr.WriteLine("cheesefall: this game has no icon to write");
            return CommandLine.ExitFailure;
        }
        string full = Path.GetFullPath(path);
        bool written;
        fixed (byte* rgba = icon.rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = rgba,
                Width = icon.width,
                Height = icon.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Our own line says what failed; raylib's would only repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            written = Raylib.ExportImage(image, full);
        }
        if (!written)
        {
            stderr.WriteLine("cheesefall: could not write the icon to " + full);
            return CommandLine.ExitFailure;
        }
        return CommandLine.ExitOk;
    }
}
