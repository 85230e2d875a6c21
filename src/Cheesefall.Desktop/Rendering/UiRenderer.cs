using System.Runtime.CompilerServices;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Draws every canvas on top of the 3D view, in the interface layer's draw order: images as their sprite or a
/// (rounded) rectangle of their colour, texts aligned in their rectangle, each times its groups' alpha.
/// </summary>
internal sealed class UiRenderer
{
    readonly List<UiDrawItem> items = new(256);
    readonly ConditionalWeakTable<Text, TextLayout> layouts = new();

    public int Drawn { get; private set; }

    public void Draw(World world, UiPainter painter)
    {
        Drawn = 0;
        world.Ui.CollectDrawItems(items);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.Graphic;
            float alpha = it.Alpha * g.color.a;
            if (alpha <= 0.002f) continue;
            var color = g.color.WithAlpha(alpha);
            var r = it.Rect;
            switch (g)
            {
                case Image img:
                    float px = MathF.Min(it.PixelScale.X, it.PixelScale.Y);
                    if (img.sprite != null) painter.DrawSprite(img.sprite, r, color, img.preserveAspect);
                    else if (img.outlineWidth > 0) painter.StrokeRect(r, color, img.cornerRadius * px, img.outlineWidth * px);
                    else painter.FillRect(r, color, img.cornerRadius * px);
                    Drawn++;
                    break;
                case Text text:
                    if (text.Chars.IsEmpty) break;
                    if (!layouts.TryGetValue(text, out var layout))
                    {
                        layout = new TextLayout();
                        layouts.Add(text, layout);
                    }
                    layout.Ensure(text, it, painter.Fonts);
                    painter.DrawText(layout, r, color, text.alignment, text.outlineColor, text.outlineWidth);
                    Drawn++;
                    break;
            }
        }
        items.Clear();
    }
}
