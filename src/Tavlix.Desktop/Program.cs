namespace Tavlix.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Tavlix Ludo");
        return args.Length >= 0 ? 0 : 1;
    }
}
