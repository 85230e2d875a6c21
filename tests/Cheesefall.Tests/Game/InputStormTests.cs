using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;
using Xunit.Abstractions;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Game;

/// <summary>
/// A seeded storm of pointer and key events, fed through the world's input as the host feeds them, over every
/// screen the game reaches: the menu, runs, the pause screen, game over and level completion, the mode switch
/// and whatever the menu's buttons open. Half the presses aim at a button that can be pressed right now, so
/// the storm walks through the screens instead of tapping at sky.
/// </summary>
public sealed class InputStormTests
{
    readonly ITestOutputHelper output;

    public InputStormTests(ITestOutputHelper output) => this.output = output;

    static readonly Key[] Keys = BuildKeys();

    static readonly Vector2[] Shapes =
    [
        new(540, 960), new(100, 100), new(4000, 400), new(400, 900), new(900, 700), new(64, 16384), new(1920, 1080),
    ];

    static Key[] BuildKeys()
    {
        var all = Enum.GetValues<Key>();
        var list = new List<Key>();
        foreach (var k in all) if (k != Key.None) list.Add(k);
        return list.ToArray();
    }

    sealed class Tally
    {
        public int Events, Frames, Presses, KeyEvents, WindowEvents, Transitions, RunsEnded, Reloads;
        public bool ButtonsFound; // the pressable buttons of this frame are in the list
        public readonly Dictionary<GameState, int> FramesIn = new();
    }

    [Theory]
    [InlineData(540, 960, 11, 100_000)]
    [InlineData(1600, 500, 12, 10_000)]
    public void RandomEventsNeverThrowNorBreakTheGate(int width, int height, int seed, int events)
    {
        var s = GameFixture.Returning(10); // the mode switch shows from level 10
        s.SetInt("COINS", 500);
        s.SetString("SButton", "ButtonS1");
        s.SetString("CButton", "ButtonC1");
        var f = new GameFixture(s, new SeededRandom(seed), screen: new Vector2(width, height));
        var rng = new Random(seed * 7919);
        var input = f.World.Input;
        var tally = new Tally();
        var pressable = new List<Vector2>(64);

        Game_Controller? screen = null;
        int runsOnScreen = 0, pausedFor = 0;
        int overTimeAtStart = f.Prefs.GetInt("OverTime");

        while (tally.Events < events)
        {
            var gc = Game_Controller.instance;
            bool alive = Obj.IsAlive(gc);
            bool gateBefore = alive && gc!.CanClick;
            var stateBefore = Game_Controller.gameState;
            bool retryBefore = AudioManager.ClickedGameOVerContinueRetry;
            int runsBefore = GameStats.RunsEnded;
            var fadeBefore = alive ? gc!.fadeImage : null;
            float alphaBefore = fadeBefore?.color.a ?? 0f;

            tally.ButtonsFound = false;
            int n = rng.Next(1, 9);
            for (int e = 0; e < n; e++) Feed(f.World, rng, input, pressable, tally);
            // Mostly steady frames, now and then a hitch.
            f.World.Step(rng.Next(20) == 0 ? 0.1f : 1 / 60f);
            tally.Frames++;

            var state = Game_Controller.gameState;
            tally.FramesIn[state] = tally.FramesIn.GetValueOrDefault(state) + 1;
            if (!ReferenceEquals(Game_Controller.instance, screen))
            {
                screen = Game_Controller.instance;
                runsOnScreen = 0;
                tally.Reloads++;
            }

            // One game-over routine per screen at most (it ends by reloading the screen), and each one counted
            // once in the store.
            runsOnScreen += GameStats.RunsEnded - runsBefore;
            Assert.True(runsOnScreen <= 1, "two game-over routines on one screen, frame " + tally.Frames);
            Assert.Equal(overTimeAtStart + GameStats.RunsEnded, f.Prefs.GetInt("OverTime"));

            // A gated action either changes the state at once (play, pause, resume, game over) or closes the gate
            // and starts a routine that changes it later behind the fade (the shop and back, the return to the
            // menu after a run). So an immediate change needs the gate open when the frame began.
            if (state != stateBefore)
            {
                tally.Transitions++;
                bool byRoutine = (stateBefore == GameState.GAMEOVER && state == GameState.MENU)
                    || (stateBefore == GameState.MENU && state == GameState.SHOP)
                    || (stateBefore == GameState.SHOP && state == GameState.MENU);
                Assert.True(gateBefore || byRoutine, "state " + stateBefore + " -> " + state + " with the gate closed, frame " + tally.Frames);
            }
            // One fade routine at a time: a routine resumes once a frame and moves the fade by one step, so two
            // transitions let through together would move it by two.
            if (alive && ReferenceEquals(gc!.fadeImage, fadeBefore) && Obj.IsAlive(gc))
            {
                float moved = MathF.Abs(gc.fadeImage.color.a - alphaBefore);
                Assert.True(moved <= 0.0401f, "the fade moved " + moved + " in one frame, frame " + tally.Frames);
            }
            // The retry request is a tap on the result, gated too; after "menu" from the pause screen the
            // routine raises it itself.
            if (!retryBefore && AudioManager.ClickedGameOVerContinueRetry && !AudioManager.clickedPause)
                Assert.True(gateBefore, "retry requested with the gate closed, frame " + tally.Frames);

            // A pause that has settled stops the world.
            pausedFor = state == GameState.PAUSE ? pausedFor + 1 : 0;
            if (pausedFor > 40) Assert.False(f.World.Physics.SimulationOn, "paused but the simulation runs, frame " + tally.Frames);
        }
        tally.RunsEnded = GameStats.RunsEnded;

        Assert.Equal(0, f.World.Errors);
        Assert.True(tally.RunsEnded >= 3, "the storm ended runs: " + tally.RunsEnded);
        // The shop's screens are reached through whatever buttons lead there; the count is in the output.
        foreach (var st in new[] { GameState.MENU, GameState.GAME, GameState.PAUSE, GameState.GAMEOVER })
            Assert.True(tally.FramesIn.GetValueOrDefault(st) > 0, "the storm reached " + st);

        var seen = new List<string>();
        foreach (var kv in tally.FramesIn) seen.Add(kv.Key + " " + kv.Value);
        output.WriteLine(width + "x" + height + ": " + tally.Events + " events sent (" + tally.Presses + " pointer presses, " + tally.KeyEvents
            + " key events, " + tally.WindowEvents + " focus losses and resizes) over " + tally.Frames + " frames; " + tally.Transitions + " state changes, " + tally.RunsEnded + " runs ended, "
            + tally.Reloads + " screens loaded; frames per state: " + string.Join(", ", seen) + "; exceptions: " + f.World.Errors);
    }

