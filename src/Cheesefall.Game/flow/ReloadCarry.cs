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
/// <para>One list (<see cref="Carry"/>) both writes and reads, so the two can't disagree.</para>
/// </summary>
public static class ReloadCarry
{
    /// <summary>Writes the current game's carried part.</summary>
    public static void Write(Utf8JsonWriter w)
    {
        var io = new Writing(w);
        w.WriteStartObject();
        Carry(GameSession.Current, io);
        w.WriteEndObject();
    }

    /// <summary>
    /// Puts the carried part back into the current game, a new session whose first frame loads the screen. In the
    /// recorded session the settings manager was there already and the load's copy of it only counted itself; in the
    /// replay the load's copy is the first and stays: so it counts one load more here, and starts with the colours.
    /// </summary>
    public static void Read(JsonElement e)
    {
        var s = GameSession.Current;
        Carry(s, new Reading(e));
        s.loads++;
        // The events themselves are not carried: every reader starts from the count it finds, so none reads one
        // from before its screen.
        Array.Clear(s.scoreEvents);
    }

    /// <summary>The carried part, in the order it is written; each entry is written, or read back, by name.</summary>
    static void Carry(GameSession s, IFields io)
    {
        int state = (int)s.gameState;
        io.Int("gameState", ref state);
        s.gameState = (GameState)state;
        io.Int("score", ref s.score);
        io.Int("best", ref s.bestScore);
        io.Int("coins", ref s.coins);
        io.Bool("saveTrigger", ref s.saveTrigger);
        io.Bool("gameoverTrigger", ref s.gameoverTrigger);
        io.Bool("playGameoverSound", ref s.playGameoverSound);
        io.Bool("playedOneGame", ref s.playedOneGame);
        io.Bool("canMove", ref s.canMove);
        io.Int("loads", ref s.loads);
        io.Bool("clickedPause", ref s.clickedPause);
        io.Bool("endless", ref s.endless);
        io.Bool("continueRetry", ref s.continueRetry);
        io.Int("combo", ref s.cheeseCombo);
        io.Bool("ballReset", ref s.ballReset);
        io.Bool("canCollide", ref s.canCollide);
        io.Bool("towerReset", ref s.towerReset);
        io.Bool("towerReset2", ref s.towerReset2);
        io.Int("slicesInRun", ref s.slicesInRun);
        io.Bool("cameraReset", ref s.cameraReset);
        io.Bool("perfectSound", ref s.perfectSound);
        io.Bool("makeWhite", ref s.makeWhite);
        io.Vector("gradientPos", ref s.gradientPos);
        io.Begin("result");
        io.Bool("pending", ref s.resultPending);
        io.Int("score", ref s.resultScore);
        io.Int("best", ref s.resultBest);
        io.Int("diamonds", ref s.resultDiamonds);
        io.Int("slices", ref s.resultSlices);
        io.Bool("newBest", ref s.resultNewBest);
        io.Bool("endless", ref s.resultEndless);
        io.Int("level", ref s.resultLevel);
        io.End();
        io.Long("scores", ref s.scoreCount);
        io.Long("smashes", ref s.smashCount);
        // The controller sets the manager's copies and the materials together, so the materials say it all (the
        // screen's builder gives the new manager the materials' colours; the controller keeps them on a reload).
        io.Color("enemy", GameAssets.Enemy);
        io.Color("friend", GameAssets.Friend);
    }

    interface IFields
    {
        void Int(string name, ref int v);
        void Long(string name, ref long v);
        void Bool(string name, ref bool v);
        void Vector(string name, ref Vector3 v);
        void Color(string name, Material m);
        void Begin(string name);
        void End();
    }

    sealed class Writing(Utf8JsonWriter w) : IFields
    {
        public void Int(string name, ref int v) => w.WriteNumber(name, v);
        public void Long(string name, ref long v) => w.WriteNumber(name, v);
        public void Bool(string name, ref bool v) => w.WriteBoolean(name, v);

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

    sealed class Reading(JsonElement root) : IFields
    {
        readonly JsonElement top = root;
        JsonElement at = root;

        public void Int(string name, ref int v) => v = at.Part(name).GetInt32();
        public void Long(string name, ref long v) => v = at.Part(name).GetInt64();
        public void Bool(string name, ref bool v) => v = at.Part(name).GetBoolean();

        public void Vector(string name, ref Vector3 v)
        {
            var a = at.Part(name);
            if (a.GetArrayLength() != 3) throw new FormatException("\"" + name + "\" is not three numbers");
            v = new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
        }

        public void Color(string name, Material m)
        {
            var a = at.Part(name);
            if (a.GetArrayLength() != 4) throw new FormatException("\"" + name + "\" is not four numbers");
            m.color = new Color(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());
        }

        public void Begin(string name) => at = at.Part(name);
        public void End() => at = top;
    }
}
