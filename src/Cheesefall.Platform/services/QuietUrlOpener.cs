namespace Cheesefall.Platform;

/// <summary>Opens no link (a headless run, a replay, a world nobody set services up for): nothing leaves the world.</summary>
public sealed class QuietUrlOpener : IUrlOpener
{
    public void Open(string url) { }
}
