using Cheesefall.Platform;

namespace Cheesefall.Tests.Fakes;

/// <summary>Records links instead of opening them (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}
