/*
 * Checks how a reported system language becomes a language code, and how the chosen language picks
 * the text that LanguageHelper returns. The tests replace static state (the locale lookup, the
 * thread's culture and DataManager.language), so they belong to the collection that does not run
 * in parallel. CoreWorld supplies the game state, and its Restart shows what a new start makes of
 * that state.
 */
using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Platform.Linux;
using Rimbo.Game.Core;
using Rimbo.Game.Tests.Core;
using Xunit;

namespace Rimbo.Game.Tests.Texts;

[Collection("statics")]
public sealed class LanguageHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so both values are captured before the case
    /// changes them and Dispose puts them back.
    /// </summary>
    readonly Func<string, string?> savedEnvironment = PosixLocale.Environment;
    readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;
    readonly CoreWorld world = new();

    public void Dispose()
    {
        PosixLocale.Environment = savedEnvironment;
        CultureInfo.CurrentCulture = savedCulture;
        world.Dispose();
    }

    [Theory]
    [InlineData("ko_KR.UTF-8", "Shop")]
    [InlineData("th_TH.UTF-8", "ร้านค้า")]
    [InlineData("ja_JP.UTF-8", "ショップ")]
    [InlineData("id_ID.UTF-8", "Toko")]
    [InlineData("fr_FR.UTF-8", "Shop")]
    [InlineData("C", "Shop")]
    public void A_new_player_starts_in_the_device_language_or_in_English(string locale, string shopButton)
    {
        // Only LANG is answered; other variables read as unset, so the machine's own locale cannot
        // decide the result. The restart must come after this, since the language is picked at
        // start.
        PosixLocale.Environment = name => name == "LANG" ? locale : null;
        world.Restart();

        Assert.Equal(shopButton, LanguageHelper.GetText(TextType.BtnShop));
    }

    /// <summary>
    /// Accepts language names, POSIX locales and language tags. Encoding and most regions are
    /// dropped, but the region decides the Chinese script: TW gives zh-Hant, CN gives zh-Hans.
    /// Unknown or empty input gives en. A code need not have its own texts: ko is recognised, yet
    /// Korean players see English.
    /// </summary>
    [Theory]
    [InlineData("Korean", "ko")]
    [InlineData("ChineseTraditional", "zh-Hant")]
    [InlineData("SerboCroatian", "sr-Latn")]
    [InlineData("ko_KR.UTF-8", "ko")]
    [InlineData("th", "th")]
    [InlineData("ja_JP.eucJP", "ja")]
    [InlineData("id_ID", "id")]
    [InlineData("in", "id")]
    [InlineData("pt-BR", "pt")]
    [InlineData("zh_TW.UTF-8", "zh-Hant")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("nn_NO.UTF-8", "nb")]
    [InlineData("sr_RS@latin", "sr-Latn")]
    [InlineData("hi_IN.UTF-8", "en")]
    [InlineData("Klingon", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("", "en")]
    public void The_system_language_gives_its_standard_code(string reported, string code) =>
        Assert.Equal(code, LanguageHelper.GetLanguageCode(reported));

    [Theory]
    [InlineData("ja", "コイン", "水草")]
    [InlineData("en", "Coins", "Water plants")]
    [InlineData("th", "เหรียญ", "พืชน้ำ")]
    [InlineData("id", "Koin", "Tanaman air")]
    [InlineData("fr", "Coins", "Water plants")]
    public void The_chosen_language_picks_the_column_at_once_and_after_a_restart(string language, string coins, string waterPlants)
    {
        // Takes effect without a restart; the second pair of checks shows that the choice also
        // survives one. A language without a column, such as fr, reads the English one.
        DataManager.language = language;
        Assert.Equal(coins, LanguageHelper.GetText(TextType.StatusText1));
        Assert.Equal(waterPlants, LanguageHelper.GetDecoName(1));

        world.Restart();
        Assert.Equal(coins, LanguageHelper.GetText(TextType.StatusText1));
        Assert.Equal(waterPlants, LanguageHelper.GetDecoName(1));
    }

    public static TheoryData<TextType, object[], string> EnglishFormats => new()
    {
        { TextType.StatusUserGold, [12345], "You have  <size=86>・ <color=#FBB700>12,345</color></size>" },
        { TextType.OptionsFishData, [12, 61.24], "Day 12, Size 61.2mm" },
        { TextType.MessageGrewUp, [0.1f], "Your fish grew 0.1mm." },
        { TextType.BackupCompleted, ["ab12", "Xy9"],
            "Backup completed.\nKeep the ID and Password in a safe place.\nYou will need them in order to restore a backup.\n<size=100>ID: ab12\nPassword: Xy9</size>\n" },
    };

    [Theory]
    [MemberData(nameof(EnglishFormats))]
    public void Numbers_are_formatted_the_same_on_every_machine(TextType key, object[] args, string expected)
    {
        DataManager.language = "en";
        // German swaps the separators, so a format that followed the culture would give 12.345 and
        // 61,2 instead of 12,345 and 61.2.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("12.345", 12345.ToString("#,0", CultureInfo.CurrentCulture)); // the culture would print otherwise

        Assert.Equal(expected, LanguageHelper.GetText(key, args));
    }

    /// <summary>
    /// Ids run from 0 to 4, so these are the nearest values outside either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_unknown_decoration_id_is_refused(int id) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LanguageHelper.GetDecoName(id));
}
