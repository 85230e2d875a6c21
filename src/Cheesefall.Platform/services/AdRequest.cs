namespace Cheesefall.Platform;

/// <summary>What a load asks for; the game asks for nothing in particular.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
