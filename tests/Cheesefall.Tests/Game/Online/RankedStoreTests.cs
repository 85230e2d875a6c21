using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Game.Online;

/// <summary>
/// The store a run that may count online starts on: a branch of the player's holding only the keys a run starts with,
/// set for its board, whose every change reaches the player's store and its file.
/// </summary>
public sealed class RankedStoreTests
{
    const string Player = "{\"level\": 14, \"mode\": \"endless\", \"levelCompleted\": 0, \"COINS\": 40, \"boughtButtonS2\": 1, \"SHOP3\": 1, \"SButton\": \"ButtonS2\", \"somethingElse\": 7}";

    static PreferenceStore Store(string json) => PreferenceStore.FromJson(json, StoredKeys.Instance, out _)!;

    [Theory]
    [InlineData(RankedKind.Endless, "{\"COINS\":40,\"SButton\":\"ButtonS2\",\"SHOP3\":1,\"boughtButtonS2\":1,\"level\":14,\"mode\":\"endless\"}")]
    [InlineData(RankedKind.Daily, "{\"COINS\":40,\"SButton\":\"ButtonS2\",\"SHOP3\":1,\"boughtButtonS2\":1,\"level\":10,\"mode\":\"endless\"}")]
    [InlineData(RankedKind.Level, "{\"COINS\":40,\"SButton\":\"ButtonS2\",\"SHOP3\":1,\"boughtButtonS2\":1,\"level\":14,\"mode\":\"level\"}")]
    public void ARankedRunStartsWithOnlyTheKeysARunStartsWithSetForItsBoard(RankedKind kind, string start)
    {
        var branch = RankedRuns.StoreFor(Store(Player), kind);
        Assert.Equal(start, branch.ToJson());
    }

    [Fact]
    public void TodaysChallengeOfAPlayerBeforeEndlessModeStartsWhereEndlessModeOpens()
    {
        var player = Store("{\"level\": 3}");
        var branch = RankedRuns.StoreFor(player, RankedKind.Daily);
        Assert.Equal(RankedRuns.EndlessFrom, branch.GetInt(PrefKeys.level));
        Assert.Equal(PrefKeys.modeEndless, branch.GetString(PrefKeys.mode));
        // What a branch starts with is its own: the player's store is as it was.
        Assert.Equal(3, player.GetInt(PrefKeys.level));
        Assert.False(player.HasKey(PrefKeys.mode));
        Assert.False(player.IsDirty);
    }

    [Fact]
    public void EveryChangeOfTheRunReachesThePlayersStoreAndItsFile()
    {
        using var dir = new TempFolder("ranked-store");
        File.WriteAllText(dir.P("prefs.json"), Player);
        var player = PreferenceStore.Open(dir.P("prefs.json"), StoredKeys.Instance);
        var branch = RankedRuns.StoreFor(player, RankedKind.Endless);
        Assert.Same(player, branch.Trunk);
        Assert.Null(branch.FilePath);

        branch.SetInt(PrefKeys.COINS, 41);
        branch.SetInt(PrefKeys.levelCompleted, 1);
        branch.SetString(PrefKeys.CButton, "ButtonC4");
        branch.DeleteKey(PrefKeys.SButton);
        // The run reads what it wrote; a key it didn't start with reads as absent until it writes it.
        Assert.Equal(41, branch.GetInt(PrefKeys.COINS));
        Assert.False(branch.HasKey("somethingElse"));
        branch.FlushIfDirty();

        var again = PreferenceStore.Open(dir.P("prefs.json"), StoredKeys.Instance);
        Assert.Equal(41, again.GetInt(PrefKeys.COINS));
        Assert.Equal(1, again.GetInt(PrefKeys.levelCompleted));
        Assert.Equal("ButtonC4", again.GetString(PrefKeys.CButton));
        Assert.False(again.HasKey(PrefKeys.SButton));
        Assert.Equal(7, again.GetInt("somethingElse"));
        Assert.Equal(14, again.GetInt(PrefKeys.level));
    }

    [Theory]
    [InlineData("{\"level\": 1}", RankedKind.Level)]
    [InlineData("{\"level\": 12, \"mode\": \"level\"}", RankedKind.Level)]
    [InlineData("{\"level\": 12, \"mode\": \"endless\"}", RankedKind.Endless)]
    [InlineData("{\"level\": 9, \"mode\": \"endless\"}", null)]
    public void TheMenusModeSaysWhichBoardTheNextRunIsFor(string json, RankedKind? kind) => Assert.Equal(kind, RankedRuns.KindOnMenu(Store(json)));
}
