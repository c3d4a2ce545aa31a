using Quorlen.Packager.Catalogues;

namespace Quorlen.Packager;

/// <summary>Builds the built-in assets folder and the content-server tree from content/.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: Quorlen.Packager <content dir> <built-in assets dir> <server tree dir>");
            return 2;
        }
        int files = CatalogueContent.Write(Path.Combine(args[0], "catalogue"), args[1], args[2]);
        Console.WriteLine($"Quorlen packager: catalogue written ({files} files).");
        return 0;
    }
}
