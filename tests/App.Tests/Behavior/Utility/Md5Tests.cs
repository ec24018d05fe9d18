/*
 * Compares the managed MD5 with known digests and with the platform's own implementation, over
 * lengths chosen around the padding edges.
 */
using System.Security.Cryptography;
using System.Text;
using Halcyra.Utility;

namespace Slingtruck.App.Tests.Behavior.Utility;

public sealed class Md5Tests
{
    [Fact]
    public void The_managed_digest_is_the_standard_one_at_every_padding_boundary()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Convert.ToHexStringLower(Md5.Hash([])));                     // RFC 1321's own
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", Convert.ToHexStringLower(Md5.Hash("The quick brown fox jumps over the lazy dog"u8)));
        // A fixed seed repeats the same bytes in each run, so a failure can be reproduced.
        var random = new Random(7);
        // lengths around the 55/56 and 64-byte block edges, and a few blocks long; bytes of every value
        foreach (int length in new[] { 1, 3, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 4099 })
        {
            // Padding adds at least 9 bytes: 55 + 9 = 64 fits one block, while 56 needs a second.
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(MD5.HashData(data), Md5.Hash(data));
        }
        var text = Encoding.UTF8.GetBytes("{\"name\": \"Größe\", \"emoji\": \"🚚\"}");
        Assert.Equal(MD5.HashData(text), Md5.Hash(text));
    }
}
