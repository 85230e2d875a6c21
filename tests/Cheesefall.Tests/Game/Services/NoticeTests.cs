/*
 * Checks the path of a short notice from the game to the screen. A request only posts a runnable
 * through the Java bridge; the text appears when the UI thread's queue is run, and the overlay
 * then shows waiting notices in turn. The tests run that queue by hand, so they can look at the
 * state before and after it. The last test covers which behaviour holds the shared instance.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Services;

public class NoticeTests
{
    [Fact]
    public void OneRequestGoesThroughTheBridgeByItsNames()
    {
        var f = ServiceFixtures.Menu();
        var bridge = f.Bridge();
        using (var log = Debug.Capture())
        {
            ShowToast.Instance!.showToastOnUiThread("You need at least 5 diamonds to purchase this");
            Assert.Equal(new[]
            {
                "static org.cheesefall.platform.GamePlayer.currentActivity",
                "runnable",
                "call android.app.Activity.runOnUiThread",
            }, bridge.Calls);
            // Up to here the runnable is only posted, so neither the text nor the log line may
            // exist yet.
            Assert.Empty(bridge.ToastsShown);
            Assert.DoesNotContain("Running on UI thread", log);

            bridge.Calls.Clear();
            bridge.RunUiThread();
            Assert.Equal(new[]
            {
                "call android.app.Activity.getApplicationContext",
                "new java.lang.String",
                "static int android.widget.Toast.LENGTH_SHORT",
                "static call android.widget.Toast.makeText",
                "call android.widget.Toast.show",
            }, bridge.Calls);
            Assert.Contains("Running on UI thread", log);
        }
    }

    [Fact]
    public void TwoRequestsInOneFrameShowTheirOwnTextsOneAfterTheOther()
    {
        var f = ServiceFixtures.Menu();
        var toast = ShowToast.Instance!;
        toast.showToastOnUiThread("first");
        toast.showToastOnUiThread("second");
        // The field holds only the newest text, yet both texts are shown below, so each runnable
        // must carry its own.
        Assert.Equal("second", toast.toastString);
        f.Bridge().RunUiThread();
        Assert.Equal(new[] { "first", "second" }, f.Bridge().ToastsShown);

        f.Frames(3);
        Assert.Equal("first", f.Find("Notice").ChildText("Text"));
        // Two seconds outlast one notice but not two, so the second is up now and the overlay is
        // gone after two more.
        f.Seconds(2f);
        Assert.Equal("second", f.Find("Notice").ChildText("Text"));
        f.Seconds(2f);
        Assert.False(f.Shown("Notice"));
    }

    [Fact]
    public void ALaterNoticeBehaviourDoesNotReplaceALiveOne()
    {
        var f = ServiceFixtures.Menu();
        var first = ShowToast.Instance;
        new GameObject("Another").AddComponent<ShowToast>();
        Assert.Same(first, ShowToast.Instance);
        // Destroying the holder must clear the instance; the frame after it lets the destruction
        // take effect.
        Obj.Destroy(first!.gameObject);
        f.Frames(1);
        Assert.Null(ShowToast.Instance);
    }
}
