namespace Tessel;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Tessel " + string.Join(' ', args));
        return 0;
    }
}
