using System.Runtime.CompilerServices;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Tests.Platform;

public sealed class ExceptionParserTests
{
    private readonly ExceptionParser _parser = new();

    public static TheoryData<string, string[]> Traces => new()
    {
        // A dotted name, an argument list, then a path ending in a file and a line number.
        { "Quorlen.Painting.Painter.Draw (Int32, Single) (at /work/src/Painting/Painter.cs:42)", ["Quorlen.Painting.Painter|Draw|Painter.cs|42"] },
        { "A.B.C (x) (at C:\\src\\dir\\File.cs:7)", ["A.B|C|File.cs|7"] },
        // No file at all: the pattern without a file; the file is the class.
        { "A.B.C ()\nD.E ()\n", ["A.B|C|A.B|0", "D|E|D|0"] },
        { "A.B.C () (at <filename unknown>:0)", ["A.B|C|A.B|0"] },
        // A file that reads "<filename unknown>" behind a separator.
        { "A.B.C () (at /<filename unknown>:0)", ["A.B|C|A.B|0"] },
        // The engine mixes frames with and without files; none of them is lost.
        { "Game.Run () (at /src/Game.cs:10)\nSystem.Reflection.MethodBase.Invoke (Object) (at <filename unknown>:0)\nGame.Main () (at /src/Game.cs:3)\n", ["Game|Run|Game.cs|10", "System.Reflection.MethodBase|Invoke|System.Reflection.MethodBase|0", "Game|Main|Game.cs|3"] },
        // Windows line ends.
        { "A.B () (at /a/F.cs:1)\r\nC.D () (at /a/G.cs:2)\r\n", ["A|B|F.cs|1", "C|D|G.cs|2"] },
        // The first line decides: matching neither pattern gives nothing, whatever follows.
        { "System.InvalidOperationException: boom\nA.B.C () (at /a/F.cs:1)", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void Frames_are_read_from_each_line(string trace, string[] expected)
    {
        Dictionary<string, string>[] frames = _parser.ParseStackTraceString(trace);

        Assert.Equal(expected, frames.Select(f => $"{f["class"]}|{f["method"]}|{f["file"]}|{f["line"]}"));
    }

    [Fact]
    public void Every_frame_of_an_engine_trace_is_read()
    {
        string trace = "";
        try
        {
            Throw();
        }
        catch (InvalidOperationException e)
        {
            trace = StackTraceText.FromException(e);
        }

        Dictionary<string, string>[] frames = _parser.ParseStackTraceString(trace);

        Assert.Equal(trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, frames.Length);
        Assert.Equal(typeof(ExceptionParserTests).FullName, frames[0]["class"]);
        Assert.Equal(nameof(Throw), frames[0]["method"]);
        Assert.Equal("ExceptionParserTests.cs", frames[0]["file"]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Throw() => throw new InvalidOperationException("boom");
}
