/*
 * Covers the background music at three levels: the MusicLoop component that decides the target
 * level, the clip GameMusic makes, and the chunk filler that feeds the stream. The component tests
 * run a fixture and compare the loop's Target with the volume the music channel actually has. They
 * hold the physics still once a frame has run, because the ball's bounces are effects that would
 * duck the music. The clip and stream tests need no game and work directly on samples.
 */
using Cheesefall.Desktop;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Feel;

public class MusicLoopTests
{
    static MusicLoop Loop(GameFixture f) => f.Find("Music").GetComponent<MusicLoop>()!;

    [Fact]
    public void WithTheSoundOffTheMusicNeverStartsAndNothingIsMade()
    {
        // The host flag is set before the scene loads. Without a host no clip is made even when
        // music is wanted, so the null clip checked below would prove nothing about the sound
        // setting.
        var f = new GameFixture(FeelPlay.Store(audio: 0), beforeLoad: w => w.Audio.HostAttached = true);
        var music = f.World.Audio.Music;
        f.Frames(1);
        Physics.SimulationOn = false; // the ball held still: its bounces would duck the music
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            Assert.False(music.Playing);
            Assert.Equal(0f, music.Volume);
        }
        Assert.Null(music.Clip);

        // Sound on: it starts, rising to its level rather than jumping there.
        AudioManager.instance!.Click();
        f.Frames(1);
        Assert.True(music.Playing);
        // One frame after switching on, the volume is above zero but under half the level, which
        // rules out both silence and a jump.
        Assert.InRange(music.Volume, 0.001f, MusicLoop.Level * 0.5f);
        f.Frames(60);
        Assert.Equal(MusicLoop.Level, music.Volume, 3);
        // And off again: it waits, silent.
        AudioManager.instance!.Click();
        f.Frames(1);
        Assert.False(music.Playing);
    }

    [Fact]
    public void WithoutAHostNothingIsMadeButTheMusicIsWanted()
    {
        var f = new GameFixture(FeelPlay.Store());
        f.Frames(60);
        // Playing says that the music is wanted, and it holds even while there is no clip.
        Assert.True(f.World.Audio.Music.Playing);
        Assert.Null(f.World.Audio.Music.Clip);
    }

    [Fact]
    public void EffectsDuckTheMusicAndItComesBack()
    {
        var f = new GameFixture(FeelPlay.Store());
        var loop = Loop(f);
        var audio = f.World.Audio;
        var bounce = f.Find("Bounce Sound").GetComponent<AudioSource>()!;
        f.Frames(1);
        Physics.SimulationOn = false; // the ball held still: nothing else sounds
        // A second of quiet lets any earlier duck run out, so the next check starts from the full
        // level.
        f.Frames(60);
        Assert.Equal(MusicLoop.Level, loop.Target, 3);
        bounce.Play();
        f.Frames(1);
        // Compared to two decimals only, as the level may already have begun to recover within
        // this frame.
        Assert.Equal(MusicLoop.Level * MusicLoop.Ducked, loop.Target, 2);
        Assert.True(audio.Music.Volume < MusicLoop.Level);
        // Starts at 1 because the frame stepped just after Play belongs to the recovery.
        int frames = 1;
        while (loop.Target < MusicLoop.Level * 0.999f && frames < 120)
        {
            f.Frames(1);
            frames++;
        }
        // The recovery time in seconds times 60 gives the frames expected, with two either way for
        // rounding and for the 99.9 percent at which the loop stops.
        Assert.InRange(frames, (int)(MusicLoop.DuckRecovery * 60) - 2, (int)(MusicLoop.DuckRecovery * 60) + 2);
    }

    [Theory]
    [InlineData(100, GameState.MENU, 1f)]
    [InlineData(50, GameState.MENU, 0.5f)]
    [InlineData(100, GameState.PAUSE, 0.5f)]
    [InlineData(100, GameState.GAMEOVER, 0.6f)]
    [InlineData(0, GameState.MENU, 0f)]
    public void TheLevelFollowsTheVolumeAndTheScreen(int volume, GameState state, float share)
    {
        var f = new GameFixture(FeelPlay.Store());
        // Set after the fixture is built, since building it starts the settings from their
        // defaults.
        PlayerSettings.Current.Volume = volume;
        var loop = Loop(f);
        // The ball's bounces on the menu duck it for a moment: the level with nothing sounding.
        f.Frames(1);
        Physics.SimulationOn = false;
        f.Frames(60);
        // The state is set directly, so only the level's answer to it is tested and none of the
        // screen's own transitions run. The second that follows gives the volume time to reach the
        // new target.
        Game_Controller.gameState = state;
        f.Frames(60);
        Assert.Equal(MusicLoop.Level * share, loop.Target, 3);
        Assert.Equal(MusicLoop.Level * share, f.World.Audio.Music.Volume, 3);
        // A volume of zero stops the music instead of playing it silently.
        Assert.Equal(volume > 0, f.World.Audio.Music.Playing);
    }

    [Fact]
    public void TheLoopIsEightBarsThatRunIntoEachOtherWithoutASeam()
    {
        var clip = GameMusic.Make();
        Assert.Equal(GameMusic.SampleRate, clip.frequency);
        Assert.Equal(20f, clip.length, 2);
        // The length must come out as whole bars, or the beat would stumble at each turn of the
        // loop: bars times beats, at 60 / BeatsPerMinute seconds a beat.
        Assert.Equal(GameMusic.LengthSeconds, GameMusic.Bars * GameMusic.BeatsPerBar * 60f / GameMusic.BeatsPerMinute, 3);
        var s = clip.samples;
        float peak = 0f, steepest = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.False(float.IsNaN(s[i]));
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            // The steepest step between neighbours inside the clip is the yardstick for the seam,
            // which is not itself part of this maximum.
            if (i > 0) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.Equal(GameMusic.Peak, peak, 3);
        // From the last sample to the first is a step like any other: no click at the turn.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest, "seam " + MathF.Abs(s[0] - s[^1]) + " against " + steepest);
        // No silent stretch anywhere in the loop (a tenth of a second at a time).
        int win = GameMusic.SampleRate / 10;
        for (int w = 0; w + win <= s.Length; w += win)
        {
            double sum = 0;
            for (int i = w; i < w + win; i++) sum += s[i] * s[i];
            // The root of the mean square is the loudness of the window; a plain mean would come
            // out near zero for any wave that swings evenly about zero.
            Assert.True(Math.Sqrt(sum / win) > 0.02, "quiet at " + w / (float)GameMusic.SampleRate + " s");
        }
        // The same every time.
        Assert.Equal(s, GameMusic.Make().samples);
    }

    /// <summary>
    /// The position returned is (from + frames) % length. From 7 in a loop of 10, 25 frames lead to
    /// 32 and so to 2, passing the end three times. From 6, 4 frames end exactly on the end, which
    /// must give 0 and not 10.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 25, 2)]
    [InlineData(10, 0, 4, 4)]
    [InlineData(10, 6, 4, 0)]
    [InlineData(3, 1, 8, 0)]
    public unsafe void TheStreamRunsRoundTheLoop(int length, int from, int frames, int next)
    {
        var loop = new short[length];
        // Each sample holds its own index, so the copied values show which position they were read
        // from.
        for (int i = 0; i < length; i++) loop[i] = (short)i;
        var into = new short[frames];
        int after;
        // FillChunk takes raw pointers, so both arrays are pinned for as long as it runs.
        fixed (short* l = loop)
        fixed (short* d = into)
            after = MusicStreamer.FillChunk(l, length, from, d, frames);
        Assert.Equal(next, after);
        for (int i = 0; i < frames; i++) Assert.Equal((short)((from + i) % length), into[i]);
    }
}
