using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fakes;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Game.Screens;

/// <summary>
/// Every screen walked at the window shapes a player tries (the default portrait window, a wide low one, a small
/// one, a fullscreen 1280x1024, and two dragged narrower than any phone), frame by frame through its transitions: no
/// two visible texts overlap, no text lies over a button it isn't part of.
/// </summary>
public class NothingCoversAnythingTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int, int> Shapes = new() { { 540, 960 }, { 1200, 500 }, { 300, 400 }, { 1280, 1024 }, { 450, 1000 }, { 300, 1000 } };

    sealed class Walk
    {
        public readonly GameFixture F;
        public readonly List<string> Faults = new();
        readonly HashSet<string> seen = new();

        public Walk(Vector2 size, PreferenceStore store, int seed = 7)
        {
            F = new GameFixture(store, new SeededRandom(seed), beforeLoad: w =>
            {
                StandInServices.Install(w, seed, new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork), new QuietUrlOpener(), null, null, noticeThread: false);
                w.Services.Replays = new RecordingReplayShelf { Level = true, Endless = true };
            }, screen: size);
        }

        /// <summary>What covers what now; with <paramref name="ring"/>, also where a focus ring would go round each button;
        /// with <paramref name="underShade"/>, also the texts of the screen under a shade that a card in front cuts.</summary>
        public void Check(string where, bool ring = false, bool underShade = false)
        {
            foreach (var fault in LayoutCheck.Faults(F.World, ring, ring && underShade))
                if (seen.Add(fault)) Faults.Add(where + ": " + fault);
        }

        /// <summary>Steps <paramref name="n"/> frames, checking after each; once the screen has settled, the rings too.</summary>
        public void Frames(int n, string where, bool underShade = false)
        {
            for (int i = 0; i < n; i++)
            {
                F.Frames(1);
                Check(where, ring: i == n - 1, underShade);
            }
        }
    }

    static PreferenceStore Store(int level, string mode = "level", int coins = 30)
    {
        var s = GameFixture.Returning(level, mode);
        s.SetInt("COINS", coins);
        s.SetInt("BESTSCORE", 148);
        s.SetInt("depth", 14);
        s.SetInt("rated2", 1);
        return s;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheMenusAndTheirScreens(int w, int h)
    {
        var walk = new Walk(new Vector2(w, h), Store(12));
        var f = walk.F;
        f.UntilGateOpen();
        walk.Check("menu", ring: true);
        f.Press("B_Settings");
        walk.Frames(5, "settings over the menu", underShade: true);
        f.Press("Settings Controls");
        walk.Frames(5, "the controls", underShade: true);
        f.Press("Controls Back");
        walk.Frames(5, "settings over the menu", underShade: true);
        f.Press("Settings Back");
        walk.Frames(5, "menu");
        f.World.Input.PressKey(Key.Escape);
        walk.Frames(1, "quit?", underShade: true);
        f.World.Input.ReleaseKey(Key.Escape);
        walk.Frames(5, "quit?", underShade: true);
        Assert.True(QuitDialog.IsOpen);
        f.Press("Quit No");
        walk.Frames(5, "menu");
        // The menu gives way to the ball shop's card as to every card over it: nothing of it peeks out round the card
        // through the shade.
        f.Press("B_Shop");
        walk.Frames(30, "ball shop", underShade: true);
        f.Press("ButtonS6");
        walk.Frames(30, "ball shop notice", underShade: true);
        f.Press("B_ShopBack");
        walk.Frames(30, "menu");
        f.Press("B_Characters");
        walk.Frames(60, "character shop", underShade: true);
        f.Press("B_CharactersDone");
        walk.Frames(60, "menu");
        f.Press("ModeButton");
        walk.Frames(90, "endless menu");
        foreach (var fault in walk.Faults) output.WriteLine(w + "x" + h + " " + fault);
        Assert.Empty(walk.Faults);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ARunItsPauseAndItsResults(int w, int h)
    {
        var walk = new Walk(new Vector2(w, h), Store(12));
        var f = walk.F;
        f.UntilGateOpen();
        var bot = new Autoplayer();
        f.Press("B_Play");
        walk.Frames(30, "play");
        f.Controller.SetPause();
        walk.Frames(30, "pause");
        f.Press("B_PauseSettings");
        walk.Frames(5, "settings over the pause");
        f.Press("Settings Back");
        f.Press("B_Resume");
        walk.Frames(30, "play");
        // Played until the run ends by itself, or for a while: points rise beside the ball, the banner comes.
        for (int i = 0; i < 900 && Game_Controller.gameState == GameState.GAME; i++)
        {
            bot.BeforeFrame(f.World);
            f.Frames(1);
            walk.Check("play");
        }
        if (Game_Controller.gameState == GameState.GAME) Game_Controller.gameoverTrigger = true;
        walk.Frames(150, "results");
        // The result waits for a tap; an advert that may come first is closed as a player would.
        for (int i = 0; i < 600; i++)
        {
            if (f.World.Find("Advert Close") != null) f.Press("Advert Close");
            else if (i > 60 && Game_Controller.gameState == GameState.GAMEOVER && f.Controller.CanClick) break;
            walk.Frames(1, "results");
        }
        f.Press("GameOverButton");
        walk.Frames(150, "back on the menu");
        foreach (var fault in walk.Faults) output.WriteLine(w + "x" + h + " " + fault);
        Assert.Empty(walk.Faults);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheOverlaysAndAFirstRun(int w, int h)
    {
        var store = Store(12);
        store.DeleteKey("rated2");
        var walk = new Walk(new Vector2(w, h), store);
        var f = walk.F;
        f.UntilGateOpen();
        walk.Frames(10, "the rate card", underShade: true);
        Assert.True(f.World.Find("Rate PopUp") != null);
        f.Press("Rate Later");
        // The first press signs in (a moment), the next shows the boards.
        f.Press("B_Leaderboard");
        walk.Frames(120, "menu");
        f.Press("B_Leaderboard");
        walk.Frames(30, "the leaderboards", underShade: true);
        Assert.True(f.World.Find("Leaderboards") != null);
        f.Press("Leaderboards Done");
        walk.Frames(30, "menu");
        foreach (var fault in walk.Faults) output.WriteLine(w + "x" + h + " " + fault);
        Assert.Empty(walk.Faults);

        // A new player's first run: the hint to turn the tower, over the play field.
        var first = new Walk(new Vector2(w, h), new PreferenceStore());
        first.F.UntilGateOpen();
        first.F.Press("B_Play");
        first.Frames(90, "the first run's hint");
        Assert.True(first.F.World.Find("Turn Hint") != null);
        foreach (var fault in first.Faults) output.WriteLine(w + "x" + h + " " + fault);
        Assert.Empty(first.Faults);
    }
}
