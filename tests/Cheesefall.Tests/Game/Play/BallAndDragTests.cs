/*
 * Checks a run from input to outcome: how pointer and key turn the tower, how the ball bounces and
 * falls, and what a contact does to it. Playing brings a fixture from start-up into a run; a test
 * then feeds input or contacts, steps frames and looks at the result. The contact tests go round
 * the simulation and hand a Collision straight to Player_Controller. Spawner, ball, combo and
 * score are reached through statics, so a fixture has to be built before they are read.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Play;

public class BallAndDragTests
{
    static PreferenceStore Store(int level, string mode = "level") => GameFixture.Returning(level, mode);

    /// <summary>
    /// Waits for the gate before it starts the run, then lets the lock pass, so that the next input
    /// counts at once. The tests of the lock and of the idle tower build their fixture by hand, as
    /// they need the time before that.
    /// </summary>
    static GameFixture Playing(int level, string mode = "level")
    {
        var f = new GameFixture(Store(level, mode));
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(4); // past the start-of-run lock
        return f;
    }

    /// <summary>
    /// Angles are compared within one circle, so expected turns go through MathUtil.Wrap360: a turn
    /// of -6.5 is looked for as 353.5.
    /// </summary>
    static float TowerYaw() => MathUtil.ToEulerDegrees(Cheese_Spawner.instance!.transform.LocalRotation).Y;

    /// <summary>
    /// A pixel to the right turns the tower by -0.65 degrees: 10 give -6.5 and -20 give 13. A move
    /// of 100 would give -65 and stops at -22.
    /// </summary>
    [Theory]
    [InlineData(10f, -6.5f)]
    [InlineData(-20f, 13f)]
    [InlineData(100f, -22f)]   // capped at 22 degrees a frame
    [InlineData(-100f, 22f)]
    public void DragTurnsByTheHorizontalMovementCapped(float dx, float expectedDegrees)
    {
        var f = Playing(3);
        var input = f.World.Input;
        input.PressPointer(new Vector2(270, 500));
        f.Frames(1);
        // The press only sets the point the drag is measured from; a jump here would mean the
        // touch itself had been taken for movement.
        Assert.Equal(0f, TowerYaw(), 3);
        input.MovePointer(new Vector2(270 + dx, 100)); // vertical movement counts for nothing
        f.Frames(1);
        Assert.Equal(MathUtil.Wrap360(expectedDegrees), TowerYaw(), 2);
        input.ReleasePointer(new Vector2(270 + dx, 100));
        f.Frames(1);
        // Letting go where the pointer already is adds nothing, and the tower doesn't spin on
        // after the release.
        Assert.Equal(MathUtil.Wrap360(expectedDegrees), TowerYaw(), 2);
    }

    /// <summary>
    /// The play field is a portrait field drawn into any window (by its height in a wider one, across the whole width
    /// of a narrower one): a drag across a third of it turns the tower as far at every window shape.
    /// </summary>
    [Fact]
    public void ADragAcrossAThirdOfTheFieldTurnsTheSameAtEveryWindowShape()
    {
        float? phone = null;
        // The third number is the field's width: the window's height times 9/16 in a wider window
        // (500 gives 281.25), the window's whole width in a narrower one.
        foreach (var (w, h, field) in new[] { (540, 960, 540f), (1200, 500, 281.25f), (1920, 1080, 607.5f), (540, 1400, 540f) })
        {
            var f = new GameFixture(Store(3), screen: new Vector2(w, h));
            f.UntilGateOpen();
            f.Controller.SetGame();
            f.Frames(4);
            var input = f.World.Input;
            var from = new Vector2(w / 3f, h * 0.6f);
            input.PressPointer(from);
            f.Frames(1);
            // In twelve moves, each well within the turn a frame may make.
            float turned = 0;
            // A third of 540 is 180 pixels, so a move is 15 pixels or about 9.75 degrees. In one
            // move the 22 degree cap would cut the turn and hide a difference between windows.
            for (int i = 1; i <= 12; i++)
            {
                float before = TowerYaw();
                input.MovePointer(from + new Vector2(field / 3f * i / 12f, 0));
                f.Frames(1);
                // Wrap360 makes a small turn back look like a large one forward: -9.75 reads as
                // 350.25. Above 180 the step is brought back to its signed value, so the sum holds
                // when the yaw passes 0.
                float step = MathUtil.Wrap360(TowerYaw() - before);
                turned += step > 180 ? step - 360 : step;
            }
            // The first window, 540x960, sets the measure for the others.
            phone ??= turned;
            Assert.True(MathF.Abs(turned - phone.Value) < 0.05f, w + "x" + h + ": a third of the field turned " + turned + " degrees, at 540x960 " + phone);
            Assert.True(turned < -100f, w + "x" + h + ": " + turned); // about 0.6 degrees a pixel of a phone's 540
        }
    }

    /// <summary>
    /// The drag is capped by itself first, then the sum with the key. The last row shows the order:
    /// -100 pixels give 65, capped to 22, less 10/3. Capping only the sum would leave 22, as 65
    /// less 10/3 is still above it.
    /// </summary>
    [Theory]
    [InlineData(100f, -22f)]           // both the same way: the cap holds for the two together
    [InlineData(10f, -6.5f - 10f / 3f)] // within the cap both count in full
    [InlineData(-100f, 22f - 10f / 3f)] // the other way, the key takes from the capped drag
    public void KeyAndDragInOneFrameShareTheCap(float dx, float expectedDegrees)
    {
        var f = Playing(3);
        var input = f.World.Input;
        input.PressPointer(new Vector2(270, 500));
        f.Frames(1);
        input.MovePointer(new Vector2(270 + dx, 500));
        input.PressKey(Key.Right); // 200 degrees a second: 10/3 in a frame of 1/60 s
        f.Frames(1);
        Assert.Equal(MathUtil.Wrap360(expectedDegrees), TowerYaw(), 2);
    }

    /// <summary>
    /// The pointer goes down before the run starts and moves 30 pixels under the lock. Those pixels
    /// must be used up as they come, not saved for when the lock ends.
    /// </summary>
    [Fact]
    public void DragDuringTheStartLockIsNeverMadeUp()
    {
        var f = new GameFixture(Store(3));
        f.UntilGateOpen();
        var input = f.World.Input;
        input.PressPointer(new Vector2(270, 500));
        f.Frames(1);
        f.Controller.SetGame();
        input.MovePointer(new Vector2(300, 500));
        f.Frames(1);
        Assert.Equal(0f, TowerYaw(), 3);
        f.Frames(4);
        Assert.Equal(0f, TowerYaw(), 3);
        input.MovePointer(new Vector2(310, 500));
        f.Frames(1);
        // Only the last 10 pixels count. Measured from the press it would be 40 pixels, which the
        // cap would hold at -22.
        Assert.Equal(MathUtil.Wrap360(-6.5f), TowerYaw(), 2);
    }

    /// <summary>
    /// SetGame isn't called, so a drag of 200 pixels, enough to reach the cap in a run, must leave
    /// the tower where it is.
    /// </summary>
    [Fact]
    public void TowerDoesNotTurnOutsideARun()
    {
        var f = new GameFixture(Store(3));
        f.UntilGateOpen();
        f.World.Input.PressPointer(new Vector2(100, 500));
        f.Frames(1);
        f.World.Input.MovePointer(new Vector2(300, 500));
        f.Frames(3);
        Assert.Equal(0f, TowerYaw(), 3);
    }

    [Fact]
    public void BallBouncesOnTheFirstSliceAndStaysThere()
    {
        var f = Playing(3);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            float y = Player_Controller.instance!.transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            // The first second is left out, so the height the ball starts from isn't taken for a
            // bounce.
            if (i > 60) highest = MathF.Max(highest, y);
        }
        Assert.False(Game_Controller.gameoverTrigger);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Assert.InRange(lowest, 0.1f, 0.5f);      // rests on the plate's top, never sinks in
        Assert.InRange(highest, 2.8f, 4.0f);     // about one slice spacing
        Assert.Equal(0, Game_Controller.SCORE);
    }

    /// <summary>
    /// Follows one level from the drag to the game over text, through the stored level, the score
    /// and the progress shown.
    /// </summary>
    [Fact]
    public void TurningTheGapUnderTheBallDropsItToTheBottomAndCompletesTheLevel()
    {
        var f = Playing(1);
        // The first slice's gap spans -15..45 degrees; the ball sits at 90. Turn the tower by +60.
        var input = f.World.Input;
        input.PressPointer(new Vector2(400, 500));
        f.Frames(1);
        // Four moves of 23 pixels to the left turn the tower by 14.95 degrees each, under the cap,
        // and 59.8 in all. The gap then spans about 45 to 105 degrees and has the ball's 90 inside
        // it.
        for (int i = 0; i < 4; i++)
        {
            input.MovePointer(new Vector2(400 - 23f * (i + 1), 500));
            f.Frames(1);
        }
        input.ReleasePointer(new Vector2(308, 500));
        // Ends as soon as completion is stored; the limit of 180 frames keeps a ball that never
        // gets through from hanging the test.
        for (int i = 0; i < 180 && f.Prefs.GetInt("levelCompleted") == 0; i++) f.Frames(1);
        Assert.Equal(2, f.Prefs.GetInt("level"));
        Assert.Equal(1, f.Prefs.GetInt("levelCompleted"));
        Assert.Equal(2, Game_Controller.SCORE);           // one slice passed on a combo of 1
        Assert.Equal("100%", f.Controller.ScoreText.text);
        f.Frames(2);
        Assert.Equal(GameState.GAMEOVER, Game_Controller.gameState);
        // The text names the level just played, although the stored level is already 2.
        Assert.Equal("Level 1\nCompleted!", f.Controller.GameOverText.GetComponent<Text>()!.text);
    }

    // --- the contact rules, one contact at a time

    static (GameFixture f, Player_Controller ball) BallAt(int combo)
    {
        var f = Playing(12);
        // Set after the fixture's frames have run, so the contact that follows meets exactly this
        // combo.
        Player_Controller.cheeseCombo = combo;
        return (f, Player_Controller.instance!);
    }

    /// <summary>A part of a standing slice: the generated slice's first segment, kept whole.</summary>
    static GameObject PartOfStandingSlice(string name)
    {
        // Hangs the part under a segment of the root's second slice, so that its parent's parent
        // is the slice a smash has to explode. ContactRules and the menu test find the slice by
        // that path.
        var root = Cheese_Spawner.instance!.transform;
        var slice = root.GetChild(1).gameObject;
        var segment = slice.transform.GetChild(0).gameObject;
        // The name serves as the tag too, except for a spawned wall, whose tag is Wall.
        var part = new GameObject(name) { tag = name == "Spawned Wall" ? "Wall" : name };
        part.transform.SetParent(segment.transform, false);
        part.AddComponent<AnnularSectorCollider>();
        part.AddComponent<MeshRenderer>(r => r.sharedMaterial = GameAssets.Enemy);
        return part;
    }

    static Collision Touch(GameObject part) => new() { collider = part.GetComponent<Collider>()! };

    /// <summary>
    /// Below a combo of 3 an enemy or wall ends the run and cheese only bounces the ball; from 3 on
    /// each of them is smashed and none ends the run. The rows at 2 and 3 hold the border.
    /// </summary>
    [Theory]
    [InlineData("Enemy", 0, true, false)]
    [InlineData("Enemy", 2, true, false)]
    [InlineData("Spawned Wall", 1, true, false)]
    [InlineData("Cheese", 2, false, false)]
    [InlineData("Enemy", 3, false, true)]
    [InlineData("Cheese", 4, false, true)]
    [InlineData("Spawned Wall", 3, false, true)]
    public void ContactRules(string part, int combo, bool fails, bool smashes)
    {
        var (f, ball) = BallAt(combo);
        var hit = PartOfStandingSlice(part);
        var slice = hit.transform.Parent!.Parent!.gameObject.GetComponent<Cheese_Behavior>()!;
        int score = Game_Controller.SCORE;
        ball.OnCollisionEnter(Touch(hit));
        Assert.Equal(fails, Game_Controller.gameoverTrigger);
        // A failed run stops the simulation; any other contact leaves it going.
        Assert.Equal(!fails, Physics.SimulationOn);
        Assert.Equal(smashes, slice.didExplode);
        Assert.Equal(0, Player_Controller.cheeseCombo);
        if (smashes)
        {
            // A smash pays twice the combo it was made with, 6 for 3 and 8 for 4, so the score has
            // to be worked out before the combo goes back to 0.
            Assert.Equal(score + 2 * combo, Game_Controller.SCORE);
            Assert.Equal(Color.FromBytes(0, 125, 255, 255), hit.GetComponent<MeshRenderer>()!.material.color);
            // The new colour must sit on a material of the part's own, or whatever else shares
            // GameAssets.Enemy would change with it.
            Assert.NotSame(GameAssets.Enemy, hit.GetComponent<MeshRenderer>()!.sharedMaterial);
            Assert.False(Player_Controller.canCollide);
            Assert.Equal(Tuning.BounceForce, ball.thisRigidbody.velocity.Y);
        }
        _ = f;
    }

    /// <summary>
    /// The same parts and combos would fail or smash in a run, so the state alone makes the
    /// difference.
    /// </summary>
    [Theory]
    [InlineData("Enemy", 0)]
    [InlineData("Enemy", 3)]
    [InlineData("Cheese", 4)]
    public void OnTheMenuAContactOnlyBounces(string part, int combo)
    {
        var (f, ball) = BallAt(combo);
        f.Controller.SetMenu();
        var hit = PartOfStandingSlice(part);
        var slice = hit.transform.Parent!.Parent!.gameObject.GetComponent<Cheese_Behavior>()!;
        ball.OnCollisionEnter(Touch(hit));
        Assert.False(Game_Controller.gameoverTrigger);
        Assert.True(Physics.SimulationOn);
        Assert.False(slice.didExplode);
        Assert.Equal(Tuning.BounceForce, ball.thisRigidbody.velocity.Y);
    }

    [Fact]
    public void ContactsAreIgnoredForHalfASecondOfRealTimeAfterASmash()
    {
        var (f, ball) = BallAt(3);
        ball.OnCollisionEnter(Touch(PartOfStandingSlice("Cheese")));
        Assert.False(Player_Controller.canCollide);
        var enemy = PartOfStandingSlice("Enemy");
        // The smash has set the combo to 0, so this enemy would end the run if the contact
        // counted.
        ball.OnCollisionEnter(Touch(enemy));
        Assert.False(Game_Controller.gameoverTrigger);
        // 31 steps are about 0.52 s of real time but only 0.031 s of game time, so a wait counted
        // in game time would still be on.
        for (int i = 0; i < 31; i++) f.World.Step(0.001f, realDt: 1 / 60f);
        Assert.True(Player_Controller.canCollide);
    }

    [Fact]
    public void DiamondsAreCollectedWhateverTheCombo()
    {
        var (f, ball) = BallAt(5);
        // Contacts are shut off as after a smash, yet the gem must still be collected, since it
        // comes in through the trigger.
        Player_Controller.canCollide = false;
        int coins = Game_Controller.COINS;
        var gem = PartOfStandingSlice("Diamond");
        ball.OnTriggerEnter(gem.GetComponent<Collider>()!);
        Assert.Equal(coins + 1, Game_Controller.COINS);
        f.Frames(1);
        Assert.False(gem.IsAlive);
    }

    [Fact]
    public void PassedSliceScoresDetachesAndIsGoneFiveSecondsLater()
    {
        var f = Playing(5);
        var root = Cheese_Spawner.instance!.transform;
        // Taken before the ball passes: the slice leaves the root then, and the index would no
        // longer find it.
        var slice = root.GetChild(0).gameObject.GetComponent<Cheese_Behavior>()!;
        var ball = Player_Controller.instance!;
        Player_Controller.cheeseCombo = 2;
        // Just over one unit below the slice counts as passed. The pass raises the combo from 2 to
        // 3 before it scores.
        ball.transform.Position = new Vector3(0, slice.transform.Position.Y - 1.01f, ball.transform.Position.Z);
        f.Frames(2);
        Assert.True(slice.didExplode);
        Assert.Null(slice.transform.Parent);
        Assert.True(Game_Controller.SCORE >= 6); // the third slice of this fall scores 2 x 3
        var part = slice.transform.GetChild(3).GetChild(0).gameObject; // the segment under the ball
        // As a trigger the part no longer holds the ball up, and its own Rigidbody lets it move
        // apart from the slice.
        Assert.True(part.GetComponent<Collider>()!.isTrigger);
        Assert.NotNull(part.GetComponent<Rigidbody>());
        f.Frames(60 * 5);
        Assert.False(slice.IsAlive);
        Assert.False(part.IsAlive);
    }
}
