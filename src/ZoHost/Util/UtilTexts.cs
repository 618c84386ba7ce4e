namespace ZoHost;

/// <summary>
/// Texts of the utilities that the game scripts and players read, kept as the games expect
/// them, misspellings included.
/// </summary>
internal static class UtilTexts
{
    /// <summary>Followed directly by the underlying failure's message.</summary>
    public const string Md5FileFail = "md5file() fail, error:";

    public const string EncryptNoOp = "Encrypt USE_EXOR do noting";

    public const string DecryptNoOp = "Decrypt USE_EXOR do noting";

    public const string TweenPathNoObject = "SetTweenPathPos obj == null";
}
