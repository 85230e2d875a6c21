using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>"+N" texts, made once for every score a slice can give in practice, so showing one allocates nothing.</summary>
public static class PlusTexts
{
    /// <summary>Scores up to this are made with the type; a higher one (a fall through 200 slices) is made when it comes.</summary>
    public const int Made = 400;

    static readonly string[] texts = Make();

    public static string Of(int points)
    {
        return points >= 0 && points <= Made ? texts[points] : NumberText.Of("+", points);
    }

    static string[] Make()
    {
        var t = new string[Made + 1];
        for (int i = 0; i <= Made; i++) t[i] = "+" + NumberText.Of(i);
        return t;
    }
}
