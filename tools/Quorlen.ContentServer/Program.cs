namespace Quorlen.ContentServer;

/// <summary>A real HTTP content server for a server tree, with optional fault injection.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quorlen content server: not built yet.");
        return 0;
    }
}
