namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("player: not built yet");
        return 2;
    }
}
