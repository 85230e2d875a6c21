namespace Cheesefall.Platform;

/// <summary>
/// Marks a member of a simulation file whose results decide nothing in the game: they only go to the screen (a
/// drawn pose, a backdrop's placing) or into a note. It may use any maths, the platform's trig and System.Numerics
/// included; nothing that decides the game may read what it computes. The test of the simulation's maths passes
/// over what carries it.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Constructor)]
public sealed class DecidesNothingAttribute : Attribute
{
}
