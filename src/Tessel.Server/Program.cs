namespace Tessel.Server;

internal static class Program
{
    private static int Main()
    {
        Console.WriteLine("Tessel.Server");
        return 0;
    }
}
