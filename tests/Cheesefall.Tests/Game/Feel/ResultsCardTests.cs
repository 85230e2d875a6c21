using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Feel;

public class ResultsCardTests
{
    static ResultsCard Card(GameFixture f) => f.Find("Results Card").GetComponent<ResultsCard>()!;

    /// <summary>A run that passes three slices (2 + 4 + 6) and picks up two diamonds, then fails.</summary>
    static GameFixture EndedRun(PreferenceStore store)
    {
        var f = FeelPlay.Playing(store);
        FeelPlay.PassSlices(f, 0, 3);
        Game_Controller.COINS += 2; // two diamonds picked up, as the ball counts them
        Physics.SimulationOn = true;
        Game_Controller.gameoverTrigger = true; // a deadly part, as the ball reports it
        f.Frames(1);
        return f;
    }

    [Fact]
    public void TheCardDarkensInWithTheScreenUnderTheLabelAndShowsTheRun()
    {
        var f = EndedRun(FeelPlay.Store(best: 5));
        var card = Card(f);
        var fade = f.Controller.fadeImage;
        // Darkening: the card comes in over the darkest part of the fade, frame by frame.
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(ResultsCard.OnDark(fade.color.a), card.group.alpha);
            f.Frames(1);
        }
        Assert.Equal(1f, fade.color.a, 3);
        Assert.Equal(1f, card.group.alpha, 3);
        Assert.Equal("12", card.score.text);
        Assert.Equal("Best", card.bestLabel.text);
        Assert.Equal("12", card.best.text);
        Assert.Equal("2", card.diamonds.text);
        Assert.Equal("3", card.slices.text);
        Assert.True(card.stamp.ActiveSelf);
        Assert.Equal(ResultsCard.NewBestText, card.stamp.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        // The label and its prompt are as they always were.
        Assert.Equal("Game Over", f.Controller.GameOverText.GetComponent<Text>()!.text);
        Assert.Equal("Tap To Retry", f.Controller.GameOverReson.GetComponent<Text>()!.text);
        // The card never takes the tap: the result label still does.
        Assert.False(card.group.blocksRaycasts);
        f.Press("GameOverButton");
        f.Frames(3);

        // The new screen: the same results, and the label, fade out with the black: gone before the menu shows through
        // (at most a third of it lit), done once it is clear.
        var next = Card(f);
        Assert.NotSame(card, next);
        Assert.Equal("12", next.score.text);
        Assert.True(next.stamp.ActiveSelf);
        Assert.True(next.group.alpha > 0.5f);
        float last = next.group.alpha;
        for (int i = 0; i < 40 && f.Controller.fadeImage.color.a > 0f; i++)
        {
            f.Frames(1);
            Assert.Equal(ResultsCard.OnDark(f.Controller.fadeImage.color.a), next.group.alpha);
            Assert.Equal(next.group.alpha, f.Controller.GameOverButton.GetComponent<CanvasGroup>()!.alpha);
            if (f.Controller.fadeImage.color.a <= 0.7f) Assert.Equal(0f, next.group.alpha);
            Assert.True(next.group.alpha <= last);
            last = next.group.alpha;
        }
        f.Frames(1);
        Assert.Equal(0f, next.group.alpha);
        Assert.False(RunResult.Pending);
        // A shop's fade later on is just a fade.
        f.UntilGateOpen();
        f.Controller.SetShop2();
        f.Frames(10);
        Assert.Equal(0f, next.group.alpha);
    }

    [Theory]
    [InlineData(12, false)]  // the best equalled is no new best
    [InlineData(30, false)]
    [InlineData(11, true)]
    public void TheStampShowsOnlyWhenTheBestWasBeaten(int best, bool stamped)
    {
        var f = EndedRun(FeelPlay.Store(best: best));
        f.Frames(30);
        var card = Card(f);
        Assert.Equal(stamped, card.stamp.ActiveSelf);
        Assert.Equal(Math.Max(best, 12).ToString(), card.best.text);
    }

    [Fact]
    public void InLevelModeTheCardShowsTheLevelPlayedWhereEndlessShowsTheBest()
    {
        var f = EndedRun(FeelPlay.Store(level: 4, mode: "level", best: 3));
        f.Frames(30);
        var card = Card(f);
        Assert.Equal("Level", card.bestLabel.text);
        Assert.Equal("4", card.best.text);
        Assert.Equal("12", card.score.text);
        Assert.False(card.stamp.ActiveSelf);
        Assert.Equal(3, f.Prefs.GetInt("BESTSCORE"));
    }

    [Fact]
    public void ARunLeftFromThePauseScreenShowsNoResults()
    {
        var f = FeelPlay.Playing();
        FeelPlay.PassSlices(f, 0, 2);
        Physics.SimulationOn = true;
        f.Controller.SetPause();
        f.Frames(2);
        f.Controller.SetMenuFromPause();
        var card = Card(f);
        for (int i = 0; i < 40; i++)
        {
            Assert.Equal(0f, card.group.alpha);
            f.Frames(1);
        }
        Assert.False(RunResult.Pending);
        Assert.Equal(0f, Card(f).group.alpha);
    }
}
