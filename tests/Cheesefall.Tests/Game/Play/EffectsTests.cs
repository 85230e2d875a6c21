/*
 * Checks what accompanies play: combo sounds, the camera that follows the ball down, paint
 * splashes and the chance of a diamond. Sounds and diamonds run in a bare World with just the
 * objects they need, while camera and splashes use a full GameFixture left on the menu, where the
 * ball bounces without input. Triggers such as playPerfectSoundTrigger and resetCamera are static
 * flags that a test raises and a later step acts on.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Play;

public class EffectsTests
{
    /// <summary>
    /// The session begins before any object is made in the world. Each entry gets a source and clip
    /// of its own, so a test can tell which one was played.
    /// </summary>
    static (World world, Perfect_Sounds_Manager m) SoundsWith(int entries)
    {
        var world = new World(random: new SeededRandom(1)) { RethrowErrors = true };
        GameSession.Begin(world);
        var go = new GameObject(world, "sounds");
        var m = go.AddComponent<Perfect_Sounds_Manager>();
        for (int i = 0; i < entries; i++)
        {
            var s = new GameObject(world, "s" + i);
            m.perfectSounds.Add(s.AddComponent<AudioSource>(a => a.clip = new AudioClip("c" + i, 22050, new float[10])));
        }
        return (world, m);
    }

    /// <summary>
    /// With four entries, combos 1 and 2 play the entry one below their number, and from 3 on it is
    /// the last one, 3. A combo of 0 or an empty list has no entry to play.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0)]
    [InlineData(4, 2, 1)]
    [InlineData(4, 3, 3)]    // entry 2 never plays
    [InlineData(4, 9, 3)]
    [InlineData(4, 0, -1)]   // nothing: logged instead
    [InlineData(0, 2, -1)]
    public void ComboSoundFollowsTheIndexRule(int entries, int combo, int expected)
    {
        var (world, m) = SoundsWith(entries);
        var played = new List<AudioPlayRequest>();
        world.Audio.OnRequest = r => played.Add(r);
        var lines = Debug.Capture();
        using (lines)
        {
            // One step goes by first, so the manager has started up when the combo and the trigger
            // are set.
            world.Step(1 / 60f);
            Player_Controller.cheeseCombo = combo;
            Perfect_Sounds_Manager.playPerfectSoundTrigger = true;
            world.Step(1 / 60f);
        }
        // The trigger is used up even when nothing could be played, or the same miss would be
        // logged again on every frame.
        Assert.False(Perfect_Sounds_Manager.playPerfectSoundTrigger);
        if (expected < 0)
        {
            Assert.Empty(played);
            Assert.Contains("EXCEPTION", lines);
        }
        else
        {
            var req = Assert.Single(played);
            Assert.Same(m.perfectSounds[expected], req.Source);
        }
    }

    [Fact]
    public void CameraFollowsTheLowestPointAndNeverRises()
    {
        var f = new GameFixture(GameFixture.Returning(5, mode: null, audio: null));
        f.Frames(30);
        var cam = Camera.main!.transform;
        Assert.Equal(Tuning.CameraStart.Y, cam.Position.Y, 2); // the ball has not gone below 0
        var ball = Player_Controller.instance!.transform;
        // With the simulation off the ball stays where it is put, and the camera alone moves.
        Physics.SimulationOn = false;
        ball.Position = new Vector3(0, -10f, ball.Position.Z);
        // A fresh 0.1 s tween every frame closes about 30% of the gap each frame.
        f.Frames(40);
        // The view keeps its starting distance to a ball at height 0, so a ball at -10 takes it
        // down by 10. After 40 frames at 30% the gap left is far below the two decimals compared.
        float followed = Tuning.CameraStart.Y - 10f;
        Assert.Equal(followed, cam.Position.Y, 2);
        ball.Position = new Vector3(0, -4f, ball.Position.Z);
        f.Frames(40);
        Assert.Equal(followed, cam.Position.Y, 2);
        // The ball goes back up first: left at -4, it would draw the view down again after the
        // reset.
        ball.Position = Tuning.BallStart;
        Camera_Behavior.resetCamera = true;
        f.Frames(40);
        Assert.Equal(Tuning.CameraStart.Y, cam.Position.Y, 2);
    }

    [Fact]
    public void LandingOnASafePartLeavesAFlatSplashInTheBallsColour()
    {
        var f = new GameFixture(GameFixture.Returning(5, mode: null, audio: null));
        // The first bounce lands on the first slice's segment under the ball.
        for (int i = 0; i < 60 && Find() == null; i++) f.Frames(1);
        var splash = Find();
        Assert.NotNull(splash);
        var part = splash!.transform.Parent!;
        Assert.Equal("Cheese", part.gameObject.tag);
        var ball = Player_Controller.instance!.transform.Position;
        // The height comes from the part and the other two axes from the ball, so the mark lies on
        // the plate at the point of contact.
        Assert.Equal(part.Position.Y - 0.18f, splash.transform.Position.Y, 3);
        Assert.Equal(ball.X, splash.transform.Position.X, 3);
        Assert.Equal(ball.Z, splash.transform.Position.Z, 3);
        // A dot product above 0.999 allows a tilt of less than 3 degrees from facing straight up.
        Assert.True(Vector3.Dot(splash.transform.Forward, Vector3.UnitY) > 0.999f);
        Assert.Equal(GameAssets.Ball.color, splash.GetComponent<SpriteRenderer>()!.color);
        Assert.True(Player_Controller.instance.GetComponentInChildren<ParticleSystem>()!.isPlaying);

        GameObject? Find() => f.World.Find("Paint Splash");
    }

    [Fact]
    public void SplashesOnOnePartAreBoundedAndTheOldestGoFirst()
    {
        var f = new GameFixture(GameFixture.Returning(5, mode: null, audio: null));
        for (int i = 0; i < 60 && f.World.Find("Paint Splash") == null; i++) f.Frames(1);
        var part = f.World.Find("Paint Splash")!.transform.Parent!;
        var paint = Player_Controller.instance!.GetComponent<Paint_Management>()!;
        var touch = new Collision { collider = part.gameObject.GetComponent<Collider>()! };
        // Five idle minutes on the menu are a few hundred bounces on the same plate; two land in some frames.
        var made = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            paint.OnCollisionEnter(touch);
            // A new splash is added as the part's last child, which is how the order of making is
            // recorded.
            made.Add(part.GetChild(part.ChildCount - 1).gameObject);
            // No frame follows contacts 0, 3, 6 and so on, so each of those shares a frame with
            // the next. The bound must hold even when a removal is still waiting for the frame's
            // end.
            if (i % 3 != 0) f.Frames(1);
        }
        f.Frames(1);
        Assert.Equal(Paint_Management.MaxSplashesPerPart, part.ChildCount);
        // Only the newest MaxSplashesPerPart may be alive. The count above can't show this, as it
        // would also fit if newer ones had gone first.
        for (int i = 0; i < made.Count; i++) Assert.Equal(i >= made.Count - Paint_Management.MaxSplashesPerPart, made[i].IsAlive);
    }

    [Fact]
    public void DiamondAppearanceRemovesItsObjectAboveTheChance()
    {
        // The rolls are handed out in the order the objects were made: the first gets 30 and
        // stays, as a roll equal to the chance still counts, and the second gets 31 and goes.
        var world = new World(random: new ScriptedRandom(30, 31)) { RethrowErrors = true };
        GameSession.Begin(world);
        var kept = new GameObject(world, "a").AddComponent<Diamond_Appearance>(d => d.appearanceChance = 30);
        var gone = new GameObject(world, "b").AddComponent<Diamond_Appearance>(d => d.appearanceChance = 30);
        world.Step(1 / 60f);
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
    }
}
