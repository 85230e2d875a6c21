/*
 * Plays 5400 steps of 1/60 s from a save at level 5, with an autoplayer acting before each step,
 * and notes the game's state every 300 steps, which is 5 s of game time. The 18 lines leave
 * through Assert.Fail, so a completed run reports as failed.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;
namespace Cheesefall.Tests.Game.Shop;
public class TmpSeedProbe
{
    [Fact]
    public void Probe()
    {
        var lines = new List<string>();
        var s = new PreferenceStore();
        s.SetInt("PlayedBefore", 1); s.SetInt("level", 5); s.SetString("mode", "level"); s.SetInt("audio", 1);
        var f = new GameFixture(s, new SeededRandom(13)); var bot = new Autoplayer();
        for (int i = 0; i < 60 * 90; i++)
        {
            bot.BeforeFrame(f.World); f.World.Step(1 / 60f);
            if (i % 300 == 0) lines.Add(i + ":" + Game_Controller.gameState + " L" + f.Prefs.GetInt("level") + " runs" + GameStats.RunsEnded + " y" + Player_Controller.instance!.transform.Position.Y.ToString("0.0") + " slices" + GameStats.SlicesPassed + " gate" + Game_Controller.instance!.CanClick + " fade" + Game_Controller.instance!.fadeImage.color.a);
        }
        Assert.Fail(string.Join("\n", lines));
    }
}
