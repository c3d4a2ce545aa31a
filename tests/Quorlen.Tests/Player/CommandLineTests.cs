/*
 * Runs the desktop program's Main inside the test process and checks how it refuses a start. Run
 * swaps Console.Error for a buffer, calls Main, and returns the exit code with the error lines.
 * Console.Error belongs to the whole process, so the earlier writer is put back even when Main
 * throws.
 */
using Quorlen.Desktop;

namespace Quorlen.Tests.Player;

public sealed class CommandLineTests
{
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--frames", "abc"], "--frames wants a whole number of frames above 0 (for example 120), not 'abc'." },
        { ["--frames", "-1"], "--frames wants a whole number of frames above 0 (for example 120), not '-1'." },
        { ["--frames", "0"], "not '0'." },
        { ["--data-dir", ""], "--data-dir wants a path, not ''." },
        { ["--log", " "], "--log wants a path, not ' '." },
        { ["--server", "ftp://host/"], "--server wants an http, https or file address" },
        { ["--server", "127.0.0.1:8080"], "--server wants an http, https or file address" },
        { ["--size", "big"], "--size wants WIDTHxHEIGHT" },
        { ["--language", "Klingon"], "--language wants a language name such as English, ChineseSimplified, ChineseTraditional or Chinese, not 'Klingon'." },
        { ["--language", "40"], "not '40'." },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_wrong_value_is_one_line_that_says_what_is_expected_and_the_run_does_not_start(string[] args, string expected)
    {
        (int code, string[] lines) = Run(args);
        Assert.Equal(1, code);
        Assert.Equal(2, lines.Length);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        // An exception's type name in the line would mean that a raw exception reached the user.
        Assert.DoesNotContain("System.", lines[0], StringComparison.Ordinal);
        Assert.Equal("quorlen: --help lists the options.", lines[1]);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_one_line()
    {
        // A folder below a file can never be created, whoever runs the test.
        string file = Path.GetTempFileName();
        // With --headless and one frame, a start that is wrongly allowed ends by itself instead of
        // hanging the test run.
        try
        {
            (int code, string[] lines) = Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(file, "data")]);
            Assert.Equal(1, code);
            // One line only: the --help hint follows a wrong option, not a folder that fails.
            string line = Assert.Single(lines);
            // The reason in brackets is left unchecked between the two assertions, since it
            // depends on the system.
            Assert.StartsWith($"quorlen: the data folder '{Path.Combine(file, "data")}' cannot be written (", line, StringComparison.Ordinal);
            Assert.EndsWith("); choose another with --data-dir.", line, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static (int Code, string[] Lines) Run(string[] args)
    {
        TextWriter before = Console.Error;
        using var error = new StringWriter();
        Console.SetError(error);
        try
        {
            int code = Program.Main(args);
            // Trimming removes the '\r' of Windows line ends, and dropping empty entries removes
            // the piece after the last newline.
            return (code, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        finally
        {
            Console.SetError(before);
        }
    }
}
