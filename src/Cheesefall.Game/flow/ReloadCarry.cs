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
    /// Every value is checked before any is taken (a state of the game that exists, counts from 0 to
    /// <see cref="ReplayLimits.MaxCount"/>, colours from 0 to 1): throws <see cref="FormatException"/> saying which.
    /// </summary>
    public static void Read(JsonElement e)
    {
        var gameState = e.Named<GameState>("gameState");
        int score = e.Count("score"), best = e.Count("best");
        // The balance stops at the largest int instead of wrapping round, as the store reads it.
        int coins = e.Int("coins", 0, int.MaxValue);
        bool saveTrigger = e.Flag("saveTrigger"), gameoverTrigger = e.Flag("gameoverTrigger"), playGameoverSound = e.Flag("playGameoverSound");
        bool playedOneGame = e.Flag("playedOneGame"), canMove = e.Flag("canMove");
        int loads = e.Count("loads");
        bool clickedPause = e.Flag("clickedPause"), endless = e.Flag("endless"), continueRetry = e.Flag("continueRetry");
        int combo = e.Count("combo");
        bool ballReset = e.Flag("ballReset"), canCollide = e.Flag("canCollide"), towerReset = e.Flag("towerReset"), towerReset2 = e.Flag("towerReset2");
        int slicesInRun = e.Count("slicesInRun");
        bool cameraReset = e.Flag("cameraReset"), perfectSound = e.Flag("perfectSound"), makeWhite = e.Flag("makeWhite");
        Span<float> gradient = stackalloc float[3];
        e.Numbers("gradientPos", gradient, -float.MaxValue, float.MaxValue);
        var r = e.Part("result");
        bool pending = r.Flag("pending");
        int resultScore = r.Count("score"), resultBest = r.Count("best"), resultDiamonds = r.Count("diamonds"), resultSlices = r.Count("slices");
        bool newBest = r.Flag("newBest"), resultEndless = r.Flag("endless");
        int resultLevel = r.Count("level");
        long scores = e.Whole("scores", 0, ReplayLimits.MaxCount), smashes = e.Whole("smashes", 0, ReplayLimits.MaxCount);
        Span<float> enemy = stackalloc float[4], friend = stackalloc float[4];
        e.Numbers("enemy", enemy, 0, 1);
        e.Numbers("friend", friend, 0, 1);

        Game_Controller.gameState = gameState;
        Game_Controller.SCORE = score;
        Game_Controller.BESTSCORE = best;
        Game_Controller.COINS = coins;
        Game_Controller.saveTrigger = saveTrigger;
        Game_Controller.gameoverTrigger = gameoverTrigger;
        Game_Controller.playGameoverSound = playGameoverSound;
        Game_Controller.playedOneGame = playedOneGame;
        Game_Controller.CANmove = canMove;
        AudioManager.instiniatedTimes = loads + 1;
        AudioManager.clickedPause = clickedPause;
        AudioManager.isInfinity = endless;
        AudioManager.ClickedGameOVerContinueRetry = continueRetry;
        Player_Controller.cheeseCombo = combo;
        Player_Controller.resetTrigger = ballReset;
        Player_Controller.canCollide = canCollide;
        Cheese_Spawner.resetTrigger = towerReset;
        Cheese_Spawner.resetTrigger2 = towerReset2;
        Cheese_Spawner.slicesPassedInRun = slicesInRun;
        Camera_Behavior.resetCamera = cameraReset;
        Perfect_Sounds_Manager.playPerfectSoundTrigger = perfectSound;
        PlayGradient.makewhite = makeWhite;
        PlayGradient.currentPos = new Vector3(gradient[0], gradient[1], gradient[2]);
        RunResult.Pending = pending;
        RunResult.Score = resultScore;
        RunResult.Best = resultBest;
        RunResult.Diamonds = resultDiamonds;
        RunResult.Slices = resultSlices;
        RunResult.NewBest = newBest;
        RunResult.Endless = resultEndless;
        RunResult.Level = resultLevel;
        ScoreFeed.RestoreCounts(scores, smashes);
        // The screen's builder gives the new manager the materials' colours; the controller keeps them on a reload.
        GameAssets.Enemy.color = new Color(enemy[0], enemy[1], enemy[2], enemy[3]);
        GameAssets.Friend.color = new Color(friend[0], friend[1], friend[2], friend[3]);
    }

    static void WriteColor(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a);
        w.WriteEndArray();
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

}
