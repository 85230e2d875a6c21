/*
 * Drives the UI through a World without a window: the tests build canvases and elements, feed
 * pointer input, and step the world so that the input is handled. Layout, draw order and hit tests
 * are asked of world.Ui directly and answer from the current objects, without a step in between.
 * Positions and sizes of elements are in canvas units with y up, while pointer positions and
 * screen rectangles are in pixels with y down. The helpers below build the common pieces, and
 * ButtonOn returns live counters that show which handlers ran.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Ui;

public sealed class UiSystemTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so objects, input and error counts
    /// don't carry over from one to the next.
    /// </summary>
    readonly World world = new();

    /// <summary>
    /// With this size the width and the height give the same ratio, 0.5, so the scaler's match
    /// setting makes no difference unless a test changes the window.
    /// </summary>
    public UiSystemTests() => world.Input.ScreenSize = new(540, 960);

    // 540 x 960 against 1080 x 1920: half a pixel per unit, the canvas is 1080 x 1920 units.
    GameObject MakeCanvas(int sortingOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(world, name);
        go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>
    /// Leaves the anchors and the pivot at their defaults, which are centred, so pos is the offset
    /// from the parent's centre in units. On the scaled canvas a pos of (-300, 0) puts the centre
    /// 150 pixels left of the middle, at x = 120.
    /// </summary>
    GameObject Element(GameObject parent, string name, Vector2 size, Vector2 pos = default)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>(r => { r.sizeDelta = size; r.anchoredPosition = pos; });
        return go;
    }

    Image ImageOn(GameObject go) => go.AddComponent<Image>();

    (Button button, int[] clicks) ButtonOn(GameObject go)
    {
        // The image is what a hit test finds; with its raycastTarget off, a press goes through to
        // whatever lies behind.
        ImageOn(go);
        // An array, because the handlers and the test must share the same counters; plain ints
        // would be copied into the returned tuple and stay at 0.
        var clicks = new int[2]; // [0] presses, [1] pointer downs
        var b = go.AddComponent<Button>();
        b.AddListener(() => clicks[0]++);
        b.AddPointerDownListener(() => clicks[1]++);
        return (b, clicks);
    }

    /// <summary>
    /// Down and up are handled in separate frames, as in an ordinary tap. The same press and
    /// release within one step is checked in a test of its own.
    /// </summary>
    void Tap(Vector2 p)
    {
        world.Input.PressPointer(p);
        world.Step(Dt);
        world.Input.ReleasePointer(p);
        world.Step(Dt);
    }

    /// <summary>
    /// The middle of the 540 x 960 window in pixels, where an element with no offset on a canvas
    /// lies.
    /// </summary>
    static readonly Vector2 Centre = new(270, 480);

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(540, 1200, 0f, 0.5f)]
    [InlineData(540, 1200, 1f, 0.625f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    public void CanvasScaleInterpolatesInLogSpace(float w, float h, float match, float expected)
    {
        // The two ratios are w / 1080 and h / 1920, and match blends their logarithms. For 1920 x
        // 1080 they are 1.7778 and 0.5625, whose product is 1, so a match of 0.5 gives exactly 1;
        // a plain average would give about 1.17.
        world.Input.ScreenSize = new(w, h);
        var canvas = MakeCanvas().GetComponent<Canvas>()!;
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;

        Assert.Equal(expected, world.Ui.CanvasScale(canvas), 4);
        var size = world.Ui.CanvasSize(canvas);
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
        // The canvas object's own rect is the whole window.
        var rt = canvas.gameObject.AddComponent<RectTransform>();
        Assert.Equal(new ScreenRect(0, 0, w, h), world.Ui.GetScreenRect(rt));
    }

    [Fact]
    public void CanvasWithoutScalerUsesPixels()
    {
        var go = new GameObject(world, "Plain");
        var canvas = go.AddComponent<Canvas>();
        var child = Element(go, "Box", new(100, 50), new(10, 0));
        Assert.Equal(1f, world.Ui.CanvasScale(canvas));
        // One unit is one pixel here: the centre moves from 270 to 280, and half the size comes
        // off each way, giving 280 - 50 = 230 and 480 - 25 = 455.
        Assert.Equal(new ScreenRect(230, 455, 100, 50), world.Ui.GetScreenRect(child.GetComponent<RectTransform>()!));
    }

    // Parent panel: 600 x 400 units centred on the 1080 x 1920 canvas, so it spans units (240..840, 760..1160)
    // and pixels (120, 380, 300, 200).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 245f, 467.5f, 50f, 25f)]   // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 125f, 385f, 290f, 190f)]          // stretched with a margin
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 125f, 545f, 50f, 25f)]               // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 365f, 390f, 50f, 25f)]             // top-right corner
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 40f, 120f, 385f, 300f, 20f)]              // bar across the top
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 50f, 270f, 480f, 50f, 25f)]         // top-left pivot
    public void NestedRectsFollowAnchorsPivotAndSize(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The bottom-left row, worked through: the panel's corner is at pixel (120, 580), and the
        // position (10, 20) moves the pivot 5 right and 10 up, to (125, 570). The box is 25 pixels
        // high and grows up from there, so its top is at 545.
        var panel = Element(MakeCanvas(), "Panel", new(600, 400));
        // An object without a RectTransform in between passes its parent's rectangle through.
        var holder = new GameObject(world, "Holder");
        holder.transform.SetParent(panel.transform, false);
        var child = new GameObject(world, "Child");
        child.transform.SetParent(holder.transform, false);
        var rt = child.AddComponent<RectTransform>(r =>
        {
            // sizeDelta is added to the span between the anchors, so it is the whole size only
            // where the anchors meet. In the stretched row -20 takes the 600 units to 580, which
            // is 290 pixels, with a margin of 5 on each side.
            r.anchorMin = new(minX, minY); r.anchorMax = new(maxX, maxY); r.pivot = new(pivotX, pivotY);
            r.anchoredPosition = new(posX, posY); r.sizeDelta = new(sizeX, sizeY);
        });

        Assert.Equal(new ScreenRect(120, 380, 300, 200), world.Ui.GetScreenRect(panel.GetComponent<RectTransform>()!));
        var r = world.Ui.GetScreenRect(rt);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }

    [Fact]
    public void LocalScaleScalesAboutThePivotAndLocalPositionMovesIt()
    {
        var canvas = MakeCanvas();
        // Pivot at the bottom-left corner, on the canvas centre (units 540, 960).
        var panel = Element(canvas, "Panel", new(100, 100));
        var prt = panel.GetComponent<RectTransform>()!;
        prt.pivot = Vector2.Zero;
        panel.transform.LocalScale = new Vector3(2, 2, 1);
        // The child's centre lies 50 units right of and above the panel's pivot. Doubled, that is
        // 100 units or 50 pixels, so it lands at (320, 430), and the child's own size doubles to
        // 50 pixels.
        var child = Element(panel, "Child", new(50, 50));
        var centred = Element(canvas, "Centred", new(200, 200));
        centred.transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // 200 x 200 units growing up and right from the pivot.
        Assert.Equal(new ScreenRect(270, 380, 100, 100), world.Ui.GetScreenRect(prt));
        // The child's centre (units 590, 1010 unscaled) moves away from the pivot with the scale.
        Assert.Equal(new ScreenRect(295, 405, 50, 50), world.Ui.GetScreenRect(child.GetComponent<RectTransform>()!));
        // A centred pivot keeps the centre in place.
        Assert.Equal(new ScreenRect(245, 455, 50, 50), world.Ui.GetScreenRect(centred.GetComponent<RectTransform>()!));
        // Local x, y add to the anchored position: 100 units up is 50 pixels.
        centred.transform.LocalPosition = new Vector3(0, 100, 7);
        // The top goes from 455 to 405, since up in units is less in pixels; the z of 7 has no
        // effect on the rectangle.
        Assert.Equal(new ScreenRect(245, 405, 50, 50), world.Ui.GetScreenRect(centred.GetComponent<RectTransform>()!));
    }

    [Fact]
    public void DrawOrderFollowsSortingOrderThenCreationThenChildOrder()
    {
        // The canvas with the highest order is made first, so creation order alone would give the
        // wrong list. Lower and Tie share an order, and there creation does decide.
        var top = MakeCanvas(5, "Top");
        var lower = MakeCanvas(0, "Lower");
        var tie = MakeCanvas(0, "Tie");
        var a = ImageOn(Element(lower, "A", new(100, 100)));
        // A child is drawn right after its parent and before the parent's next sibling, so AChild
        // comes between A and B.
        var aChild = ImageOn(Element(a.gameObject, "AChild", new(50, 50)));
        var b = ImageOn(Element(lower, "B", new(100, 100)));
        var c = ImageOn(Element(tie, "C", new(100, 100)));
        var d = ImageOn(Element(top, "D", new(100, 100)));
        var hidden = Element(top, "Hidden", new(100, 100));
        ImageOn(hidden);
        hidden.SetActive(false);

        var list = new List<Graphic>();
        world.Ui.CollectDrawList(list);
        Assert.Equal(new Graphic[] { a, aChild, b, c, d }, list);

        var canvases = new List<Canvas>();
        world.Ui.CollectCanvases(canvases);
        Assert.Equal(new[] { "Lower", "Tie", "Top" }, canvases.ConvertAll(x => x.name));

        // The topmost canvas hits first; inside a canvas the later sibling.
        Assert.Same(d.gameObject, world.Ui.Raycast(Centre));
        top.SetActive(false);
        Assert.Same(c.gameObject, world.Ui.Raycast(Centre));
        // The new order takes effect at the next query. Tie drops beneath Lower, where B wins over
        // A and AChild because it is drawn last.
        tie.GetComponent<Canvas>()!.sortingOrder = -1;
        Assert.Same(b.gameObject, world.Ui.Raycast(Centre));
        // No graphic lies at this point, and a canvas by itself catches nothing.
        Assert.Null(world.Ui.Raycast(new(5, 5)));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Overlay { Plain, TransparentGroup, NotBlockingGroup, NotInteractableGroup, NotInteractableButton, NotRaycastTarget, Inactive, ScaledToZero }

    [Theory]
    [InlineData(Overlay.Plain, 1, 0)]
    [InlineData(Overlay.TransparentGroup, 1, 0)]       // alpha 0 still catches presses
    [InlineData(Overlay.NotBlockingGroup, 0, 1)]       // presses go through to what is behind
    [InlineData(Overlay.NotInteractableGroup, 0, 0)]   // caught, but nothing happens
    [InlineData(Overlay.NotInteractableButton, 0, 0)]
    [InlineData(Overlay.NotRaycastTarget, 0, 1)]
    [InlineData(Overlay.Inactive, 0, 1)]
    [InlineData(Overlay.ScaledToZero, 0, 1)]
    public void OverlayOnTopOfButtonDecidesWhoIsPressed(Overlay mode, int overlayPresses, int behindPresses)
    {
        var canvas = MakeCanvas();
        var (_, behind) = ButtonOn(Element(canvas, "Behind", new(300, 300)));
        // Same size and place as the button behind, but a later sibling, so it lies on top and
        // each mode changes only what the overlay does with the press.
        var overlayGo = Element(canvas, "Overlay", new(300, 300));
        var (overlayButton, over) = ButtonOn(overlayGo);
        switch (mode)
        {
            case Overlay.TransparentGroup: overlayGo.AddComponent<CanvasGroup>(g => g.alpha = 0); break;
            case Overlay.NotBlockingGroup: overlayGo.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false); break;
            case Overlay.NotInteractableGroup: overlayGo.AddComponent<CanvasGroup>(g => g.interactable = false); break;
            case Overlay.NotInteractableButton: overlayButton.interactable = false; break;
            case Overlay.NotRaycastTarget: overlayGo.GetComponent<Image>()!.raycastTarget = false; break;
            case Overlay.Inactive: overlayGo.SetActive(false); break;
            // A rectangle without area can't be hit, so this acts like an inactive overlay
            // although the object is still active.
            case Overlay.ScaledToZero: overlayGo.transform.LocalScale = Vector3.Zero; break;
        }

        Tap(Centre);

        Assert.Equal(overlayPresses, over[0]);
        // Pointer downs must agree with presses: an overlay that catches a press but isn't
        // interactable runs neither kind of handler, and passes neither on.
        Assert.Equal(overlayPresses, over[1]);
        Assert.Equal(behindPresses, behind[0]);
        Assert.Equal(behindPresses, behind[1]);
    }

    [Fact]
    public void GroupsMultiplyAlphaAndDisableInputBelow()
    {
        var canvas = MakeCanvas();
        var panel = Element(canvas, "Panel", new(300, 300));
        var outer = panel.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var inner = Element(panel, "Inner", new(300, 300));
        inner.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var (button, clicks) = ButtonOn(Element(inner, "Button", new(100, 100)));

        // 0.5 from the outer group times 0.5 from the inner one. The draw item must carry the same
        // product, as that is the alpha handed on for drawing.
        Assert.Equal(0.25f, world.Ui.EffectiveAlpha(button), 5);
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        Assert.Equal(0.25f, items[0].Alpha, 5);
        Assert.Equal(new Vector2(0.5f, 0.5f), items[0].PixelScale);

        // Set on the outer group alone: the inner group between it and the button is still
        // interactable, and that must not bring the button back.
        outer.interactable = false;
        Tap(Centre);
        Assert.Equal(0, clicks[0]);
        outer.interactable = true;
        Tap(Centre);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void PointerDownHandlersRunOnDownAndPressOnUp()
    {
        var (button, clicks) = ButtonOn(Element(MakeCanvas(), "Button", new(200, 200)));

        world.Input.PressPointer(Centre);
        world.Step(Dt);
        Assert.Equal(1, clicks[1]);
        Assert.Equal(0, clicks[0]);
        // Selection happens at the down, before the press handlers run, and the static EventSystem
        // reports the same object as the world's own Ui.
        Assert.Same(button.gameObject, world.Ui.SelectedObject);
        Assert.Same(button.gameObject, EventSystem.currentSelectedGameObject);

        // A step without new input neither presses the button nor repeats the down.
        world.Step(Dt); // held
        Assert.Equal(0, clicks[0]);
        world.Input.ReleasePointer(Centre);
        world.Step(Dt);
        Assert.Equal(1, clicks[0]);
        Assert.Equal(1, clicks[1]);

        // Down and up within one frame is a press too.
        world.Input.PressPointer(Centre);
        world.Input.ReleasePointer(Centre);
        world.Step(Dt);
        Assert.Equal(2, clicks[0]);
        Assert.Equal(2, clicks[1]);

        // Pressing anything else clears the selection.
        Tap(new(5, 5));
        Assert.Null(world.Ui.SelectedObject);
    }

    [Fact]
    public void PressNeedsUpOverTheSameButton()
    {
        var canvas = MakeCanvas();
        // Centred at pixels 120 and 420 and 100 pixels wide, so the two buttons don't touch, and
        // (5, 5) misses both.
        var (_, left) = ButtonOn(Element(canvas, "Left", new(200, 200), new(-300, 0)));
        var (_, right) = ButtonOn(Element(canvas, "Right", new(200, 200), new(300, 0)));
        var leftAt = new Vector2(120, 480);
        var rightAt = new Vector2(420, 480);

        // Three gestures that must not press: from left to right, from left to empty space, and
        // from empty space to right.
        world.Input.PressPointer(leftAt);
        world.Step(Dt);
        world.Input.ReleasePointer(rightAt);
        world.Step(Dt);
        world.Input.PressPointer(leftAt);
        world.Step(Dt);
        world.Input.ReleasePointer(new(5, 5));
        world.Step(Dt);
        world.Input.PressPointer(new(5, 5));
        world.Step(Dt);
        world.Input.ReleasePointer(rightAt);
        world.Step(Dt);

        Assert.Equal(0, left[0]);
        // Two of the three gestures began on the left button, so its down handlers ran twice. The
        // right one only saw releases, which count for nothing without a down.
        Assert.Equal(2, left[1]);
        Assert.Equal(0, right[0]);
        Assert.Equal(0, right[1]);

        // Leaving and coming back before the release still counts.
        world.Input.PressPointer(leftAt);
        world.Step(Dt);
        // The button that took the down is remembered while the pointer is elsewhere; what decides
        // is where the release happens.
        world.Input.MovePointer(rightAt);
        world.Step(Dt);
        world.Input.ReleasePointer(leftAt);
        world.Step(Dt);
        Assert.Equal(1, left[0]);
    }

    [Fact]
    public void APressGivenAValueOrAnIndexRunsInTurnWithThePlainOnesAndAPlainOneStillComesOff()
    {
        var (button, clicks) = ButtonOn(Element(MakeCanvas(), "Button", new(200, 200)));
        var order = new List<string>();
        // A static lambda can't capture, so the list travels as the listener's own argument; a
        // handler of this form needs no closure.
        button.AddListener(static s => ((List<string>)s).Add("given"), order);
        Action plain = () => order.Add("plain");
        button.AddListener(plain);
        button.AddListener(static (s, i) => ((List<string>)s).Add("given " + i), order, 3);

        Tap(Centre);
        // Removal needs the very delegate that was added, which is why it is held in a variable.
        // Press then runs the remaining handlers directly, without pointer input.
        button.RemoveListener(plain);
        button.Press();

        Assert.Equal(2, clicks[0]);
        Assert.Equal(["given", "plain", "given 3", "given", "given 3"], order);
        // The counter from ButtonOn and the two with an argument; the pointer-down listener isn't
        // included in this count.
        Assert.Equal(3, button.ListenerCount);
    }

    [Fact]
    public void HandlerExceptionIsCountedAndLaterHandlersStillRun()
    {
        // Collects the log lines so that the error report can be checked below; it ends with the
        // test.
        using var log = Debug.Capture();
        var (button, clicks) = ButtonOn(Element(MakeCanvas(), "Button", new(200, 200)));
        // Placed between two counting handlers, so the test shows that the one before ran and the
        // one after wasn't skipped. The world catches the exception, which is why Tap returns
        // normally.
        button.AddListener(() => throw new InvalidOperationException("boom"));
        int after = 0;
        button.AddListener(() => after++);

        Tap(Centre);

        Assert.Equal(1, clicks[0]);
        Assert.Equal(1, after);
        Assert.Equal(1, world.Errors);
        Assert.IsType<InvalidOperationException>(world.LastError);
        Assert.Contains("InvalidOperationException: boom", Assert.Single(log, l => l.StartsWith("error: exception in ", StringComparison.Ordinal)));
    }

    [Fact]
    public void PressingAndDrawingAllocateNothingAfterWarmUp()
    {
        var canvas = MakeCanvas();
        var panel = Element(canvas, "Panel", new(600, 600));
        panel.AddComponent<CanvasGroup>(g => g.alpha = 0.8f);
        int presses = 0;
        for (int i = 0; i < 10; i++)
        {
            var label = Element(panel, "Label" + i, new(100, 40));
            label.AddComponent<Text>(t => t.text = "x");
        }
        // The panel has no graphic of its own, so ten labels and this button's image make the 11
        // draw items expected at the end.
        var button = Element(panel, "Button", new(200, 200)).AddComponent<Button>();
        ImageOn(button.gameObject);
        Action onPress = () => presses++;
        button.AddListener(onPress);
        // Reused for every frame. A final count of 11 also shows that CollectDrawItems refills the
        // list instead of adding to it.
        var drawList = new List<UiDrawItem>(64);

        void Frame()
        {
            world.Input.PressPointer(Centre);
            world.Step(Dt);
            world.Ui.CollectDrawItems(drawList);
            world.Input.ReleasePointer(Centre);
            world.Step(Dt);
            world.Ui.CollectDrawItems(drawList);
        }

        // The first frames may allocate while methods are compiled and inner lists grow, so they
        // run before the counter is read. The counter covers the current thread alone. 5 + 50
        // frames give the 55 presses.
        for (int i = 0; i < 5; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(55, presses);
        Assert.Equal(11, drawList.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void RemovedCanvasesAndReloadsClearState()
    {
        int presses = 0;
        // The builder runs at each load and makes new objects, while presses is shared by both
        // builds, so a press on either button would show.
        world.RegisterScreen(0, w =>
        {
            var canvas = new GameObject(w, "Canvas");
            canvas.AddComponent<Canvas>();
            var b = new GameObject(w, "Button");
            b.transform.SetParent(canvas.transform, false);
            b.AddComponent<RectTransform>();
            b.AddComponent<Image>();
            b.AddComponent<Button>().AddListener(() => presses++);
        });
        world.LoadScreenNow(0);
        // The pointer goes down on the first build's button and stays down across the reload.
        world.Input.PressPointer(Centre);
        world.Step(Dt);
        Assert.NotNull(world.Ui.SelectedObject);

        // A requested load is carried out by the next step, unlike LoadScreenNow. The selection
        // must go with the old objects, and the old canvas must leave the list.
        world.RequestLoadScreen(0);
        world.Step(Dt);
        Assert.Null(world.Ui.SelectedObject);
        var canvases = new List<Canvas>();
        world.Ui.CollectCanvases(canvases);
        Assert.Single(canvases);
        // The release lands on the rebuilt button, which was never pressed down.
        world.Input.ReleasePointer(Centre);
        world.Step(Dt);
        Assert.Equal(0, presses);
    }

    [Fact]
    public void SubmitPressesAButtonAsATapWouldAndRefusesOneThatCantBePressed()
    {
        var canvas = MakeCanvas();
        var go = Element(canvas, "Button", new(200, 100));
        var (b, clicks) = ButtonOn(go);
        // Runs the pointer-down and the press handlers in one call, with no pointer input or step.
        Assert.True(world.Ui.Submit(b));
        Assert.Equal(new[] { 1, 1 }, clicks);
        Assert.Same(go, world.Ui.SelectedObject); // handlers that read the selection see the button

        b.interactable = false;
        Assert.False(world.Ui.Submit(b));
        Assert.Equal(new[] { 1, 1 }, clicks);
        b.interactable = true;
        // The button's own flag is on again, so this refusal comes from the group on its canvas.
        canvas.AddComponent<CanvasGroup>(g => g.interactable = false);
        Assert.False(world.Ui.Submit(b));
    }

    [Fact]
    public void OnlyButtonsATapCouldReachAreTappable()
    {
        var canvas = MakeCanvas();
        // 700 units up is 350 pixels, so this button spans y 105 to 155. The sheet below spans 280
        // to 880 and leaves it free, but covers the button in the middle.
        var (under, _) = ButtonOn(Element(canvas, "Under", new(200, 100), new(0, 700)));
        var (covered, _) = ButtonOn(Element(canvas, "Covered", new(200, 100)));
        var (shrunk, _) = ButtonOn(Element(canvas, "Shrunk", new(200, 100), new(0, -300)));
        shrunk.transform.LocalScale = Vector3.Zero;
        // A sheet over everything but the top strip, drawn on a later canvas.
        var sheet = Element(MakeCanvas(1, "Sheet"), "Shade", new(1080, 1200), new(0, -200));
        // An image without a button is enough to make what lies under it unreachable.
        ImageOn(sheet);

        Assert.True(world.Ui.IsTappable(under));
        Assert.False(world.Ui.IsTappable(covered));
        Assert.False(world.Ui.IsTappable(shrunk));
        var tappable = new List<Button>();
        world.Ui.CollectTappable(tappable);
        Assert.Equal(new[] { under }, tappable);
        Assert.Same(under, world.Ui.ButtonAt(world.Ui.GetScreenRect(under.gameObject.GetComponent<RectTransform>()!).Center));

        sheet.SetActive(false);
        world.Ui.CollectTappable(tappable);
        // With the sheet gone, the shrunk button is no longer covered, so its zero scale is all
        // that keeps it out. The list is refilled, not added to, and follows the order of
        // creation.
        Assert.Equal(new[] { under, covered }, tappable);
    }
}
