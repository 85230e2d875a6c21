/*
 * Builds the saved state and menu that service tests start from, and adds shorthand to GameFixture
 * for reaching the recorders, stepping time and reading what is on screen. Store prepares the
 * preferences, Menu loads a game on them and waits for the input gate, and the extension methods
 * work on the resulting world.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fakes;

namespace Cheesefall.Tests.Game.Services;

/// <summary>Returning players and the recording services the fixture gives the world.</summary>
static class ServiceFixtures
{
    public static PreferenceStore Store(int level, string mode = "level", int audio = 1, int best = 0, int overTime = 0)
    {
        var s = GameFixture.Returning(level, mode, audio);
        s.SetInt("BESTSCORE", best);
        s.SetInt("OverTime", overTime);
        s.SetString("SButton", "ButtonS1");
        s.SetString("CButton", "ButtonC1");
        return s;
    }

    /// <summary>A returning player on the menu, the input gate open.</summary>
    public static GameFixture Menu(int level = 4, string mode = "level", int audio = 1, int best = 0, Action<World>? beforeLoad = null)
    {
        var f = new GameFixture(Store(level, mode, audio, best), beforeLoad: beforeLoad);
        f.UntilGateOpen();
        return f;
    }

    /// <summary>
    /// These casts throw if beforeLoad has put a service of another type in the recorder's place.
    /// </summary>
    public static RecordingGameServices Games(this GameFixture f) => (RecordingGameServices)f.World.Services.GameServices;
    public static RecordingJavaBridge Bridge(this GameFixture f) => (RecordingJavaBridge)f.World.Services.JavaBridge;
    public static RecordingAdSdk AdSdk(this GameFixture f) => (RecordingAdSdk)f.World.Services.AdSdk;
    public static RecordingVideoAds Videos(this GameFixture f) => (RecordingVideoAds)f.World.Services.VideoAds;

    /// <summary>Seconds of game (and real) time in frames of 0.1 s.</summary>
    public static void Seconds(this GameFixture f, float seconds)
    {
        // The small tolerance absorbs float drift in the sum, which could otherwise add a frame:
        // 0.5 gives 5 steps. A part step is rounded up, so 1.25 gives 13.
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) f.World.Step(0.1f);
    }

    public static bool Shown(this GameFixture f, string name) => f.World.Find(name) != null;

    /// <summary>The text of the direct child called <paramref name="child"/>.</summary>
    public static string ChildText(this GameObject go, string child)
    {
        for (int i = 0; i < go.transform.ChildCount; i++)
        {
            var c = go.transform.GetChild(i).gameObject;
            if (c.name == child) return c.GetComponent<Text>()!.text;
        }
        // Throwing names the parent and the missing child in the test's failure.
        throw new InvalidOperationException(go.name + " has no child " + child);
    }
}
