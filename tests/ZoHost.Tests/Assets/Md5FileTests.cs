/*
 * Checks ZoHost.Util.md5file against fixed digests, against the platform's own MD5 for a large
 * file, and for its error on a missing file. The inputs live in a temporary folder that belongs to
 * one test case, because xunit constructs the class anew per case and calls Dispose afterwards.
 */
namespace ZoHost.Tests.Assets;

public sealed class Md5FileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zohost-md5").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Digest_of_a_file_is_lowercase_hex(string content, string expected)
    {
        var path = Path.Combine(_dir, "f.bin");
        File.WriteAllText(path, content);
        Assert.Equal(expected, ZoHost.Util.md5file(path));
    }

    [Fact]
    public void Digest_covers_content_larger_than_one_read()
    {
        var path = Path.Combine(_dir, "big.bin");
        // 3145745 bytes, an odd length, so a read loop with an even buffer size has to end on a
        // partly filled buffer.
        var bytes = new byte[3 * 1024 * 1024 + 17];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), ZoHost.Util.md5file(path));
    }

    [Fact]
    public void Missing_file_raises_the_md5file_error_with_the_cause()
    {
        var path = Path.Combine(_dir, "nothing-here.bin");
        var e = Assert.ThrowsAny<Exception>(() => ZoHost.Util.md5file(path));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Contains("nothing-here.bin", e.Message);
    }
}
