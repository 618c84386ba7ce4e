/*
 * Runs SystemLanguageReader.FromLocale over a table of locale names, with either underscores or
 * hyphens between their parts. For Chinese the region or script decides: CN, SG and a bare zh give
 * simplified, while TW, HK and Hant give traditional.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class SystemLanguageTests
{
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
}
