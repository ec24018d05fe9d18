using System.Buffers.Binary;
using System.Numerics;

namespace Halcyra.Utility;

/// <summary>
/// MD5 (RFC 1321) in managed code, for the configuration's checksum at start-up: the platform's MD5 loads the
/// system's cryptography library on its first use, milliseconds of a cold start spent on one 2 KB text. The digest is
/// the standard one (a checksum of content, not a security measure).
/// </summary>
public static class Md5
{
    static readonly uint[] K = MakeK();
    static readonly int[] Shift =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    /// <summary>K[i] = floor(2^32 * |sin(i + 1)|), as the standard defines the table.</summary>
    static uint[] MakeK()
    {
        var k = new uint[64];
        for (int i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(4294967296.0 * Math.Abs(Math.Sin(i + 1)));
        return k;
    }

    /// <summary>The 16-byte digest of <paramref name="data"/>.</summary>
    public static byte[] Hash(ReadOnlySpan<byte> data)
    {
        uint a0 = 0x67452301, b0 = 0xefcdab89, c0 = 0x98badcfe, d0 = 0x10325476;
        // The message, a 0x80 byte, zeros up to 56 mod 64, then the length in bits (little-endian, 64 bits).
        int padded = (data.Length + 8) / 64 * 64 + 64;
        var block = new byte[64];
        Span<uint> m = stackalloc uint[16];
        for (int offset = 0; offset < padded; offset += 64)
        {
            Array.Clear(block);
            int take = Math.Clamp(data.Length - offset, 0, 64);
            if (take > 0) data.Slice(offset, take).CopyTo(block);
            if (data.Length >= offset && data.Length < offset + 64) block[data.Length - offset] = 0x80;
            if (offset + 64 == padded) BinaryPrimitives.WriteUInt64LittleEndian(block.AsSpan(56), (ulong)data.Length * 8);
            for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(i * 4));

            uint a = a0, b = b0, c = c0, d = d0;
            for (int i = 0; i < 64; i++)
            {
                uint f;
                int g;
                if (i < 16) { f = (b & c) | (~b & d); g = i; }
                else if (i < 32) { f = (d & b) | (~d & c); g = (5 * i + 1) & 15; }
                else if (i < 48) { f = b ^ c ^ d; g = (3 * i + 5) & 15; }
                else { f = c ^ (b | ~d); g = (7 * i) & 15; }
                f += a + K[i] + m[g];
                a = d;
                d = c;
                c = b;
                b += BitOperations.RotateLeft(f, Shift[i]);
            }
            a0 += a; b0 += b; c0 += c; d0 += d;
        }
        var digest = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(0), a0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(4), b0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(8), c0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(12), d0);
        return digest;
    }
}
