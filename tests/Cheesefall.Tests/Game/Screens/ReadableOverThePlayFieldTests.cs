using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Screens;

/// <summary>
/// The texts drawn straight over the play field read on any of its random colours: on the menu and through a run, as
/// the backdrop drifts, over many seeds, every line of every such text keeps 4.5 to 1 (WCAG) against the backdrop under
/// each of its rows, or wears a solid halo that keeps 4.5 to 1 against its colour.
/// </summary>
public class ReadableOverThePlayFieldTests
{
    static readonly string[] OverTheField = { "Title", "Tagline", "BestScoreText", "MenuScoreText", "Tap To Play", "CoinsMenuText", "ScoreText", "BestScoreTextGame", "DiamondsTextGame" };

    static int haloed, plain;

    static List<string> Faults(GameFixture f, string where)
    {
        // As the window does when it draws.
        Legibility.RefreshAllNow();
        var faults = new List<string>();
        var world = f.World;
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        var gradient = PlayGradient.instance!.playbutton.GetComponent<MeshRenderer>()!.material;
        var bottom = gradient.GetColor(Material.MainColorProperty);
        var top = gradient.GetColor(Material.SecondColorProperty);
        float h = world.Input.ScreenSize.Y;
        var fitted = new FittedText();
        foreach (var it in items)
        {
            if (it.Graphic is not Text t || t.Chars.IsEmpty || it.Alpha * t.color.a < 0.06f) continue;
            // The game's own canvas: the overlays' texts stand on panels of their own.
            if (it.Canvas.gameObject.GetComponent<Game_Controller>() == null) continue;
            bool field = Array.IndexOf(OverTheField, t.gameObject.name) >= 0 || t.gameObject.name.StartsWith("Popup ", StringComparison.Ordinal)
                || (t.gameObject.name == "Label" && t.transform.Parent?.gameObject.name == "BestScoreText");
            if (!field) continue;
            var fill = t.color.WithAlpha(1f);
            if (t.outlineColor.a >= 0.99f && t.outlineWidth > 0)
            {
                haloed++;
                double halo = ColorScience.Contrast(fill, t.outlineColor);
                if (halo < ColorScience.TextContrast) faults.Add(where + ": " + t.gameObject.name + " has a halo of only " + halo.ToString("0.00"));
                continue;
            }
            plain++;
            it.FitText(fitted);
            for (int l = 0; l < fitted.LineCount; l++)
            {
                var box = fitted.LineBox(l, it.Rect, t.alignment);
                // Every row of the letters, a pixel apart.
                for (float y = box.Y; y <= box.Y + box.Height; y += 1f)
                {
                    double c = ColorScience.Contrast(fill, Legibility.BackdropAt(bottom, top, y, h));
                    if (c >= ColorScience.TextContrast) continue;
                    faults.Add(where + ": " + t.gameObject.name + " at " + c.ToString("0.00") + " to 1 on its backdrop, row " + (int)y);
                    break;
                }
            }
        }
        return faults;
    }

    [Fact]
    public void OverFortyTowersEveryTextReadsOnTheMenuAndThroughARun()
    {
        var faults = new List<string>();
        haloed = plain = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var store = GameFixture.Returning(12);
            store.SetInt("rated2", 1);
            var f = new GameFixture(store, new SeededRandom(seed));
            f.UntilGateOpen();
            faults.AddRange(Faults(f, "seed " + seed + ", menu"));
            var bot = new Autoplayer();
            f.Press("B_Play");
            for (int i = 0; i < 600 && Game_Controller.gameState == GameState.GAME; i++)
            {
                bot.BeforeFrame(f.World);
                f.Frames(1);
                if (i % 40 == 0) faults.AddRange(Faults(f, "seed " + seed + ", frame " + i));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // Both looks came up: the halo is put on where it is needed, and only there.
        Assert.True(haloed > 0 && plain > 0, haloed + " texts seen with a halo, " + plain + " without");
    }

    [Fact]
    public void TheHaloIsChosenToStandFromTheTextsColour()
    {
        foreach (var c in new[] { Palette.TextLight, Palette.Ink, Palette.Cream, Palette.Cheese, new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), SmashCharge.Hot })
            Assert.True(ColorScience.Contrast(c, Legibility.HaloFor(c)) >= ColorScience.TextContrast, c + " on " + Legibility.HaloFor(c));
    }
}
