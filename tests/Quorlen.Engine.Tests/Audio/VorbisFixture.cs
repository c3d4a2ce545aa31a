using System.Buffers.Binary;
using System.Text;

namespace Quorlen.Engine.Tests.Audio;

/// <summary>
/// A tiny, valid OGG Vorbis stream of silence, written bit by bit: one two-entry codebook, one
/// floor of type 1 without partitions, an empty residue, and audio packets whose floors are all
/// unused, so every short block decodes to zeros.
/// </summary>
internal static class VorbisFixture
{
    public const int BlockSize = 256;

    /// <summary>Samples per channel that <paramref name="packets"/> short blocks produce (the first only primes the overlap).</summary>
    public static int SamplesFor(int packets) => (packets - 1) * BlockSize / 2;

    public static byte[] Silence(int channels, int rate, int packets)
    {
        var pages = new MemoryStream();
        WritePage(pages, 0x02, 0, 0, [Identification(channels, rate)]);
        WritePage(pages, 0x00, 0, 1, [Comment(), Setup()]);
        var audio = new byte[packets][];
        for (int i = 0; i < packets; i++)
        {
            audio[i] = AudioPacket(channels);
        }
        WritePage(pages, 0x04, SamplesFor(packets), 2, audio);
        return pages.ToArray();
    }

    private static byte[] Identification(int channels, int rate)
    {
        var b = new List<byte> { 1 };
        b.AddRange("vorbis"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(0));
        b.Add((byte)channels);
        b.AddRange(BitConverter.GetBytes(rate));
        b.AddRange(BitConverter.GetBytes(0));
        b.AddRange(BitConverter.GetBytes(0));
        b.AddRange(BitConverter.GetBytes(0));
        b.Add((11 << 4) | 8);
        b.Add(1);
        return [.. b];
    }

    private static byte[] Comment()
    {
        byte[] vendor = Encoding.ASCII.GetBytes("quorlen-tests");
        var b = new List<byte> { 3 };
        b.AddRange("vorbis"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(vendor.Length));
        b.AddRange(vendor);
        b.AddRange(BitConverter.GetBytes(0));
        b.Add(1);
        return [.. b];
    }

    private static byte[] Setup()
    {
        var w = new BitWriter();
        foreach (byte c in "\u0005vorbis"u8)
        {
            w.Write(c, 8);
        }
        w.Write(0, 8); // one codebook
        w.Write(0x564342, 24);
        w.Write(1, 16); // dimensions
        w.Write(2, 24); // entries
        w.Write(0, 1); // not ordered
        w.Write(0, 1); // not sparse
        w.Write(0, 5); // both entries one bit long
        w.Write(0, 5);
        w.Write(0, 4); // no lookup
        w.Write(0, 6); // one time-domain placeholder
        w.Write(0, 16);
        w.Write(0, 6); // one floor
        w.Write(1, 16); // of type 1
        w.Write(0, 5); // no partitions
        w.Write(1, 2); // multiplier 2
        w.Write(7, 4); // range bits
        w.Write(0, 6); // one residue
        w.Write(0, 16); // of type 0
        w.Write(0, 24); // begin
        w.Write(0, 24); // end
        w.Write(0, 24); // partition size 1
        w.Write(0, 6); // one classification
        w.Write(0, 8); // class book
        w.Write(0, 3); // cascade: no books
        w.Write(0, 1);
        w.Write(0, 6); // one mapping
        w.Write(0, 16); // of type 0
        w.Write(0, 1); // one submap
        w.Write(0, 1); // no coupling
        w.Write(0, 2); // reserved
        w.Write(0, 8); // submap: time placeholder
        w.Write(0, 8); // floor 0
        w.Write(0, 8); // residue 0
        w.Write(0, 6); // one mode
        w.Write(0, 1); // short blocks
        w.Write(0, 16);
        w.Write(0, 16);
        w.Write(0, 8); // mapping 0
        w.Write(1, 1); // framing
        return w.ToArray();
    }

    // Audio packet flag, no mode bits (one mode), then "floor unused" for every channel.
    private static byte[] AudioPacket(int channels)
    {
        var w = new BitWriter();
        w.Write(0, 1);
        for (int c = 0; c < channels; c++)
        {
            w.Write(0, 1);
        }
        return w.ToArray();
    }

    private static void WritePage(Stream output, byte flags, long granule, int sequence, byte[][] packets)
    {
        var lacing = new List<byte>();
        foreach (byte[] p in packets)
        {
            int n = p.Length;
            while (n >= 255)
            {
                lacing.Add(255);
                n -= 255;
            }
            lacing.Add((byte)n);
        }
        byte[] body = packets.SelectMany(p => p).ToArray();
        var page = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), 0x5155);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        body.CopyTo(page, 27 + lacing.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
        output.Write(page);
    }

    // The Ogg checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, starting at 0.
    private static uint Crc(byte[] data)
    {
        uint crc = 0;
        foreach (byte b in data)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }
        return crc;
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _bit;

        public void Write(long value, int bits)
        {
            for (int i = 0; i < bits; i++)
            {
                if (_bit == 0)
                {
                    _bytes.Add(0);
                }
                if (((value >> i) & 1) != 0)
                {
                    _bytes[^1] |= (byte)(1 << _bit);
                }
                _bit = (_bit + 1) & 7;
            }
        }

        public byte[] ToArray() => [.. _bytes];
    }
}
