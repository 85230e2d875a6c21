using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Game.Autoplay;

/// <summary>
/// Endless play under the built-in player allocates only in frames that build something: a slice (the template
/// makes fresh objects), a paint splash, a routine's state. Every other frame, the player's look at the tower
/// included, allocates nothing: so do the charge on the ball, the score texts, the shake, the squash and the music,
/// which these frames are checked to have shown.
/// </summary>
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
}
