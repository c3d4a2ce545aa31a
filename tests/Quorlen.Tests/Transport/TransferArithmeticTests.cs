/*
 * Checks the arithmetic behind downloads in blocks, without any transfer: how
 * MultiWebrequest.Blocks cuts a file into parts, and how ContentRange.TryParse reads the range a
 * server says it sent. The tables hold the edge cases of both.
 */
using Quorlen.Transport;

namespace Quorlen.Tests.Transport;

public sealed class TransferArithmeticTests
{
    /// <summary>
    /// A block's share is size / count rounded up: 10 in 3 gives 4, 4 and the remaining 2. Blocks
    /// before the last ask up to blocks * share - 1, here 3 * 4 - 1 = 11, which may lie past the
    /// end of the file; the last stops at size - 1. A count of 0 acts as 1, and an empty file has
    /// no blocks.
    /// </summary>
    public static TheoryData<int, int, int[], int[], string[]> BlockCases => new()
    {
        // size, block count, starts, lengths, ranges asked
        { 10, 3, [0, 4, 8], [4, 4, 2], ["0-11", "4-11", "8-9"] },
        { 10, 1, [0], [10], ["0-9"] },
        { 10, 2, [0, 5], [5, 5], ["0-9", "5-9"] },
        { 10, 4, [0, 3, 6, 9], [3, 3, 3, 1], ["0-11", "3-11", "6-11", "9-9"] },
        { 10, 10, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9], [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], ["0-9", "1-9", "2-9", "3-9", "4-9", "5-9", "6-9", "7-9", "8-9", "9-9"] },
        // b = 2 leaves a sixth block with nothing to fetch: it is left out
        { 10, 6, [0, 2, 4, 6, 8], [2, 2, 2, 2, 2], ["0-9", "2-9", "4-9", "6-9", "8-9"] },
        { 1, 3, [0], [1], ["0-0"] },
        { 10, 0, [0], [10], ["0-9"] },
        { 0, 3, [], [], [] },
    };

    [Theory]
    [MemberData(nameof(BlockCases))]
    public void Blocks_split_the_file_and_every_block_but_the_last_asks_past_its_share(int size, int count, int[] starts, int[] lengths, string[] ranges)
    {
        TransferBlock[] blocks = MultiWebrequest.Blocks(size, count);

        Assert.Equal(starts, blocks.Select(b => b.Start));
        Assert.Equal(lengths, blocks.Select(b => b.Length));
        Assert.Equal(ranges, blocks.Select(b => $"{b.Start}-{b.RangeEnd}"));
        Assert.Equal(size, blocks.Sum(b => b.Length));
    }

    [Fact]
    public void Blocks_of_the_largest_file_do_not_overflow()
    {
        TransferBlock[] blocks = MultiWebrequest.Blocks(int.MaxValue, 2);

        // The share is 2^30, and adding count - 1 to this size in int arithmetic would already
        // overflow.
        Assert.Equal([0, 1 << 30], blocks.Select(b => b.Start));
        Assert.Equal(int.MaxValue, blocks.Sum(b => (long)b.Length));
        Assert.Equal((1L << 31) - 1, blocks[0].RangeEnd);
        Assert.Equal(int.MaxValue - 1, blocks[1].RangeEnd);
    }

    /// <summary>
    /// An unknown total, written as *, is read as -1.
    /// </summary>
    [Theory]
    [InlineData("bytes 0-9/10", 0L, 9L, 10L)]
    [InlineData("bytes 4-11/*", 4L, 11L, -1L)]
    [InlineData(" BYTES 8-9/10 ", 8L, 9L, 10L)]
    public void A_content_range_is_read(string header, long first, long last, long complete)
    {
        Assert.True(ContentRange.TryParse(header, out ContentRange range));
        Assert.Equal(new ContentRange(first, last, complete), range);
    }

    /// <summary>
    /// Positions count from zero, so in a file of 10 bytes the last can be 9 at most and 0-10/10 is
    /// impossible.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("bytes */10")]
    [InlineData("bytes 5-4/10")]
    [InlineData("bytes 0-10/10")]
    [InlineData("bytes -1-9/10")]
    [InlineData("items 0-9/10")]
    [InlineData("bytes 0-9")]
    public void A_malformed_or_impossible_content_range_is_refused(string? header) =>
        Assert.False(ContentRange.TryParse(header, out _));
}
