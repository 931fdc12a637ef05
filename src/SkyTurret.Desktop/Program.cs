namespace SkyTurret.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine(SkyTurret.Game.GameInfo.Title);
        return 0;
    }
}
