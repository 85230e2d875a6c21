/*
 * Drives a whole game headlessly through its fixture and checks that what the interface and the
 * camera compute stays usable whatever the window's proportions. At builds a fixture of a given
 * size and waits for its gate, and the tests then move through the screens by controller calls,
 * key state and a button press, stepping frames after most changes so that the world can take them
 * in. CheckLayout is the shared probe, run on each screen reached: it reads canvases, draw items
 * and camera, and changes nothing itself. The second test resizes a running window instead, and
 * measures how the canvas is fitted after a single frame.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game;

/// <summary>The game's screens laid out on windows of extreme shapes, and a window reshaped while it runs.</summary>
public class WindowShapeTests
{
    /// <summary>
    /// The gate must be open before a test goes on to the game, so the fixture is handed out only
    /// after that wait.
    /// </summary>
    static GameFixture At(Vector2 size)
    {
        var f = new GameFixture(GameFixture.Returning(12), screen: size);
        f.UntilGateOpen();
        return f;
    }

    /// <summary>
    /// The caller's label goes into the failure messages, since one test runs this on several
    /// screens. The two NotEmpty checks matter: with no canvas or no draw item the loops would pass
    /// without testing anything.
    /// </summary>
    static void CheckLayout(GameFixture f, string where)
    {
        var world = f.World;
        var canvases = new List<Canvas>();
        world.Ui.CollectCanvases(canvases);
        Assert.NotEmpty(canvases);
        foreach (var c in canvases)
        {
            // A scale of zero, or one that is not finite, would spoil each size derived from it,
            // so it is tested before the rectangles.
            float k = world.Ui.CanvasScale(c);
            Assert.True(float.IsFinite(k) && k > 0, where + ": canvas scale " + k);
        }
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        Assert.NotEmpty(items);
        foreach (var it in items)
        {
            var r = it.Rect;
            // A width or height of zero passes, as an element may be squeezed to nothing, but a
            // negative one means that its edges have crossed.
            Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)
                && r.Width >= 0 && r.Height >= 0, where + ": " + it.Graphic.gameObject.name + " at " + r);
            Assert.True(float.IsFinite(it.PixelScale.X) && float.IsFinite(it.PixelScale.Y) && float.IsFinite(it.Alpha), where);
        }
        var cam = Camera.MainOf(world)!;
        // The effective angle is held to an upper limit because a tall, narrow window such as 64
        // by 16384 pushes a fitted vertical angle towards a half turn.
        float fov = cam.EffectiveFieldOfView;
        Assert.True(fov > 0 && fov <= Camera.MaxFieldOfView, where + ": field of view " + fov);
        var m = cam.ProjectionMatrix * cam.ViewMatrix;
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33) && float.IsFinite(m.M44), where + ": projection");
        var ball = Player_Controller.instance!.transform.Position;
        var p = cam.WorldToScreenPoint(ball);
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), where + ": ball on screen at " + p);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(4000, 400)]
    [InlineData(64, 16384)]
    [InlineData(16384, 64)]
    [InlineData(900, 700)]
    [InlineData(400, 900)]
    public void EveryScreenLaysOutOnExtremeWindows(int w, int h)
    {
        var f = At(new Vector2(w, h));
        CheckLayout(f, "menu");
        f.Controller.SetGame();
        // The key is held for 20 frames so that the layout is checked with play under way, then
        // released so that it does not steer later.
        f.World.Input.PressKey(Key.Left);
        f.Frames(20);
        f.World.Input.ReleaseKey(Key.Left);
        CheckLayout(f, "game");
        f.Controller.SetPause();
        f.Frames(30);
        CheckLayout(f, "pause");
        f.Controller.SetGameFromPause();
        f.Frames(30);
        // The flag is only a request: the state changes while frames are stepped, which is why
        // GAMEOVER is asserted after the next 40.
        Game_Controller.gameoverTrigger = true; // what the ball raises on a deadly part
        f.Frames(40);
        Assert.Equal(GameState.GAMEOVER, Game_Controller.gameState);
        CheckLayout(f, "game over");
        f.Press("GameOverButton");
        f.Frames(3);
        // The button leads back to a menu with a gate of its own, so the wait is repeated before
        // the layout is read.
        f.UntilGateOpen();
        CheckLayout(f, "menu again");
        // Read last, so the count takes in errors from each screen walked through above.
        Assert.Equal(0, f.World.Errors);
    }

    [Fact]
    public void AWindowTurnedLandscapeRefitsTheInterfaceAtOnce()
    {
        var f = At(new Vector2(540, 960));
        var scaler = f.Controller.gameObject.GetComponent<CanvasScaler>()!;
        f.World.Input.ScreenSize = new Vector2(1600, 500);
        f.Frames(1);
        // Fitted by height, as the settings manager fits a landscape window: the portrait layout's full height
        // is on screen.
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        var canvas = f.Controller.gameObject.GetComponent<Canvas>()!;
        // The last argument is a precision of one decimal place, not a tolerance.
        Assert.Equal(1920f, f.World.Ui.CanvasSize(canvas).Y, 1);
        var title = f.World.Ui.GetScreenRect(f.Find("Title").GetComponent<RectTransform>()!);
        Assert.True(title.Y >= 0 && title.Y + title.Height <= 500, "the title is on screen: " + title);

        f.World.Input.ScreenSize = new Vector2(480, 900);
        f.Frames(1);
        Assert.Equal(0.65f, scaler.matchWidthOrHeight);
        // Narrower than any phone: fitted more by width, the canvas as wide as at 9:18.
        f.World.Input.ScreenSize = new Vector2(300, 1000);
        f.Frames(1);
        // The expected width is worked out from a 500 by 1000 window, which is 9:18: its pixels
        // over its scale give the canvas width in layout units. The 300 by 1000 window must reach
        // the same width, to the whole unit.
        float at918 = 500f / CanvasScaler.ScaleFor(new Vector2(500, 1000), scaler.referenceResolution, 0.65f);
        Assert.Equal(at918, f.World.Ui.CanvasSize(canvas).X, 0);
        var narrow = f.World.Ui.GetScreenRect(f.Find("Title").GetComponent<RectTransform>()!);
        Assert.True(narrow.X >= 0 && narrow.X + narrow.Width <= 300, "the title is within the window's sides: " + narrow);
    }
}
