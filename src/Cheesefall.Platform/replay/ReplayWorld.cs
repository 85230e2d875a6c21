using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>
/// Builds the world a replay plays in, the way its session built its own: a store in memory holding the header's
/// prefs (a replay never touches the player's files), the seed, the window size, the game's screens, the
/// stand-in services; then either the first screen loaded at once (a replay from the start of a session) or the
/// snapshot put back and the screen's load left to the first frame (a run cut out of a session, which starts
/// where that session loaded it).
/// </summary>
public static class ReplayWorld
{
    /// <param name="replay">What will be played.</param>
    /// <param name="schema">The game's keys, for the store.</param>
    /// <param name="registerScreens">Begins the game in the new world (a game of its own) and registers its screens.</param>
    /// <param name="firstScreen">The build index loaded first.</param>
    /// <param name="restoreGame">Puts back the game's own part of a snapshot (see <see cref="WorldSnapshot"/>).</param>
    /// <param name="player">Feeds the replay into the world, frame by frame.</param>
    public static World Create(Replay replay, PreferenceSchema? schema, Action<World> registerScreens, int firstScreen,
        Action<JsonElement>? restoreGame, out ReplayPlayer player)
    {
        var prefs = PreferenceStore.FromJson(replay.Prefs, schema, out string? why)
            ?? throw new ReplayFormatException(0, "the prefs can't be read: " + why);
        var world = new World(prefs, new SeededRandom(replay.Seed));
        world.Input.ScreenSize = replay.Size;
        world.Watching = true;
        registerScreens(world);
        var reach = StandInServices.InstallForReplay(world, replay);
        if (replay.State != null)
        {
            try { WorldSnapshot.Restore(world, replay.Seed, replay.State, restoreGame); }
            catch (FormatException e) { throw new ReplayFormatException(replay.StateLine, "the state can't be put back: " + e.Message, ReplayRefusal.BadState); }
            world.RequestLoadScreen(firstScreen);
        }
        else world.LoadScreenNow(firstScreen);
        player = new ReplayPlayer(replay, reach);
        return world;
    }
}
