/*
 * Plays a real scene and reads back the score texts it draws. FeelPlay drives the ball past slices
 * or onto a landing, a frame turns the scores into texts, and the tests judge those by wording,
 * size, place and alpha. The texts come from a fixed pool, so a finished text stays in the list
 * and is told apart by an alpha of zero. Score and feed are static state, so a fixture has to be
 * built before anything is scored.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Feel;

public class ScorePopupsTests
{
    static ScorePopups Popups(GameFixture f) => f.Find("Score Popups").GetComponent<ScorePopups>()!;

    /// <summary>
    /// Goes by alpha because a faded text keeps its place in the pool. The result is in pool order,
    /// not in the order the points were scored.
    /// </summary>
    static List<Text> Showing(ScorePopups p)
    {
        var list = new List<Text>();
        foreach (var t in p.texts) if (t.color.a > 0f) list.Add(t);
        return list;
    }

    [Fact]
    public void EverySlicePassedShowsItsPointsRisingFromTheBallAndFading()
    {
        var f = FeelPlay.Playing();
        var p = Popups(f);
        var cam = Camera.main!;
        FeelPlay.PassSlices(f, 0, 1);
        var first = Assert.Single(Showing(p));
        Assert.Equal("+2", first.text);
        // It starts beside the ball as the screen shows it.
        var ball = cam.WorldToScreenPoint(FeelPlay.Ball.Position);
        // The ball's screen point is in pixels and anchoredPosition in canvas units, so pixels are
        // divided by the canvas scale. The vertical is also flipped, as the two count from
        // opposite edges.
        float k = f.World.Ui.CanvasScale(p.canvas);
        var start = first.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.InRange(start.X - ball.X / k, 60f, 200f);
        Assert.InRange(start.Y - (f.World.Input.ScreenSize.Y - ball.Y) / k, -60f, 140f);

        FeelPlay.PassSlices(f, 1, 2);
        // A slice passed at combo n pays 2n, so the run from slice 0 to slice 3 gives 2, 4 and 6,
        // which is 12.
        Assert.Equal(2 + 4 + 6, Game_Controller.SCORE);
        var shown = Showing(p);
        Assert.Equal(new[] { "+2", "+4", "+6" }, shown.ConvertAll(t => t.text).OrderBy(s => s.Length).ThenBy(s => s));
        var six = shown.Find(t => t.text == "+6")!;
        var two = shown.Find(t => t.text == "+2")!;
        // A longer combo grows the text; older texts have risen above newer ones.
        Assert.True(six.fontSize > two.fontSize);
        Assert.True(two.GetComponent<RectTransform>()!.anchoredPosition.Y > six.GetComponent<RectTransform>()!.anchoredPosition.Y);
        float alpha = six.color.a;
        // Runs three quarters of a text's life at 60 frames a second, so it is fainter but need
        // not be gone. The 30 frames after that finish the fade.
        f.Frames((int)(ScorePopups.Life * 0.75f * 60));
        Assert.True(six.color.a < alpha);
        f.Frames(30);
        Assert.Empty(Showing(p));
        Assert.Equal(0, p.Showing);
    }

    [Fact]
    public void ASmashShowsItsPointsBiggerAndHot()
    {
        var f = FeelPlay.Playing();
        var p = Popups(f);
        int before = Game_Controller.SCORE;
        FeelPlay.LandWithCombo(f, 3);
        Assert.Equal(before + 6, Game_Controller.SCORE);
        var t = Assert.Single(Showing(p));
        Assert.Equal("+6", t.text);
        Assert.Equal(SmashCharge.Hot.r, t.color.r, 3);
        // Points and combo are the same on both sides, so the factor of 1.3 comes from the smash
        // flag alone.
        Assert.Equal(ScorePopups.SizeFor(new ScoreEvent(6, 3, true)), ScorePopups.SizeFor(new ScoreEvent(6, 3, false)) * 1.3f, 3);
    }

    [Fact]
    public void TextsAreUsedInTurnAndNothingIsMadeForThem()
    {
        var f = FeelPlay.Playing();
        var p = Popups(f);
        long created = f.World.CreatedCount;
        // With physics stopped the ball can't pass a slice and add a score of its own, which would
        // upset the counts of shown and spawned texts.
        Physics.SimulationOn = false;
        // More scores at once than there are texts: the oldest give way.
        for (int i = 1; i <= ScorePopups.PoolSize + 5; i++) ScoreFeed.Scored(2 * i, i);
        f.Frames(1);
        Assert.Equal(ScorePopups.PoolSize, p.Showing);
        Assert.Equal(ScorePopups.PoolSize + 5, p.Spawned);
        // The scores run from 2 up to twice PoolSize + 5. The last five take over the texts of the
        // first five, so the newest is there and "+2" is gone.
        Assert.Contains(p.texts, t => t.text == "+" + 2 * (ScorePopups.PoolSize + 5));
        Assert.DoesNotContain(p.texts, t => t.text == "+2");
        Assert.Equal(created, f.World.CreatedCount);
        // The same text object every time for the same number.
        Assert.Same(PlusTexts.Of(36), PlusTexts.Of(36));
        Assert.Equal("+500", PlusTexts.Of(500));
    }

    [Fact]
    public void ScoresFromBeforeTheScreenAreNotShownAgain()
    {
        var f = FeelPlay.Playing();
        FeelPlay.PassSlices(f, 0, 2);
        Game_Controller.gameoverTrigger = true;
        f.Frames(40);
        f.Controller.ClickedContinueRetry();
        f.Frames(3);
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(2);
        // The two slices scored before the reload must not come up as texts in the new run.
        Assert.Equal(0, Popups(f).Showing);
    }
}