    static void Feed(World world, Random rng, InputState input, List<Vector2> pressable, Tally tally)
    {
        tally.Events++;
        var size = input.ScreenSize;
        int roll = rng.Next(100);
        if (roll < 30)
        {
            input.PressPointer(Aim(world, rng, size, pressable, tally));
            tally.Presses++;
        }
        else if (roll < 60) input.ReleasePointer(Aim(world, rng, size, pressable, tally));
        else if (roll < 74) input.MovePointer(Wild(rng, size));
        else if (roll == 74)
        {
            // The window: now and then it loses focus, is reshaped, or is minimised (a size of nothing).
            int what = rng.Next(4);
            if (what == 0) DesktopControls.OnFocusLost();
            else if (what == 1) input.ScreenSize = Vector2.Zero;
            else input.ScreenSize = Shapes[rng.Next(Shapes.Length)];
            tally.WindowEvents++;
        }
        else
        {
            var k = Keys[rng.Next(Keys.Length)];
            if (rng.Next(2) == 0) input.PressKey(k); else input.ReleaseKey(k);
            tally.KeyEvents++;
        }
    }

    /// <summary>Half the time the centre of a button that can be pressed now, else anywhere (edges and beyond included).</summary>
    static Vector2 Aim(World world, Random rng, Vector2 size, List<Vector2> pressable, Tally tally)
    {
        if (rng.Next(2) == 0)
        {
            if (!tally.ButtonsFound) PressableButtons(world, pressable);
            tally.ButtonsFound = true;
            if (pressable.Count > 0) return pressable[rng.Next(pressable.Count)] + new Vector2(rng.Next(-3, 4), rng.Next(-3, 4));
        }
        return Wild(rng, size);
    }

    static Vector2 Wild(Random rng, Vector2 size) => rng.Next(10) switch
    {
        0 => new Vector2(-rng.Next(1, 100_000), rng.Next(-100_000, 100_000)),
        1 => new Vector2(size.X + rng.Next(1, 100_000), size.Y + rng.Next(1, 100_000)),
        2 => new Vector2(rng.Next(2) * size.X, rng.Next(2) * size.Y),
        _ => new Vector2((float)rng.NextDouble() * size.X, (float)rng.NextDouble() * size.Y),
    };

    static readonly List<Button> buttons = new();
    static int buttonsFrame = -1000;
    static Game_Controller? buttonsScreen;

    static void PressableButtons(World world, List<Vector2> into)
    {
        into.Clear();
        // Every button of the screen, looked up again when the screen changes and now and then (shops add theirs).
        if (!ReferenceEquals(buttonsScreen, Game_Controller.instance) || world.Clock.FrameCount - buttonsFrame > 30)
        {
            buttons.Clear();
            var objects = world.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var found = objects[i].GetComponent<Button>();
                if (found != null) buttons.Add(found);
            }
            buttonsScreen = Game_Controller.instance;
            buttonsFrame = (int)world.Clock.FrameCount;
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!world.Ui.CanPress(b)) continue;
            var rt = b.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = world.Ui.GetScreenRect(rt);
            if (r.Width > 0 && r.Height > 0) into.Add(r.Center);
        }
    }

    /// <summary>Esc, Esc, Esc within 0.4 s: the first resume's routine must not undo the pause that followed it.</summary>
    [Fact]
    public void PausingAgainRightAfterResumingStaysPaused()
    {
        var f = new GameFixture(GameFixture.Returning(3, audio: null));
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(10);
        f.Controller.SetPause();
        f.Frames(30);
        f.Controller.SetGameFromPause();
        f.Frames(5); // the resume's 0.4 s are not over
        f.Controller.SetPause();
        f.Frames(60);
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
        Assert.False(f.World.Physics.SimulationOn);
        Assert.Equal(1f, f.Controller.PAUSE.alpha);
    }
}
