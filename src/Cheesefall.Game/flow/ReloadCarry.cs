using System.Numerics;
using System.Text.Json;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What the game carries over a screen load besides the store: its statics (state, totals, request flags, the
/// settings manager's counters and flags, the ended run's numbers for the results card, the score feed's counts,
/// the player's settings) and the two segment colours kept in the settings manager and the materials. A replay cut from a longer session writes them where the cut is and puts them back before its first
/// load, so the screen it builds is the one the session built. Instances, caches of meshes and pictures, and the
/// report counters (<see cref="GameStats"/>) and the music loop (sound only, made on a worker) are not carried: the
/// load makes the first anew, the others play no part in a run.
/// </summary>
public static class ReloadCarry
{
    public static void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("gameState", (int)Game_Controller.gameState);
        w.WriteNumber("score", Game_Controller.SCORE);
        w.WriteNumber("best", Game_Controller.BESTSCORE);
        w.WriteNumber("coins", Game_Controller.COINS);
        w.WriteBoolean("saveTrigger", Game_Controller.saveTrigger);
        w.WriteBoolean("gameoverTrigger", Game_Controller.gameoverTrigger);
        w.WriteBoolean("playGameoverSound", Game_Controller.playGameoverSound);
        w.WriteBoolean("playedOneGame", Game_Controller.playedOneGame);
        w.WriteBoolean("canMove", Game_Controller.CANmove);
        w.WriteNumber("loads", AudioManager.instiniatedTimes);
        w.WriteBoolean("clickedPause", AudioManager.clickedPause);
        w.WriteBoolean("endless", AudioManager.isInfinity);
        w.WriteBoolean("continueRetry", AudioManager.ClickedGameOVerContinueRetry);
        w.WriteNumber("combo", Player_Controller.cheeseCombo);
        w.WriteBoolean("ballReset", Player_Controller.resetTrigger);
        w.WriteBoolean("canCollide", Player_Controller.canCollide);
        w.WriteBoolean("towerReset", Cheese_Spawner.resetTrigger);
        w.WriteBoolean("towerReset2", Cheese_Spawner.resetTrigger2);
        w.WriteNumber("slicesInRun", Cheese_Spawner.slicesPassedInRun);
        w.WriteBoolean("cameraReset", Camera_Behavior.resetCamera);
        w.WriteBoolean("perfectSound", Perfect_Sounds_Manager.playPerfectSoundTrigger);
        w.WriteBoolean("makeWhite", PlayGradient.makewhite);
        WriteVector(w, "gradientPos", PlayGradient.currentPos);
        w.WriteStartObject("result");
        w.WriteBoolean("pending", RunResult.Pending);
        w.WriteNumber("score", RunResult.Score);
        w.WriteNumber("best", RunResult.Best);
        w.WriteNumber("diamonds", RunResult.Diamonds);
        w.WriteNumber("slices", RunResult.Slices);
        w.WriteBoolean("newBest", RunResult.NewBest);
        w.WriteBoolean("endless", RunResult.Endless);
        w.WriteNumber("level", RunResult.Level);
        w.WriteEndObject();
        w.WriteNumber("scores", ScoreFeed.Count);
        w.WriteNumber("smashes", ScoreFeed.Smashes);
        // The controller sets the manager's copies and the materials together, so the materials say it all.
        WriteColor(w, "enemy", GameAssets.Enemy.color);
        WriteColor(w, "friend", GameAssets.Friend.color);
        w.WriteEndObject();
    }

    /// <summary>
    /// Puts the statics back for a replay whose first frame loads the screen, after <see cref="GameStatics.ResetAll"/>.
    /// In the session the settings manager was there already and the load's copy of it only counted itself; in the
    /// replay the load's copy is the first and stays: so it counts one load more here, and starts with the colours.
    /// </summary>
    public static void Read(JsonElement e)
    {
        Game_Controller.gameState = (GameState)e.Part("gameState").GetInt32();
        Game_Controller.SCORE = e.Part("score").GetInt32();
        Game_Controller.BESTSCORE = e.Part("best").GetInt32();
        Game_Controller.COINS = e.Part("coins").GetInt32();
        Game_Controller.saveTrigger = e.Part("saveTrigger").GetBoolean();
        Game_Controller.gameoverTrigger = e.Part("gameoverTrigger").GetBoolean();
        Game_Controller.playGameoverSound = e.Part("playGameoverSound").GetBoolean();
        Game_Controller.playedOneGame = e.Part("playedOneGame").GetBoolean();
        Game_Controller.CANmove = e.Part("canMove").GetBoolean();
        AudioManager.instiniatedTimes = e.Part("loads").GetInt32() + 1;
        AudioManager.clickedPause = e.Part("clickedPause").GetBoolean();
        AudioManager.isInfinity = e.Part("endless").GetBoolean();
        AudioManager.ClickedGameOVerContinueRetry = e.Part("continueRetry").GetBoolean();
        Player_Controller.cheeseCombo = e.Part("combo").GetInt32();
        Player_Controller.resetTrigger = e.Part("ballReset").GetBoolean();
        Player_Controller.canCollide = e.Part("canCollide").GetBoolean();
        Cheese_Spawner.resetTrigger = e.Part("towerReset").GetBoolean();
        Cheese_Spawner.resetTrigger2 = e.Part("towerReset2").GetBoolean();
        Cheese_Spawner.slicesPassedInRun = e.Part("slicesInRun").GetInt32();
        Camera_Behavior.resetCamera = e.Part("cameraReset").GetBoolean();
        Perfect_Sounds_Manager.playPerfectSoundTrigger = e.Part("perfectSound").GetBoolean();
        PlayGradient.makewhite = e.Part("makeWhite").GetBoolean();
        PlayGradient.currentPos = ReadVector(e, "gradientPos");
        var r = e.Part("result");
        RunResult.Pending = r.Part("pending").GetBoolean();
        RunResult.Score = r.Part("score").GetInt32();
        RunResult.Best = r.Part("best").GetInt32();
        RunResult.Diamonds = r.Part("diamonds").GetInt32();
        RunResult.Slices = r.Part("slices").GetInt32();
        RunResult.NewBest = r.Part("newBest").GetBoolean();
        RunResult.Endless = r.Part("endless").GetBoolean();
        RunResult.Level = r.Part("level").GetInt32();
        ScoreFeed.RestoreCounts(e.Part("scores").GetInt64(), e.Part("smashes").GetInt64());
        // The screen's builder gives the new manager the materials' colours; the controller keeps them on a reload.
        GameAssets.Enemy.color = ReadColor(e, "enemy");
        GameAssets.Friend.color = ReadColor(e, "friend");
    }

    static void WriteColor(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a);
        w.WriteEndArray();
    }

    static Color ReadColor(JsonElement e, string name)
    {
        var a = e.Part(name);
        if (a.GetArrayLength() != 4) throw new FormatException("\"" + name + "\" is not four numbers");
        return new Color(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    static Vector3 ReadVector(JsonElement e, string name)
    {
        var a = e.Part(name);
        if (a.GetArrayLength() != 3) throw new FormatException("\"" + name + "\" is not three numbers");
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }
}
