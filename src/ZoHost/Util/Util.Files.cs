using System.Security.Cryptography;

namespace ZoHost;

public static partial class Util
{
    /// <summary>The MD5 digest of a file's whole content as 32 lowercase hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException(UtilTexts.Md5FileFail + e.Message, e);
        }
    }
}
