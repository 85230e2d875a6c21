/*
 * Plays a headless game through run start, pause, resume, the sound button, the screen scaler and
 * the mode change, checking what shows on screen and what is stored. A test builds its own
 * GameFixture over a returning player's store, then calls the controller or presses a button and
 * steps frames, because much of the outcome comes from routines that finish frames later. Two
 * clocks matter: Step takes game time and, where given, separate real time. A reload replaces the
 * controller, so code that crosses one must read f.Controller afresh.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fakes;
using Xunit;

namespace Cheesefall.Tests.Game.Flow;

public class ControllerFlowTests
{
    static PreferenceStore Returning(int level = 4, string mode = "level", int audio = 1)
    {
        var s = GameFixture.Returning(level, mode, audio);
        s.SetString("SButton", "ButtonS1");
        s.SetString("CButton", "ButtonC1");
        return s;
    }

    [Fact]
    public void PauseAndResumeWaitForRealTimeAndKeepTheBannerHidden()
    {
        var f = new GameFixture(Returning());
        f.UntilGateOpen();
        f.Controller.SetGame();
        // Five frames last about 0.083 s, past the run's first 0.05 s, so the banner has been
        // asked for by the next check.
        f.Frames(5);
        var ads = AdManager.instance!;
        Assert.Equal(1, ads.bannerShows);

        f.Controller.SetPause();
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
        Assert.False(Physics.SimulationOn);
        Assert.Equal(1, ads.bannerHides);
        Assert.Equal(1f, f.Controller.PAUSE.alpha);
        // The panel's alpha is already 1 when SetPause returns, but its scale is only sure to be
        // full after some frames.
        f.Frames(30);
        Assert.Equal(Vector3.One, f.Controller.PAUSE.transform.LocalScale);

        f.Controller.SetGameFromPause();
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        // Game time runs fast here, real time slowly: only real time counts for the resume.
        for (int i = 0; i < 30; i++) f.World.Step(1 / 60f, realDt: 0.01f);
        // By now 0.5 s of game time but only 0.3 s of real time has passed. The resume waits 0.4
        // s, so a wait on the game clock would already have restarted the simulation.
        Assert.False(Physics.SimulationOn);
        Assert.Equal(Vector3.Zero, f.Controller.PAUSE.transform.LocalScale);
        // Eleven more steps bring real time to 0.41 s, just over the wait.
        for (int i = 0; i < 11; i++) f.World.Step(1 / 60f, realDt: 0.01f);
        Assert.True(Physics.SimulationOn);
        Assert.Equal(0f, f.Controller.PAUSE.alpha);
        Assert.Equal(1, ads.bannerShows);
    }

    [Fact]
    public void EachResumeWaitsItsOwnTime()
    {
        var f = new GameFixture(Returning());
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(5);
        var gc = f.Controller;
        // Real time in steps of 0.05 s: pause at 0, resume at 0.1, pause at 0.2, resume at 0.3.
        void Wait(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) f.World.Step(1 / 60f, realDt: 0.05f); }
        // Wait rounds its step count, so a float quotient a hair under a whole number loses no
        // step: 0.1 s makes 2 steps, 0.35 s makes 7.
        gc.SetPause();
        Wait(0.1f);
        gc.SetGameFromPause();
        Wait(0.1f);
        gc.SetPause();
        Wait(0.1f);
        gc.SetGameFromPause();
        // The first resume's wait is over at 0.5 s; it is not this resume's.
        Wait(0.35f);
        // Real time is 0.65 s here. The second resume began at 0.3 s and ends at 0.7 s, so a
        // simulation running now would have been started by the first one.
        Assert.False(Physics.SimulationOn);
        Assert.Equal(1f, gc.PAUSE.alpha);
        Wait(0.1f);
        Assert.True(Physics.SimulationOn);
        Assert.Equal(0f, gc.PAUSE.alpha);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APauseInTheFirstMomentOfARunKeepsTheBannerAway(bool resumed)
    {
        var f = new GameFixture(Returning(level: 5));
        f.UntilGateOpen();
        var ads = AdManager.instance!;
        f.Controller.SetGame();
        // A single frame is about 0.017 s, which leaves the banner request still pending when the
        // pause comes.
        f.Frames(1);
        // The window loses focus before the run's first 0.05 s are over.
        DesktopControls.OnFocusLost();
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
        // Ten frames take the clock well past 0.05 s, so a request that survived the pause would
        // show up in both checks below.
        f.Frames(10);
        Assert.Equal(0, ads.bannerShows);
        Assert.DoesNotContain("banner show", ((RecordingAdSdk)f.World.Services.AdSdk).Calls);
        if (!resumed) return;
        // Back in play, the next run start asks for the banner as usual.
        f.Controller.SetGameFromPause();
        // Lets the resume's wait run out before the next run starts.
        f.Frames(40);
        f.Controller.SetGame();
        f.Frames(10);
        Assert.Equal(1, ads.bannerShows);
    }

    [Fact]
    public void SecondSetGameRepeatsEveryStep()
    {
        var f = new GameFixture(Returning());
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(5);
        // A score other than zero makes the reset by the second SetGame visible.
        Game_Controller.SCORE = 8;
        f.Controller.SetGame();
        Assert.Equal(0, Game_Controller.SCORE);
        Assert.True(Game_Controller.CANmove);
        // CANmove is raised by the call itself and dropped again within these frames, on the
        // second start as on the first.
        f.Frames(5);
        Assert.False(Game_Controller.CANmove);
        Assert.Equal(2, AdManager.instance!.bannerShows);
    }

    /// <summary>
    /// A stored 1 or 0 flips, but any other number is left alone, with icon and volume unchanged.
    /// The 2 reaches the button as it stands because this in-memory store is made without the
    /// StoredKeys schema.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, 2, null)]
    public void SoundButtonTogglesTheStoredSwitch(int stored, int after, bool? soundOn)
    {
        var f = new GameFixture(Returning(audio: stored));
        f.UntilGateOpen();
        float volumeBefore = f.World.Audio.Volume;
        var before = f.Find("B_Sound").GetComponent<Image>()!.sprite;
        f.Press("B_Sound");
        Assert.Equal(after, f.Prefs.GetInt("audio"));
        var icon = f.Find("B_Sound").GetComponent<Image>()!.sprite;
        if (soundOn == null)
        {
            Assert.Same(before, icon);
            Assert.Equal(volumeBefore, f.World.Audio.Volume);
        }
        else
        {
            Assert.Same(soundOn.Value ? Icons.SoundOn : Icons.SoundOff, icon);
            Assert.Equal(soundOn.Value ? 1f : 0f, f.World.Audio.Volume);
        }
    }

    [Theory]
    [InlineData(480, 960, 0.65f)]   // 0.5
    [InlineData(540, 960, 0.5f)]    // 0.5625: the screen's own value stays
    [InlineData(720, 960, 1f)]      // 0.75
    public void ScreenScalerFollowsTheAspectRatio(int w, int h, float match)
    {
        var f = new GameFixture(Returning(), screen: new Vector2(w, h), beforeLoad: _ => { });
        // The camera's aspect is set by hand to match the screen, and the next frame lets the
        // scaler's match follow it.
        Camera.main!.aspect = w / (float)h;
        f.Frames(1);
        Assert.Equal(match, f.Controller.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    [Fact]
    public void ModeChangeAtLevelTwelveFadesRecoloursAndReloadsIntoEndless()
    {
        // Level 12 is past level 10, where the mode switch starts to show. The fixed seed keeps
        // the newly drawn colour the same on each run, so the colour check can't fail by chance.
        var f = new GameFixture(Returning(level: 12), new SeededRandom(3));
        f.UntilGateOpen();
        var enemyBefore = GameAssets.Enemy.color;
        f.Press("ModeButton");
        Assert.Equal("endless", f.Prefs.GetString("mode"));
        Assert.True(AudioManager.isInfinity);
        Assert.False(f.Controller.CanClick);
        // Held on to because the reload puts a new controller in Game_Controller.instance, and the
        // old one must be seen to die.
        var old = f.Controller;
        f.Frames(30);
        Assert.False(old.IsAlive);
        Assert.NotEqual(enemyBefore, GameAssets.Enemy.color);
        Assert.Equal(1, AudioManager.instiniatedTimes);
        f.UntilGateOpen();
        // The button names the mode it would switch to, so in endless it offers level mode.
        Assert.Equal("Level Mode", f.Controller.ModeButton.GetComponent<Text>()!.text);
        Assert.Equal(Vector3.Zero, f.Controller.GameOverButton.transform.LocalScale);
        Assert.Equal("", f.Controller.GameOverText.GetComponent<Text>()!.text);
        Assert.False(AudioManager.clickedPause);
    }

    [Fact]
    public void ThreeGameOversAndAModeChangeCountFourReloads()
    {
        var f = new GameFixture(Returning(level: 12), new SeededRandom(3));
        for (int run = 0; run < 3; run++)
        {
            f.UntilGateOpen();
            f.Controller.SetGame();
            f.Frames(3);
            // Ends the run as a lost one would. The frames that follow carry the game over
            // through, and the retry then reloads the screen.
            Game_Controller.gameoverTrigger = true;
            f.Frames(40);
            f.Controller.ClickedContinueRetry();
            f.Frames(3);
        }
        f.UntilGateOpen();
        f.Controller.ClickChange();
        f.Frames(40);
        // Three retries and one mode change make 4 reloads, while OverTime counts ended runs alone
        // and stays at 3.
        Assert.Equal(4, AudioManager.instiniatedTimes);
        Assert.Equal(3, f.Prefs.GetInt("OverTime"));
        // Reloading must not leave a second Settings object among the world's roots.
        Assert.Single(f.World.Roots, r => r.name == "Settings");
    }
}
