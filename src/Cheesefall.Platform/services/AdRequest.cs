namespace Cheesefall.Platform;

/// <summary>What a load asks for; the game asks for nothing in particular.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    static readonly AdRequest Shared = new();

    public sealed class Builder
    {
        // A request holds nothing yet: the one made serves them all.
        public AdRequest Build() => Shared;
    }
}
