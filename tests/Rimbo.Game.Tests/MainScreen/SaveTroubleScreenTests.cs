/*
 * Covers start-up with a damaged save, a fresh folder and a folder that refuses writes. Each test
 * prepares its data folder before the world exists, because start-up reads and writes there, then
 * compares the popup's text with the localised message.
 */
using System.Globalization;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

/// <summary>What the player sees when the save could not be read, or cannot be written.</summary>
[Collection("statics")]
public sealed class SaveTroubleScreenTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("th")]
    [InlineData("id")]
    public void A_save_set_aside_is_named_to_the_player_before_the_introduction(string language)
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-setaside-").FullName;
        // The JSON breaks off after a valid gold value, so the file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(dir, DataManager.SaveFileName), "{ \"UserGold\": {\"int\": 900}, broken");
        using var w = new MainScreenWorld(() => DataManager.language = language, dir: dir);

        w.WaitPopupShown();
        var kept = Assert.Single(Directory.GetFiles(dir, "RimboData.corrupt-*.json"));
        var expected = string.Format(CultureInfo.InvariantCulture, LanguageHelper.GetText(TextType.MessageSaveSetAside), Path.GetFileName(kept), dir);
        Assert.Equal(expected, w.PopupText);
        Assert.Contains(Path.GetFileName(kept), w.PopupText, StringComparison.Ordinal);

        // The introduction must still follow once the warning is closed.
        w.Click(w.Popup.btnOK!);
        w.WaitPopupShown();
        Assert.Equal(LanguageHelper.GetText(TextType.Instruction), w.PopupText);
    }

    [Fact]
    public void A_readable_save_shows_no_such_message()
    {
        using var w = new MainScreenWorld();
        w.WaitPopupShown();
        Assert.Equal(LanguageHelper.GetText(TextType.Instruction), w.PopupText);
    }

    [Fact]
    public void When_no_save_can_be_written_start_up_ends_at_the_quit_message_naming_the_folder_and_nothing_replaces_it()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-unsaved-").FullName;
        // A directory already holds the temporary file's name, so no file can be created there.
        Directory.CreateDirectory(Path.Combine(dir, DataManager.SaveFileName + ".tmp")); // every write fails, as on a full disk
        // Start-up is held back so that Main can join the scene first; the lines below then repeat
        // its steps by hand.
        using var w = new MainScreenWorld(start: false, dir: dir);
        var main = w.Scene.CreateNode("Main").AddComponent<Main>();
        w.UI.Init();
        w.Host.StepFrames(3);
        w.WaitForClock();

        w.WaitPopupShown();
        Assert.Equal("Quit", w.OkLabel);
        Assert.StartsWith(LanguageHelper.GetText(TextType.MessageSaveError), w.PopupText, StringComparison.Ordinal);
        Assert.EndsWith(w.Dir, w.PopupText, StringComparison.Ordinal);
        Assert.True(w.Popup.ShowsFatalMessage);
        Assert.True(UIManager.IsInited()); // start-up went on to the end behind the message
        Assert.False(File.Exists(Path.Combine(w.Dir, DataManager.SaveFileName)));

        // Thirty more frames give any later start-up popup the chance to replace the message.
        w.Host.StepFrames(30);
        Assert.StartsWith(LanguageHelper.GetText(TextType.MessageSaveError), w.PopupText, StringComparison.Ordinal);
        var device = (PlainDeviceControls)main.device;
        // Quitting must wait for the player: the request appears only after Back closes the
        // message.
        Assert.False(device.QuitRequested);
        w.Back();
        Assert.True(device.QuitRequested);
    }
}
