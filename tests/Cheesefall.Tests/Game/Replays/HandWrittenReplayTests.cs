/*
 * Feeds short replay texts to ReplayRoundTripTests.Play, which parses them, builds a fresh world
 * and steps it until the player finishes, then checks what is left. The longer scripts are made by
 * appending lines to PressPlay, so the header appears once. Much of the state checked is static
 * and belongs to the latest Play, so it must be read before the next one.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Replays;

/// <summary>Replays written by hand: a test can play any scenario as a person would, from a few lines of text.</summary>
public class HandWrittenReplayTests
{
    /// <summary>
    /// The last line needs its newline too, since other scripts are appended straight after it.
    /// </summary>
    const string PressPlay =
        "cheesefall-replay 1\n" +
        "seed 1\n" +
        "size 540x960\n" +
        "prefs {\"level\": 1, \"PlayedBefore\": 1, \"audio\": 1}\n" +
        "# Play, on the menu, once the entry fade has opened the gate\n" +
        "120 down 270 510\n" +
        "121 up 270 510\n";

    const string PlayTurnEnd = PressPlay +
        "# a drag to the left turns the tower, then the left arrow keeps it turning until the ball is at the bottom\n" +
        "200 down 270 600\n" +
        "201 move 200 600\n" +
        "202 move 130 600\n" +
        "203 up 130 600\n" +
        "300 key Left\n" +
        "1500 keyup Left\n" +
        "# a tap on the result continues; the menu fades in with the result on it\n" +
        "1600 down 270 480\n" +
        "1601 up 270 480\n" +
        "1630 end\n";

    [Fact]
    public void The_file_of_a_few_lines_presses_play()
    {
        var (world, player, _) = ReplayRoundTripTests.Play(PressPlay);
        // With no end line, play stops one frame after the last event: 121 + 1 = 122.
        Assert.Equal(122, player.Frame);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Assert.Equal(2, player.EventsApplied);
        Assert.Equal(1, world.Prefs.GetInt(PrefKeys.level));
    }

    [Fact]
    public void A_file_that_plays_turns_the_tower_and_ends_a_run_does_so_every_time()
    {
        var (world, player, trace) = ReplayRoundTripTests.Play(PlayTurnEnd);
        var end = ReplayRoundTripTests.Now(world);
        // Two events come from PressPlay, four from the drag, two from the key and two from the
        // tap; the end line is not counted.
        Assert.Equal(10, player.EventsApplied);
        Assert.Equal(1, end.RunsEnded);
        Assert.Equal(2, end.Level); // level 1 completed
        Assert.Equal("Level 1\nCompleted!", end.Label);
        Assert.Equal("MENU", end.State);
        Assert.True(end.Slices >= 1);

        var (again, _, trace2) = ReplayRoundTripTests.Play(PlayTurnEnd);
        Assert.Equal(trace, trace2);
        Assert.Equal(end, ReplayRoundTripTests.Now(again));
    }

    [Fact]
    public void The_tower_turns_by_the_drag_of_the_file()
    {
        string upToTheDrag = PressPlay + "200 down 270 600\n201 move 200 600\n202 move 130 600\n203 up 130 600\n";
        // For a turn about Y alone, Y is sin(a/2) and W is cos(a/2), so Y = W gives 2 × 45 = 90
        // degrees.
        float Yaw() => 2f * MathF.Atan2(Cheese_Spawner.instance!.transform.Rotation.Y, Cheese_Spawner.instance!.transform.Rotation.W) * 180f / MathF.PI;
        // The control run ends on the same frame, 204, so only the drag can make the angles
        // differ.
        ReplayRoundTripTests.Play(PressPlay + "204 end\n");
        float still = Yaw();
        ReplayRoundTripTests.Play(upToTheDrag + "204 end\n");
        Assert.NotEqual(still, Yaw());
    }
}
