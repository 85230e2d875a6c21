/*
 * Checks how the spawner builds a tower and how the depth record follows a run. Whole-game tests
 * start a GameFixture from stored preferences, run frames and read the tower through the static
 * Cheese_Spawner.instance. The slice tests place one slice by hand through LoneSpawner with
 * scripted draws, step the world once and compare each segment's contents through Parts. The depth
 * tests set static triggers and counters, then read the stored depth and the line. Those statics
 * belong to the current game, so a fixture or session must exist before they are touched.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Play;

public class TowerGenerationTests
{
    static PreferenceStore Store(int level, string mode = "level") => GameFixture.Returning(level, mode, audio: null);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void LevelLBuildsLPlusOneSlicesEndingInTheBottom(int level)
    {
        var f = new GameFixture(Store(level));
        f.Frames(80);
        var root = Cheese_Spawner.instance!.transform;
        // For level 3 this means four children: the initial slice at index 0 and Y 0, two between
        // at -3 and -6, and the bottom at index 3 and Y -9.
        Assert.Equal(level + 1, root.ChildCount);
        Assert.Equal(level + 1, Cheese_Spawner.instance.SpawnedCheeses);
        Assert.Equal("Initial Cheese", root.GetChild(0).gameObject.name);
        Assert.Equal("Bottom Cheese", root.GetChild(level).gameObject.name);
        for (int i = 0; i <= level; i++) Assert.Equal(-3f * i, root.GetChild(i).Position.Y, 4);
        Assert.NotNull(root.GetChild(level).Find("Bottom"));
    }

    [Fact]
    public void TallLevelsKeepAtMostTheCapAttached()
    {
        var f = new GameFixture(Store(30));
        f.Frames(80);
        // Level 30 would need 31 slices, so here the cap, not the level, decides the count.
        Assert.Equal(Tuning.InitialCheeses, Cheese_Spawner.instance!.transform.ChildCount);
    }

    [Fact]
    public void EndlessKeepsTheCapFilled()
    {
        var f = new GameFixture(Store(12, "endless"));
        f.Frames(40);
        var root = Cheese_Spawner.instance!.transform;
        Assert.Equal(Tuning.InitialCheeses, root.ChildCount);
        Assert.DoesNotContain(root.Children, c => c.gameObject.name == "Bottom Cheese");
    }

    /// <summary>A spawner alone in a world, with the real templates and a scripted random source.</summary>
    static (World world, Cheese_Spawner spawner) LoneSpawner(ScriptedRandom rng, int level)
    {
        var world = new World(random: rng) { RethrowErrors = true };
        GameSession.Begin(world);
        // The level is stored before the spawner is added, so it is already there whenever the
        // spawner reads it.
        world.Prefs.SetInt("level", level);
        var go = new GameObject(world, "Cheese Spawner");
        var spawner = go.AddComponent<Cheese_Spawner>(s =>
        {
            s.initialCheese = TowerTemplates.InitialCheese();
            s.enemyCheese = TowerTemplates.EnemyCheese();
            s.bottomCheese = TowerTemplates.BottomCheese();
            s.initialCheeses = 0; // nothing placed by the frame step: the test places slices itself
        });
        return (world, spawner);
    }

    /// <summary>
    /// Joins the names of a segment's direct children in child order, so the comparison also fixes
    /// their order. A gap has no children and gives an empty string.
    /// </summary>
    static string Parts(Transform segment)
    {
        var names = new List<string>();
        for (int i = 0; i < segment.ChildCount; i++) names.Add(segment.GetChild(i).gameObject.name);
        return string.Join(",", names);
    }

    [Fact]
    public void CuttingFollowsTheSegmentTypesDiamondAndWallDraws()
    {
        // rotation, wall draw 3, diamond draw 0, then one type per segment (segment 8 is the forced-gap one).
        var rng = new ScriptedRandom(0.5, 3, 0, 1, 1, 2, 3, 1, 1, 1, 1, 2, 1, 1, 1);
        var (world, spawner) = LoneSpawner(rng, level: 10);
        Obj.Instantiate(TowerTemplates.InitialCheese(), spawner.transform); // a slice above, so this one is turned
        spawner.SpawnedCheeses = 11;
        spawner.SpawnCheese(new Vector3(0, -3, 0));
        // All fifteen draws must be used: rotation, wall, diamond and twelve segment types. A draw
        // added or dropped in the spawner shifts the meaning of those after it, and these scripts
        // must then change too.
        Assert.Equal(0, rng.Remaining);
        world.Step(1 / 60f);

        // Child 0 is the slice instantiated by hand above. In this one type 1 leaves cheese, 2 an
        // enemy and 3 a gap; since segment 3 is already a gap, segment 8 keeps its drawn enemy.
        var slice = spawner.transform.GetChild(1);
        Assert.Equal("Cheese,Diamond,Spawned Wall", Parts(slice.GetChild(0)));
        Assert.Equal("Cheese", Parts(slice.GetChild(1)));
        Assert.Equal("Enemy", Parts(slice.GetChild(2)));
        Assert.Equal("", Parts(slice.GetChild(3)));
        Assert.Equal("Rotation Center (8)", slice.GetChild(8).gameObject.name);
        Assert.Equal("Enemy", Parts(slice.GetChild(8)));
        // W is the cosine of half the turn, so twice its arc cosine gives the angle back: a draw
        // of 0.5 gives about 0.927 radians. Min keeps a W rounded just above 1 from turning Acos
        // into NaN.
        Assert.Equal(2 * MathF.Atan(0.5f), 2 * MathF.Acos(MathF.Min(1f, slice.Rotation.W)), 4);
        Assert.Equal(-3f, slice.Position.Y, 4);
    }

    [Fact]
    public void WithoutAnEarlierGapTheRotationCentreBecomesOne()
    {
        var rng = new ScriptedRandom(0.2, 1, 5, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        var (world, spawner) = LoneSpawner(rng, level: 3);
        spawner.SpawnedCheeses = 2;
        spawner.SpawnCheese(Vector3.Zero);
        world.Step(1 / 60f);
        var slice = spawner.transform.GetChild(0);
        // Every segment drew type 1, so only the forced gap can leave segment 8 empty.
        for (int s = 0; s < Tuning.SegmentsPerSlice; s++)
            Assert.Equal(s == 8 ? "" : "Cheese", Parts(slice.GetChild(s)));
        // No slice hung here before: the drawn turn is ignored.
        Assert.Equal(Quaternion.Identity, slice.Rotation);
    }

    [Theory]
    [InlineData(10, 12, false)]  // slice number 10 never keeps a wall
    [InlineData(11, 9, false)]   // nor before the player reaches level 10
    [InlineData(11, 10, true)]
    [InlineData(30, 12, true)]   // from slice 26 on the wall draw is from {2, 3}
    public void WallsNeedSliceElevenAndLevelTen(int sliceNumber, int level, bool wall)
    {
        // The wall draw is 3 in every case, so only the slice number and the level decide whether
        // the wall stays. The diamond draw of 7 adds no diamond to the expected parts.
        var rng = new ScriptedRandom(0.2, 3, 7, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        var (world, spawner) = LoneSpawner(rng, level);
        spawner.SpawnedCheeses = sliceNumber;
        spawner.SpawnCheese(Vector3.Zero);
        world.Step(1 / 60f);
        var slice = spawner.transform.GetChild(0);
        Assert.Equal(wall ? "Cheese,Spawned Wall" : "Cheese", Parts(slice.GetChild(0)));
        Assert.Null(slice.Find("Wall"));
        // Draws[0] is the rotation and Draws[1] the wall. The upper bound is exclusive: slices up
        // to 25 draw from 1 to 3, later ones from 2 to 3.
        Assert.Contains("int[" + (sliceNumber > 25 ? 2 : 1) + ",4)", rng.Draws[1]);
    }

    /// <summary>
    /// The cases are a beaten record, an unbeaten one and no record at all. A null lineY means that
    /// the line must stay where it was. The beaten depth of 8 puts it at 8 * -3 - 0.6 = -24.6.
    /// </summary>
    [Theory]
    [InlineData(8, 5, 8, -24.6f)]
    [InlineData(8, 13, 13, null)]
    [InlineData(0, 0, 0, null)]
    public void ResetRaisesTheDepthRecordWhenBeaten(int passed, int stored, int after, float? lineY)
    {
        var s = Store(4);
        s.SetInt("depth", stored);
        var f = new GameFixture(s);
        f.Frames(10);
        var spawner = Cheese_Spawner.instance!;
        var line = f.Controller.line;
        float before = line.transform.Position.Y;
        // How many slices were placed says nothing of how deep the ball went.
        spawner.SpawnedCheeses = 20;
        Cheese_Spawner.slicesPassedInRun = passed;
        Cheese_Spawner.resetTrigger = true;
        Cheese_Spawner.resetTrigger2 = true;
        f.Frames(1);
        Assert.Equal(after, f.Prefs.GetInt("depth"));
        Assert.Equal(lineY ?? before, line.transform.Position.Y, 3);
        // No record yet, no line.
        Assert.Equal(after > 0, line.ActiveSelf);
        f.Frames(10);
        Assert.False(Cheese_Spawner.resetTrigger2);
        Assert.Equal(5, spawner.transform.ChildCount); // rebuilt, one slice a frame
    }

    /// <summary>
    /// The same drop must give the same record in endless mode, in a short tower and in one taller
    /// than the cap.
    /// </summary>
    [Theory]
    [InlineData(12, "endless")]
    [InlineData(4, "level")]
    [InlineData(30, "level")]
    public void TheRecordIsTheSlicesTheBallPassedAndTheLineMarksThatDepth(int level, string mode)
    {
        var f = new GameFixture(Store(level, mode));
        f.UntilGateOpen();
        var line = f.Controller.line;
        Assert.False(line.ActiveSelf);
        f.Controller.SetGame();
        f.Frames(3);
        // The ball drops below the first two slices, and the run ends there.
        Player_Controller.instance!.transform.Position = new Vector3(0, -5f, Tuning.BallStart.Z);
        Game_Controller.gameoverTrigger = true;
        f.Frames(40);
        // At Y -5 the ball is below the slices at 0 and -3 but above the one at -6, hence two
        // passed.
        Assert.Equal(2, GameStats.SlicesPassed);
        f.Controller.ClickedContinueRetry();
        f.Frames(5);
        Assert.Equal(2, f.Prefs.GetInt("depth"));
        line = f.Controller.line;
        Assert.True(line.ActiveSelf);
        // Just under the plate of the third slice, where the ball stopped.
        Assert.Equal(-6.6f, line.transform.Position.Y, 3);
        Assert.NotNull(line.transform.Find("Best Tag")!.gameObject.GetComponent<SpriteRenderer>());

        // The next run passes nothing: the record stands.
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(3);
        Game_Controller.gameoverTrigger = true;
        f.Frames(40);
        f.Controller.ClickedContinueRetry();
        f.Frames(5);
        Assert.Equal(2, f.Prefs.GetInt("depth"));
    }
}
