namespace Quorlen.Packager;

/// <summary>Builds the built-in assets folder and the content-server tree from content/.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quorlen packager: nothing to pack yet.");
        return 0;
    }
}
