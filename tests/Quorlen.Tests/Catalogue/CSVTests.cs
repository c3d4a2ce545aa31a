using Quorlen.Catalogue;

namespace Quorlen.Tests.Catalogue;

public sealed class CSVTests
{
    public static TheoryData<string, string[][]> Cases => new()
    {
        // Rows end at CR and CR LF; a trailing line end adds no row.
        { "a,b\r\nc,d", [["a", "b"], ["c", "d"]] },
        { "a,b\rc", [["a", "b"], ["c"]] },
        { "a\r\n", [["a"]] },
        // A bare line feed is field text, so such a text is one row.
        { "a\nb,c\nd", [["a\nb", "c\nd"]] },
        // Quoted fields keep commas and line breaks; a doubled quote is one quote.
        { "a,\"b,c\r\nd\"\"e\",f", [["a", "b,c\r\nd\"e", "f"]] },
        { "\"a\r\nb\"\r\nc", [["a\r\nb"], ["c"]] },
        { "\"a\",\"b\"", [["a", "b"]] },
        // After the closing quote the same field goes on.
        { "\"ab\"cd", [["abcd"]] },
        // A quote that does not open a field is an ordinary character.
        { "a\"b,c", [["a\"b", "c"]] },
        // Commas always close a field, empty or not; a trailing comma leaves an empty last field.
        { "a,", [["a", ""]] },
        { ",,", [["", "", ""]] },
        { "a,\"\"\r\n", [["a", ""]] },
        // An empty row's field counts at a line end, but not at the end of the text.
        { "\r\n\r\n", [[""], [""]] },
        { "\"\"", [] },
        { "", [] },
        // An unclosed quote runs to the end of the text.
        { "\"x\"\",y", [["x\",y"]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_by_its_character_rules(string text, string[][] expected)
    {
        List<List<string>> rows = CSV.Decode(text)!;
        Assert.Equal(expected, rows.Select(r => r.ToArray()).ToArray());
    }

    [Fact]
    public void No_text_decodes_to_no_value() => Assert.Null(CSV.Decode(null));
}
