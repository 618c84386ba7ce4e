/*
 * Checks how locale names, and the environment variables that hold them, are turned into a
 * SystemLanguage. FromLocale is given one name directly, while FromEnvironment gets a lookup
 * function, so the tests supply a dictionary and never touch the variables of the real process.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Chinese is split by region or script: TW, HK and Hant give Traditional, while CN, SG and a
    /// bare zh give Simplified. Separators may be _ or -, and an encoding or @ suffix does not
    /// change the result.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("fr_FR@euro", SystemLanguage.French)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void LocaleNamesMapToSystemLanguages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguageReader.FromLocale(locale));

    /// <summary>
    /// LANGUAGE may hold a list split by colons, whose first entry wins: zh_TW:zh_CN gives
    /// Traditional even with LC_ALL at zh_CN. C and POSIX name no language, so the search goes on
    /// to LANG, and English is the result when nothing else is found.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", SystemLanguage.English)]
    [InlineData("", "", "", "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("", "", "zh_HK", "en_US.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("", "zh_CN.UTF-8", "en_US", "en_US", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG:en", "en_US.UTF-8", "", "", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW:zh_CN", "zh_CN.UTF-8", "", "", SystemLanguage.ChineseTraditional)]
    [InlineData("", "C.UTF-8", "POSIX", "zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("C", "", "", "", SystemLanguage.English)]
    public void The_first_locale_variable_set_decides_LANGUAGE_first(string language, string lcAll, string lcMessages, string lang,
        SystemLanguage expected)
    {
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguageReader.FromEnvironment(v => env.GetValueOrDefault(v)));
    }
}
