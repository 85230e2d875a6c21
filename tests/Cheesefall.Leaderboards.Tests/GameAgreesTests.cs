/*
 * Compares two separate implementations of the same rules, case by case. The expected value is the
 * other side's answer and not a literal, so a case passes when both accept or both refuse, and a
 * rule changed on one side only fails here if a case reaches it.
 */
using Cheesefall.Game;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>The game checks what the service checks the same way: a player's name, the keys a run's store starts with.</summary>
public sealed class GameAgreesTests
{
    /// <summary>
    /// Only null or not is compared, so the wording of a problem may differ. The names sit on
    /// edges: 24 and 25 characters, invisible characters, half a surrogate pair, letters each
    /// followed by a combining accent.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" Ada")]
    [InlineData("Ada ")]
    [InlineData("Ada  Lovelace")]
    [InlineData("Ada\nLovelace")]
    [InlineData("Ada\u202eecalevol")]
    [InlineData("Ada\u200b")]
    [InlineData("Ada\u00a0Lovelace")]
    [InlineData("Twenty-four characters..")]
    [InlineData("Twenty-five characters...")]
    [InlineData("Åsa ☕ 🧀")]
    [InlineData("\ud83d")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    public void TheGameTakesTheNamesTheServiceTakes(string name) =>
        Assert.Equal(PlayerNames.Problem(name) == null, DisplayName.Problem(name) == null);

    /// <summary>
    /// The literal keys try a prefix with a number, alone, and followed by a letter.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.level)]
    [InlineData(PrefKeys.levelCompleted)]
    [InlineData(PrefKeys.OverTime)]
    [InlineData(PrefKeys.depth)]
    [InlineData(PrefKeys.BESTSCORE)]
    [InlineData(PrefKeys.COINS)]
    [InlineData(PrefKeys.audio)]
    [InlineData(PrefKeys.mode)]
    [InlineData(PrefKeys.PlayedBefore)]
    [InlineData(PrefKeys.SButton)]
    [InlineData(PrefKeys.CButton)]
    [InlineData(PrefKeys.rated2)]
    [InlineData(PrefKeys.FIRSTTIME)]
    [InlineData("boughtButtonS3")]
    [InlineData("bought")]
    [InlineData("SHOP12")]
    [InlineData("SHOP")]
    [InlineData("SHOPx")]
    [InlineData("anythingElse")]
    public void ARankedRunsStoreStartsWithTheKeysTheServiceTakes(string key) =>
        Assert.Equal(RunRules.IsStartKey(key), RankedRuns.IsStartKey(key));
}
