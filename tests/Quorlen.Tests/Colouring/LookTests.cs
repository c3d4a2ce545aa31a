using Quorlen.Engine;

namespace Quorlen.Tests.Colouring;

// Screens of the book for a person to look at; set QUORLEN_BOOK_SHOTS to a folder to write them.
public sealed class LookTests
{
    [Fact]
    public void Screens()
    {
        string? folder = Environment.GetEnvironmentVariable("QUORLEN_BOOK_SHOTS");
        if (folder is null)
        {
            return;
        }
        Directory.CreateDirectory(folder);
        using var book = new BookHost();
        book.Open();
        ScreenCapture.CaptureScreenshot(Path.Combine(folder, "home.png"));
        foreach (string w in book.Log.Entries.Select(e => e.Type + ": " + e.Text).Distinct().Take(60))
        {
            File.AppendAllText(Path.Combine(folder, "log.txt"), w + "\n");
        }
    }
}
