using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Game.Services;

/// <summary>Saving that is off or failing is shown to the player in the game's notice overlay, once, and so is its recovery.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    readonly TempFolder dir = new("savenotice");

    public void Dispose() => dir.Dispose();

    static GameFixture Game(PreferenceStore store)
    {
        // As the host does: notices found while loading wait for the world's queue.
        var f = new GameFixture(store, beforeLoad: w => store.Report.ShowNoticesIn(w.Services.Toasts));
        f.Frames(3);
        return f;
    }

    [Fact]
    public void ASaveThatStartsFailingIsShownOnceAndSoIsItsRecovery()
    {
        var store = GameFixture.Returning(3, mode: null, store: PreferenceStore.Open(Path.Combine(dir, "prefs.json")));
        store.Save();
        var f = Game(store);
        Assert.False(f.Shown("Notice"));

        store.BeforeRename = _ => throw new IOException("No space left on device");
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("OverTime", i);
            f.Frames(1);
        }
        Assert.Equal(SaveReport.FailingNotice, f.Find("Notice").ChildText("Text"));
        Assert.Equal(5, store.Report.Errors);
        f.Seconds(SaveReport.NoticeSeconds + 0.5f);
        Assert.False(f.Shown("Notice")); // once, not at every failed write

        store.BeforeRename = null;
        store.SetInt("OverTime", 9);
        f.Frames(2);
        Assert.Equal(SaveReport.RecoveredNotice, f.Find("Notice").ChildText("Text"));
    }

    [Fact]
    public void ADamagedSaveFoundAtStartIsShownOverTheMenu()
    {
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{\"level\": 3");
        var f = Game(PreferenceStore.Open(path));
        Assert.Equal(PreferenceStore.DamagedNotice, f.Find("Notice").ChildText("Text"));
    }
}
