namespace Cheesefall.Game;

/// <summary>Where the window stood and how large it was when the game last ended, in the desktop's screen units.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
