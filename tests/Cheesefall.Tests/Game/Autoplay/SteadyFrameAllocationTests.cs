using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Game.Autoplay;

/// <summary>
/// Play under the built-in player allocates nothing once warm: frames that build nothing, and frames that build
/// slices, splashes and routines too (copies are built again from removed ones, routines reuse their state), in
/// endless mode and in level mode, whose tower is rebuilt from the same copies after every screen reload. So do
/// the charge on the ball, the score texts, the shake, the squash and the music, which these frames are checked
/// to have shown.
/// </summary>
[SharesTheProcess]
public class SteadyFrameAllocationTests
{
    readonly ITestOutputHelper output;
    public SteadyFrameAllocationTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void FramesThatBuildNothingAllocateNothing()
    {
        var f = new GameFixture(GameFixture.Returning(12, "endless"), new SeededRandom(2));
        var bot = new Autoplayer();
        var world = f.World;
        for (int i = 0; i < 3600; i++)
        {
            bot.BeforeFrame(world);
            world.Step(1 / 60f);
        }
        Assert.Equal(GameState.GAME, Game_Controller.gameState);

        int quiet = 0, building = 0;
        long buildingBytes = 0, botBytes = 0;
        long scores = ScoreFeed.Count, smashes = ScoreFeed.Smashes;
        int charged = 0, shaken = 0, textsShowing = 0, squashed = 0, musicWanted = 0;
        for (int frame = 0; frame < 2 * 3600; frame++)
        {
            long created = world.CreatedCount, started = world.Coroutines.Started;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            bot.BeforeFrame(world);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1 / 60f);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            botBytes += a1 - a0;
            // What the player sees and hears, looked at outside the measured part of the frame.
            if (Player_Controller.instance!.GetComponent<SmashCharge>()!.Charge >= 1f) charged++;
            if (Player_Controller.instance!.GetComponent<MeshRenderer>()!.drawScale.Y < 1f) squashed++;
            if (Camera.main!.viewOffset != System.Numerics.Vector3.Zero) shaken++;
            if (world.Find("Score Popups")?.GetComponent<ScorePopups>()?.Showing > 0) textsShowing++;
            if (world.Audio.Music.Playing && world.Audio.Music.Volume > 0f) musicWanted++;
            if (world.CreatedCount != created || world.Coroutines.Started != started)
            {
                building++;
                buildingBytes += a2 - a1;
                continue;
            }
            quiet++;
            Assert.True(a2 == a1, "frame " + frame + " built nothing but allocated " + (a2 - a1) + " bytes");
        }
        output.WriteLine(quiet + " quiet frames: 0 B; " + building + " frames that built something: "
            + buildingBytes / Math.Max(1, building) + " B each on average; the player: " + botBytes + " B");
        Assert.Equal(0, botBytes);
        output.WriteLine((ScoreFeed.Count - scores) + " scores, " + (ScoreFeed.Smashes - smashes) + " smashes; frames charged " + charged
            + ", squashed " + squashed + ", shaken " + shaken + ", with score texts " + textsShowing + ", with music " + musicWanted);
        Assert.True(ScoreFeed.Smashes > smashes && charged > 0 && squashed > 0 && shaken > 0 && textsShowing > 0 && musicWanted > 0);
        Assert.True(quiet > building * 5, "too few quiet frames to judge: " + quiet + " quiet, " + building + " building");
    }

    static (World world, Autoplayer bot) Playing(string mode, int seed, int warmUpFrames)
    {
        var s = new PreferenceStore();
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", 12);
        s.SetString("mode", mode);
        s.SetInt("audio", 1);
        var f = new GameFixture(s, new SeededRandom(seed));
        var bot = new Autoplayer();
        for (int i = 0; i < warmUpFrames; i++)
        {
            bot.BeforeFrame(f.World);
            f.World.Step(1 / 60f);
        }
        return (f.World, bot);
    }

    /// <summary>
    /// Steps the frames, asserting that each allocates nothing unless one of the world's pools grew in it (a copy,
    /// a spare component or material made new because the game needed more at once than ever before) or it wrote
    /// to the log (a combo sound asked for with no combo is logged). Returns the frames checked, those that built
    /// a copy again, and those in which a pool grew. A frame that allocates fails, each such frame named with the
    /// collections that ran during it.
    /// </summary>
    static (int frames, int slices, int growths) CheckFrames(World world, Autoplayer bot, int count, Func<bool> inScope)
    {
        int frames = 0, slices = 0, growths = 0;
        var strays = new List<string>();
        for (int frame = 0; frame < count; frame++)
        {
            bool scoped = inScope();
            long reused = world.CopiesReused, grew = world.PoolGrowths, created = world.CreatedCount, logged = Cheesefall.Platform.Debug.LinesWritten;
            int g0 = GC.CollectionCount(0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            bot.BeforeFrame(world);
            world.Step(1 / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            int gcs = GC.CollectionCount(0) - g0;
            if (!scoped || !inScope()) continue;
            frames++;
            if (world.CopiesReused != reused) slices++;
            if (world.PoolGrowths != grew) { growths++; continue; }
            if (Cheesefall.Platform.Debug.LinesWritten != logged) continue;
            if (bytes != 0) strays.Add("frame " + frame + " allocated " + bytes + " bytes (objects made: " + (world.CreatedCount - created) + ", GCs in it " + gcs + ")");
        }
        Assert.True(strays.Count == 0, strays.Count + " frames allocated: " + string.Join("; ", strays));
        return (frames, slices, growths);
    }

    [Fact]
    public void EndlessPlayAllocatesNothingOnAnyFrameSlicesIncluded()
    {
        var (world, bot) = Playing("endless", 2, 3 * 3600);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        long routinesBefore = world.Coroutines.Started;
        var (frames, slices, growths) = CheckFrames(world, bot, 2 * 3600, static () => true);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        long routines = world.Coroutines.Started - routinesBefore;
        output.WriteLine(frames + " frames: " + slices + " built a copy again, " + routines + " routines started, " + growths + " grew a pool");
        Assert.True(slices > 200, "only " + slices + " frames built a slice or a splash");
        Assert.True(routines > 50, "only " + routines + " routines started");
        Assert.True(growths * 100 < frames, growths + " of " + frames + " frames grew a pool");
    }

    /// <summary>
    /// What play builds again and again (slices, their pieces' bodies, their colours, the splashes) is made ready as
    /// the first slice is built: from the run's first seconds on no pool grows, and no frame allocates.
    /// </summary>
    [Fact]
    public void ThePoolsAreMadeReadyBeforeTheRunSoNoneGrowsInIt()
    {
        var (world, bot) = Playing("endless", 2, 600);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        var (frames, slices, growths) = CheckFrames(world, bot, 3 * 3600, static () => true);
        output.WriteLine(frames + " frames: " + slices + " built a copy again, " + growths + " grew a pool");
        Assert.True(slices > 200, "only " + slices + " frames built a slice or a splash");
        Assert.Equal(0, growths);
    }

    /// <summary>
    /// Level mode: a run ends at every level, and the next level is a new screen (a reload builds it: hundreds of
    /// objects, the interface with them). Every frame of play allocates nothing, the slices of each new tower
    /// included (built again from the copies of the towers before); the screen change itself (the result, the
    /// reload, the entry fade, and the run's first second, when the new screen's advert is made) is left out.
    /// </summary>
    [Fact]
    public void LevelPlayAllocatesNothingAcrossReloads()
    {
        var (world, bot) = Playing("level", 3, 3 * 3600);
        int reloads = 0, playFrames = 0;
        bool InPlay() => Game_Controller.gameState == GameState.GAME && world.Physics.SimulationOn && !Game_Controller.gameoverTrigger;
        bool Scope()
        {
            if (world.ReloadPending) reloads++;
            playFrames = InPlay() ? playFrames + 1 : 0;
            return playFrames > 60;
        }
        // Every frame, as in endless play: the count is the game thread's own (other threads, the tests beside this
        // one among them, allocate into their own), and a collection during a frame changes nothing it counts.
        var (frames, slices, growths) = CheckFrames(world, bot, 3 * 3600, Scope);
        output.WriteLine(frames + " frames of play: " + slices + " built a copy again, " + growths + " grew a pool; " + reloads + " reloads");
        Assert.True(reloads >= 5, "only " + reloads + " levels");
        Assert.True(slices > 100, "only " + slices + " frames of play built a slice or a splash");
        Assert.True(growths * 100 < frames, growths + " of " + frames + " frames grew a pool");
    }
}
