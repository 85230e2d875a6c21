/*
 * Hands a new game and the arguments to GameHost.Run, whose result becomes the process's exit
 * code.
 */
namespace Cheesefall.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameHost.Run(new CheesefallGame(), args);
}
