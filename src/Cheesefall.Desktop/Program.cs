namespace Cheesefall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        GameBoot.Install();
        return GameHost.Run(args);
    }
}
