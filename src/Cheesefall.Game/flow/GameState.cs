namespace Cheesefall.Game;

/// <summary>The shared game state. TUTORIAL is declared but never entered.</summary>
public enum GameState
{
    MENU = 0,
    GAME = 1,
    GAMEOVER = 2,
    PAUSE = 3,
    TUTORIAL = 4,
    SHOP = 5,
}
