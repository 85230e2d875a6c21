using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

// Run supervision, the on-screen texts and the stored totals.
public sealed partial class Game_Controller
{
    public override void Update()
    {
        if (DeletePrefs) Prefs.DeleteAll();

        if (SCORE != previousScore)
        {
            UpdateTexts();
            if (SCORE > BESTSCORE && AudioManager.isInfinity) BESTSCORE = SCORE;
            previousScore = SCORE;
        }

        var ball = Player_Controller.instance;
        if (Obj.IsAlive(ball))
        {
            float y = ball!.transform.Position.Y;
            if (maxDepthOfBall > y + 0.6f && y < 0) maxDepthOfBall = y + 0.6f;
        }

        if (COINS != previousCoins) UpdateTexts();

        if (gameoverTrigger)
        {
            SetGameover();
            gameoverTrigger = false;
        }
        if (saveTrigger)
        {
            SaveCoins();
            saveTrigger = false;
        }
        if (playGameoverSound)
        {
            PlayGameoverSound();
            playGameoverSound = false;
        }
    }

    // Numbers go into the labels' own buffers (SetNumber), so a score that climbs all run makes no garbage.
    void ReserveNumberTexts()
    {
        // "Best " and the longest number; made with the screen rather than at the run's first score.
        const int longest = 16;
        BestScoreTextGame.ReserveChars(longest);
        ScoreText.ReserveChars(longest);
        DiamondsTextGame.ReserveChars(longest);
        GameoverText.ReserveChars(longest);
        PauseBestText?.ReserveChars(longest);
        MenuScoreText?.ReserveChars(longest);
        CoinsGameText.ReserveChars(longest);
        CoinsMenuText.ReserveChars(longest);
        CoinsShop.ReserveChars(longest);
    }

    void UpdateTexts()
    {
        // Read once: every frame, and nothing here changes them.
        var s = GameSession.Of(gameObject.World);
        int score = s.score, coins = s.coins;
        if (s.endless)
        {
            BestScoreTextGame.SetNumber("Best ", s.bestScore);
            ScoreText.SetNumber(score);
        }
        else if (!s.gameoverTrigger && gameObject.World.Physics.SimulationOn)
        {
            int level = Prefs.GetInt(PrefKeys.level);
            ScoreText.SetNumber("", LevelPercent(maxDepthOfBall, level), "%");
        }
        DiamondsTextGame.SetNumber(coins);
        GameoverText.CopyText(ScoreText);
        // The pause screen's best is the best as it stands: in endless mode the in-game line's (the menu's stays at
        // what was loaded until the screen is made again, and a run beating it would pause under a lower "best"); in
        // level mode the menu's, the level being played.
        if (PauseBestText != null)
        {
            if (s.endless) PauseBestText.SetNumber(s.bestScore);
            else PauseBestText.CopyText(BestScoreText);
        }
        if (MenuScoreText != null)
        {
            if (score >= 1)
            {
                if (!MenuScoreText.gameObject.ActiveSelf) MenuScoreText.gameObject.SetActive(true);
                MenuScoreText.SetNumber(score - 1);
            }
            else
            {
                if (MenuScoreText.gameObject.ActiveSelf) MenuScoreText.gameObject.SetActive(false);
                MenuScoreText.text = "";
            }
        }
        CoinsGameText.SetNumber(coins);
        CoinsMenuText.SetNumber(coins);
        CoinsShop.SetNumber(coins);
    }

    /// <summary>
    /// Level progress: the depth reached over the tower's height (3 units a slice), rounded half to even,
    /// at most 100. With no stored level (only while a debug wipe runs) the progress reads 0.
    /// </summary>
    internal static int LevelPercent(float maxDepth, int level)
    {
        if (level == 0) return 0;
        float p = maxDepth / (-3f * level) * 100f;
        float rounded = MathF.Round(p, MidpointRounding.ToEven);
        if (rounded > 100) rounded = 100;
        if (float.IsNaN(rounded)) return 0;
        return (int)rounded;
    }

    public void SetLine() => PlaceLine(line, Prefs.GetInt(PrefKeys.depth));

    /// <summary>
    /// Puts the record line under the slice the deepest run stopped on, <paramref name="slices"/> slices passed:
    /// just below that slice's plate. With no slice passed yet there is no record to mark, and no line.
    /// </summary>
    internal static void PlaceLine(GameObject line, int slices)
    {
        line.transform.Position = new Vector3(0, -(3 * slices + 0.6f), -1);
        bool shown = slices > 0;
        if (line.ActiveSelf != shown) line.SetActive(shown);
    }

    // Set once this controller has copied the stored totals into the mirrors: before that the mirrors hold
    // nothing worth keeping, and writing them would wipe the stored ones.
    bool totalsLoaded;

    /// <summary>True once the controller has read the stored totals into <see cref="BESTSCORE"/> and <see cref="COINS"/> (at its start).</summary>
    public static bool TotalsLoaded => Obj.IsAlive(instance) && instance!.totalsLoaded;

    void LoadBestScore() => BESTSCORE = Prefs.GetInt(PrefKeys.BESTSCORE);
    void LoadCoins()
    {
        COINS = Prefs.GetInt(PrefKeys.COINS);
        totalsLoaded = true;
    }
    void SaveBestScore() => Prefs.SetInt(PrefKeys.BESTSCORE, BESTSCORE);
    void SaveCoins() => Prefs.SetInt(PrefKeys.COINS, COINS);

    /// <summary>
    /// The game is ending (the window closed, a signal, the end of a headless run): the best score and the
    /// balance held in memory go into the store, so quitting mid-run keeps the diamonds and the new best. A mirror
    /// that matches the store is not written, so quitting from the menu writes nothing.
    /// </summary>
    public static void WriteTotals()
    {
        var gc = instance;
        if (!Obj.IsAlive(gc) || !gc!.totalsLoaded) return;
        if (Prefs.GetInt(PrefKeys.BESTSCORE) != BESTSCORE) gc.SaveBestScore();
        if (Prefs.GetInt(PrefKeys.COINS) != COINS) gc.SaveCoins();
    }
}
