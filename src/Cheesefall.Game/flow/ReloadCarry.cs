using System.Numerics;
using System.Text.Json;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What a game carries over a screen load besides the store: the part of its <see cref="GameSession"/> that outlives
/// the screen's objects (state, totals, request flags, the settings manager's counters and flags, the ended run's
/// numbers for the results card, the score feed's counts) and the two segment colours kept in the settings manager
/// and the materials. A replay cut from a longer session writes them where the cut is and puts them back in a new
/// session before its first load, so the screen it builds is the one the session built. The single instances,
/// the other materials and the art made in code, the report counters and the player's settings (the one watching's,
/// not the run's) are not carried: the load makes the first anew, the others play no part in a run.
/// <para>One list (<see cref="Carry"/>) both writes and reads, with what each value may be, so the two can't disagree.</para>
/// </summary>
public static class ReloadCarry
{
    /// <summary>Writes the current game's carried part.</summary>
    public static void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        Carry(GameSession.Current, new Writing(w));
        w.WriteEndObject();
    }

    /// <summary>
    /// Puts the carried part back into the current game, a new session whose first frame loads the screen. In the
    /// recorded session the settings manager was there already and the load's copy of it only counted itself; in the
    /// replay the load's copy is the first and stays: so it counts one load more here, and starts with the colours.
    /// Every value is checked before any is taken (a state of the game that exists, counts from 0 to
    /// <see cref="ReplayLimits.MaxCount"/>, colours from 0 to 1): throws <see cref="FormatException"/> saying which.
    /// </summary>
    public static void Read(JsonElement e)
    {
        var s = GameSession.Current;
        Carry(s, new Reading(e, take: false));
        Carry(s, new Reading(e, take: true));
        s.loads++;
        // The events themselves are not carried: every reader starts from the count it finds, so none reads one
        // from before its screen.
        Array.Clear(s.scoreEvents);
    }

    /// <summary>The carried part, in the order it is written; each entry is written, or read back, by name.</summary>
    static void Carry(GameSession s, IFields io)
    {
        io.State("gameState", ref s.gameState);
        io.Count("score", ref s.score);
        io.Count("best", ref s.bestScore);
        // The balance stops at the largest int instead of wrapping round, as the store reads it.
        io.Int("coins", ref s.coins, 0, int.MaxValue);
        io.Flag("saveTrigger", ref s.saveTrigger);
        io.Flag("gameoverTrigger", ref s.gameoverTrigger);
        io.Flag("playGameoverSound", ref s.playGameoverSound);
        io.Flag("playedOneGame", ref s.playedOneGame);
        io.Flag("canMove", ref s.canMove);
        io.Count("loads", ref s.loads);
        io.Flag("clickedPause", ref s.clickedPause);
        io.Flag("endless", ref s.endless);
        io.Flag("continueRetry", ref s.continueRetry);
        io.Count("combo", ref s.cheeseCombo);
        io.Flag("ballReset", ref s.ballReset);
        io.Flag("canCollide", ref s.canCollide);
        io.Flag("towerReset", ref s.towerReset);
        io.Flag("towerReset2", ref s.towerReset2);
        io.Count("slicesInRun", ref s.slicesInRun);
        io.Flag("cameraReset", ref s.cameraReset);
        io.Flag("perfectSound", ref s.perfectSound);
        io.Flag("makeWhite", ref s.makeWhite);
        io.Vector("gradientPos", ref s.gradientPos);
        io.Begin("result");
        io.Flag("pending", ref s.resultPending);
        io.Count("score", ref s.resultScore);
        io.Count("best", ref s.resultBest);
        io.Count("diamonds", ref s.resultDiamonds);
        io.Count("slices", ref s.resultSlices);
        io.Flag("newBest", ref s.resultNewBest);
        io.Flag("endless", ref s.resultEndless);
        io.Count("level", ref s.resultLevel);
        io.End();
        io.Long("scores", ref s.scoreCount, 0, ReplayLimits.MaxCount);
        io.Long("smashes", ref s.smashCount, 0, ReplayLimits.MaxCount);
        // The controller sets the manager's copies and the materials together, so the materials say it all (the
        // screen's builder gives the new manager the materials' colours; the controller keeps them on a reload).
        io.Color("enemy", GameAssets.Enemy);
        io.Color("friend", GameAssets.Friend);
    }

    interface IFields
    {
        void State(string name, ref GameState v);
        /// <summary>A count: from 0 to <see cref="ReplayLimits.MaxCount"/>.</summary>
        void Count(string name, ref int v);
        void Int(string name, ref int v, int min, int max);
        void Long(string name, ref long v, long min, long max);
        void Flag(string name, ref bool v);
        /// <summary>Three finite numbers.</summary>
        void Vector(string name, ref Vector3 v);
        /// <summary>The material's colour: four numbers from 0 to 1.</summary>
        void Color(string name, Material m);
        void Begin(string name);
        void End();
    }

    sealed class Writing(Utf8JsonWriter w) : IFields
    {
        public void State(string name, ref GameState v) => w.WriteNumber(name, (int)v);
        public void Count(string name, ref int v) => w.WriteNumber(name, v);
        public void Int(string name, ref int v, int min, int max) => w.WriteNumber(name, v);
        public void Long(string name, ref long v, long min, long max) => w.WriteNumber(name, v);
        public void Flag(string name, ref bool v) => w.WriteBoolean(name, v);

        public void Vector(string name, ref Vector3 v)
        {
            w.WriteStartArray(name);
            w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
            w.WriteEndArray();
        }

        public void Color(string name, Material m)
        {
            var c = m.color;
            w.WriteStartArray(name);
            w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a);
            w.WriteEndArray();
        }

        public void Begin(string name) => w.WriteStartObject(name);
        public void End() => w.WriteEndObject();
    }

    /// <summary>Reads every value, checking it; only with <paramref name="take"/> does the game take them (the first pass checks all).</summary>
    sealed class Reading(JsonElement root, bool take) : IFields
    {
        readonly JsonElement top = root;
        JsonElement at = root;

        public void State(string name, ref GameState v)
        {
            var read = at.Named<GameState>(name);
            if (take) v = read;
        }

        public void Count(string name, ref int v)
        {
            int read = at.Count(name);
            if (take) v = read;
        }

        public void Int(string name, ref int v, int min, int max)
        {
            int read = at.Int(name, min, max);
            if (take) v = read;
        }

        public void Long(string name, ref long v, long min, long max)
        {
            long read = at.Whole(name, min, max);
            if (take) v = read;
        }

        public void Flag(string name, ref bool v)
        {
            bool read = at.Flag(name);
            if (take) v = read;
        }

        public void Vector(string name, ref Vector3 v)
        {
            Span<float> read = stackalloc float[3];
            at.Numbers(name, read, -float.MaxValue, float.MaxValue);
            if (take) v = new Vector3(read[0], read[1], read[2]);
        }

        public void Color(string name, Material m)
        {
            Span<float> read = stackalloc float[4];
            at.Numbers(name, read, 0, 1);
            if (take) m.color = new Color(read[0], read[1], read[2], read[3]);
        }

        public void Begin(string name) => at = at.Part(name);
        public void End() => at = top;
    }
}
