/*
 * Checks that Crc32.Append agrees with AppendPortable, whether the data comes whole or in two
 * pieces, and that it yields the standard CRC-32 check value.
 */
using System.Text;
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class Crc32Tests
{
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(80)]
    [InlineData(1024)]
    [InlineData(100_003)]
    public void The_folded_path_agrees_with_the_tables_at_every_length_and_split(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        uint whole = Crc32.AppendPortable(0, data);
        Assert.Equal(whole, Crc32.Append(0, data));
        // The first result seeds the second call; length 65 splits into 21 and 44 bytes, length 0
        // into two empty spans.
        Assert.Equal(whole, Crc32.Append(Crc32.Append(0, data.AsSpan(0, length / 3)), data.AsSpan(length / 3)));
    }

    [Fact]
    public void The_check_value_is_the_zip_one() =>
        Assert.Equal(0xCBF43926u, Crc32.Append(0, Encoding.ASCII.GetBytes("123456789")));
}
