using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quorlen.Packages;

/// <summary>
/// The CRC-32 of zip archives (reflected polynomial 0xEDB88320). Runs of 64 bytes and more are
/// folded with carry-less multiplication where the processor has it; the rest goes through
/// tables, eight bytes a step.
/// </summary>
internal static class Crc32
{
    private static readonly uint[] s_table = BuildTable();

    // Folding constants of the reflected polynomial: x^(4*128+32), x^(4*128-32) mod P; the same
    // for one 128-bit lane; x^64 mod P; and P' with the Barrett constant.
    private const ulong K1 = 0x0154442bd4, K2 = 0x01c6e41596;
    private const ulong K3 = 0x01751997d0, K4 = 0x00ccaa009e;
    private const ulong K5 = 0x0163cd6124;
    private const ulong P = 0x01db710641, U = 0x01f7011641;

    /// <summary>Whether the folded path runs on this processor.</summary>
    public static bool IsAccelerated => Pclmulqdq.IsSupported && Sse41.IsSupported;

    /// <summary>Continues <paramref name="crc"/> (0 for a fresh one) over <paramref name="data"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        uint c = ~crc;
        if (IsAccelerated && data.Length >= 64)
        {
            int folded = data.Length & ~15;
            c = Fold(c, data[..folded]);
            data = data[folded..];
        }
        return ~Tables(c, data);
    }

    /// <summary>The table path alone (for checking the folded one).</summary>
    public static uint AppendPortable(uint crc, ReadOnlySpan<byte> data) => ~Tables(~crc, data);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ReadOnlySpan<byte> data, int offset) =>
        Vector128.Create(MemoryMarshal.Read<ulong>(data[offset..]), MemoryMarshal.Read<ulong>(data[(offset + 8)..]));

    // Length: a multiple of 16, at least 64. State in and out is the inverted CRC.
    private static uint Fold(uint state, ReadOnlySpan<byte> data)
    {
        Vector128<ulong> x1 = Load(data, 0) ^ Vector128.Create((ulong)state, 0UL);
        Vector128<ulong> x2 = Load(data, 16);
        Vector128<ulong> x3 = Load(data, 32);
        Vector128<ulong> x4 = Load(data, 48);
        Vector128<ulong> k = Vector128.Create(K1, K2);
        int at = 64;
        while (data.Length - at >= 64)
        {
            x1 = Pclmulqdq.CarrylessMultiply(x1, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x1, k, 0x11) ^ Load(data, at);
            x2 = Pclmulqdq.CarrylessMultiply(x2, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x2, k, 0x11) ^ Load(data, at + 16);
            x3 = Pclmulqdq.CarrylessMultiply(x3, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x3, k, 0x11) ^ Load(data, at + 32);
            x4 = Pclmulqdq.CarrylessMultiply(x4, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x4, k, 0x11) ^ Load(data, at + 48);
            at += 64;
        }
        k = Vector128.Create(K3, K4);
        x1 = Pclmulqdq.CarrylessMultiply(x1, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x1, k, 0x11) ^ x2;
        x1 = Pclmulqdq.CarrylessMultiply(x1, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x1, k, 0x11) ^ x3;
        x1 = Pclmulqdq.CarrylessMultiply(x1, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x1, k, 0x11) ^ x4;
        while (data.Length - at >= 16)
        {
            x1 = Pclmulqdq.CarrylessMultiply(x1, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x1, k, 0x11) ^ Load(data, at);
            at += 16;
        }

        // 128 bits down to 64, then Barrett reduction to 32.
        Vector128<uint> mask = Vector128.Create(~0u, 0u, ~0u, 0u);
        Vector128<ulong> t = Pclmulqdq.CarrylessMultiply(x1, k, 0x10);
        x1 = Sse2.ShiftRightLogical128BitLane(x1.AsByte(), 8).AsUInt64() ^ t;
        Vector128<ulong> k5 = Vector128.Create(K5, 0UL);
        t = Sse2.ShiftRightLogical128BitLane(x1.AsByte(), 4).AsUInt64();
        x1 = Pclmulqdq.CarrylessMultiply((x1.AsUInt32() & mask).AsUInt64(), k5, 0x00) ^ t;
        Vector128<ulong> poly = Vector128.Create(P, U);
        t = (x1.AsUInt32() & mask).AsUInt64();
        t = Pclmulqdq.CarrylessMultiply(t, poly, 0x10);
        t = (t.AsUInt32() & mask).AsUInt64();
        t = Pclmulqdq.CarrylessMultiply(t, poly, 0x00);
        x1 ^= t;
        return Sse41.Extract(x1.AsUInt32(), 1);
    }

    private static uint Tables(uint c, ReadOnlySpan<byte> data)
    {
        uint[] t = s_table;
        while (data.Length >= 8)
        {
            uint one = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ c;
            uint two = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            c = t[(7 * 256) + (one & 0xFF)]
                ^ t[(6 * 256) + ((one >> 8) & 0xFF)]
                ^ t[(5 * 256) + ((one >> 16) & 0xFF)]
                ^ t[(4 * 256) + (one >> 24)]
                ^ t[(3 * 256) + (two & 0xFF)]
                ^ t[(2 * 256) + ((two >> 8) & 0xFF)]
                ^ t[256 + ((two >> 16) & 0xFF)]
                ^ t[two >> 24];
            data = data[8..];
        }
        foreach (byte b in data)
        {
            c = t[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[i] = c;
        }
        for (int i = 0; i < 256; i++)
        {
            for (int slice = 1; slice < 8; slice++)
            {
                uint prev = t[((slice - 1) * 256) + i];
                t[(slice * 256) + i] = t[prev & 0xFF] ^ (prev >> 8);
            }
        }
        return t;
    }
}
