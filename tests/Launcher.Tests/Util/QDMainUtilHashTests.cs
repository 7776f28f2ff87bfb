/*
 * Checks the hash helpers against known MD5 digests in lowercase hex. Strings are hashed as UTF-8
 * bytes and files as their decoded text.
 */
using System.Text;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Util;

public class QDMainUtilHashTests : GroundState
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Strings_hash_as_their_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, QDMainUtil.Hash.HashString(text));
        Assert.Equal(expected, QDMainUtil.Hash.HashBytes(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void A_file_hashes_as_its_text_whatever_its_byte_order_mark()
    {
        var plain = Path.Combine(fixture.dataPath, "plain.txt");
        var marked = Path.Combine(fixture.dataPath, "marked.txt");
        File.WriteAllBytes(plain, Encoding.UTF8.GetBytes("abc"));
        File.WriteAllBytes(marked, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("abc")]);

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", QDMainUtil.Hash.HashFile(plain));
        // The three mark bytes are left out, so this digest differs from HashBytes over the file's
        // raw content.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", QDMainUtil.Hash.HashFile(marked));
    }

    [Fact]
    public void Nothing_to_hash()
    {
        // Null bytes and a missing file give an empty string, whereas empty input has a real
        // digest; a null string throws.
        Assert.Equal("", QDMainUtil.Hash.HashBytes(null));
        Assert.Equal("", QDMainUtil.Hash.HashFile(Path.Combine(fixture.dataPath, "absent")));
        Assert.Throws<ArgumentNullException>(() => QDMainUtil.Hash.HashString(null!));
    }
}
