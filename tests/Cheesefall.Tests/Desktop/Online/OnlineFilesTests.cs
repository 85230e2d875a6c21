/*
 * Pins down how a service address typed by the player, claimable tickets and the outbox of runs
 * waiting to be sent behave. Addresses are checked as pure input and output, while tickets and
 * runs go through temporary folders on disk. Two TicketStock objects opened on one folder play two
 * copies of the game, so a claim has to show through the folder and not only in one object's
 * memory. Times are passed in as Unix milliseconds, which lets expiry and age be tested without
 * waiting.
 */
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop.Online;

/// <summary>
/// What the game keeps of a leaderboard service beside the save: where the service may be, tickets a copy of the game
/// claims once, and the outbox, bounded to the runs that matter.
/// </summary>
public sealed class OnlineFilesTests
{
    [Theory]
    [InlineData("boards.example.org", "https://boards.example.org/")]
    [InlineData("https://example.org/cheesefall", "https://example.org/cheesefall/")]
    [InlineData("localhost:5080", "http://localhost:5080/")]
    [InlineData("127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://192.168.1.20:5080", "http://192.168.1.20:5080/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    [InlineData("http://boards.example.org", null)]
    [InlineData("http://8.8.8.8:5080", null)]
    [InlineData("ftp://example.org", null)]
    [InlineData("https://user:pw@example.org", null)]
    [InlineData("https://example.org/?x=1", null)]
    [InlineData("", null)]
    public void AServiceIsHttpsOrOnThisComputersNetwork(string given, string? address)
    {
        var uri = ServiceAddress.TryParse(given, out string problem);
        Assert.Equal(address, uri?.AbsoluteUri);
        // The problem text is filled exactly when no address comes back, so a refusal has words to
        // show and a success has none.
        Assert.Equal(address == null, problem.Length > 0);
    }

    /// <summary>
    /// A null level leaves the key out of the JSON altogether instead of writing a null.
    /// </summary>
    static RunTicket Ticket(string board, int? level, long expiresMs) => RunTicket.Parse(
        "{\"ticket\":\"v1.x.y\",\"board\":\"" + board + "\",\"seed\":42" + (level is int l ? ",\"level\":" + l : "") + ",\"issuedAt\":\"2026-12-24T10:00:00Z\",\"expiresAt\":\""
        + DateTimeOffset.FromUnixTimeMilliseconds(expiresMs).ToString("O") + "\"}")!;

    [Fact]
    public void ATicketIsClaimedByOneCopyOfTheGameAndOnlyForItsBoardAndLevel()
    {
        using var dir = new TempFolder("tickets");
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var mine = new TicketStock(dir.P("tickets"));
        var other = new TicketStock(dir.P("tickets"));
        Assert.True(mine.Put(Ticket("endless", null, now + 3_600_000)));
        Assert.True(mine.Put(Ticket("level", 7, now + 3_600_000)));
        // One about to run out is no good for a run.
        Assert.True(mine.Put(Ticket("endless", null, now + 60_000)));
        // Two endless tickets are in the stock, but the one with 60 seconds left isn't counted.
        Assert.Equal(1, mine.Count("endless", null, now));
        Assert.Null(mine.TryTake("level", 8, now));

        var taken = mine.TryTake("endless", null, now);
        Assert.NotNull(taken);
        Assert.Null(other.TryTake("endless", null, now));
        // The other copy returns a ticket it didn't take itself, and can then claim it: the return
        // isn't bound to the object that made the claim.
        other.GiveBack(taken!);
        var again = other.TryTake("endless", null, now);
        Assert.NotNull(again);
        other.Spend(again!);
        Assert.Equal(0, mine.Count("endless", null, now));
        Assert.Equal(7, mine.TryTake("level", 7, now)!.Ticket.Level);
    }

    static Replay AReplay() => ReplayReader.Parse(System.Text.Encoding.UTF8.GetBytes("cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {}\n10 end\n"), null);

    [Fact]
    public void TheOutboxKeepsTheBestOfEachBoardAndTheNewestPastItsBound()
    {
        using var dir = new TempFolder("outbox");
        var outbox = new Outbox(dir.P("outbox"));
        var replay = AReplay();
        // Each Add moves t on by one, so no two runs share a time: the first is made at 1,000,000,
        // the second at 1,000,001.
        long t = 1_000_000;
        // The best endless and the best level runs come first, then many more.
        Assert.True(outbox.Add("endless", "v1.a.b", 500, t + 1, replay, t++, out _));
        Assert.True(outbox.Add("level", "v1.a.b", 30, t + 1, replay, t++, out _));
        // With the two above, this adds twelve runs more than the bound allows.
        for (int i = 0; i < Outbox.MaxRuns + 10; i++) Assert.True(outbox.Add(i % 3 == 0 ? "daily" : "endless", "v1.a.b", i, t + 1, replay, t++, out _));
        var kept = outbox.List();
        Assert.Equal(Outbox.MaxRuns, kept.Count);
        Assert.Contains(kept, l => l.Board == "endless" && l.Claim == 500);
        Assert.Contains(kept, l => l.Board == "level" && l.Claim == 30);
        long newest = kept.Max(l => l.MadeMs);
        Assert.Equal(t - 1, newest);
        // Each kept run reads back whole.
        var entry = outbox.Read(kept[0].Path);
        Assert.NotNull(entry);
        Assert.Equal("v1.a.b", entry!.Ticket);
    }

    [Fact]
    public void ADamagedRunInTheOutboxIsSetAsideNotSent()
    {
        using var dir = new TempFolder("outbox-damaged");
        var outbox = new Outbox(dir.P("outbox"));
        Directory.CreateDirectory(dir.P("outbox"));
        File.WriteAllText(dir.P("outbox/endless-5-100-key.json"), "{\"key\": \"k\", \"board\": ");
        var listed = Assert.Single(outbox.List());
        // List still offers the cut-off file; only Read finds the damage, returns null and renames
        // it, so the next List is empty while the bytes stay on disk.
        Assert.Null(outbox.Read(listed.Path));
        Assert.Empty(outbox.List());
        Assert.Single(Directory.GetFiles(dir.P("outbox"), "*.corrupt-*"));
    }
}
