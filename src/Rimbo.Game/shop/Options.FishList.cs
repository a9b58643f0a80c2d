using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.ShopScreen;

// The shown tank's section: its header, its background and ornament captions, its fish rows; and
// the sell flow that the move-or-sell popup hands a fish to.
public partial class Options
{
    /// <summary>Rebuilds the shown tank's section: captions and header, then one row per fish of the tank.</summary>
    public void UpdateFishList()
    {
        SetBGText();
        SetDecoText();
        SetTankName();
        ClearFishList();
        if (fishRowTemplate is null || content is null) return;
        // The fish rows follow the tank's fixed entries (its header, background and ornament rows).
        int first = (content.FindDeep("deco")?.SiblingIndex ?? 2) + 1;
        var fish = DataManager.player_fish_list;
        int tank = DataManager.current_tank_id;
        for (int i = 0; i < fish.Count; i++)
        {
            var fd = fish[i];
            if (fd.tank_id != tank) continue;
            var row = fishRowTemplate.Instantiate(content);
            row.SiblingIndex = first + fishList.Count;
            int index = i;
            if (row.Find("Button")?.GetComponent<UIButton>() is { } b) b.Clicked += () => OnClickFish(index);
            if (row.Find("Button/Text")?.GetComponent<UIText>() is { } caption) caption.Text = LanguageHelper.GetText(TextType.BtnMove);
            if (row.Find("Image")?.GetComponent<UIImage>() is { } img) img.SetTexture(ThumbnailCreator.GetTexture(fd.fish_type_id, i));
            if (row.Find("Text")?.GetComponent<UIText>() is { } detail) detail.Text = FishDetailText(fd);
            fishList.Add(row);
        }
    }

    /// <summary>Destroys every fish row and the thumbnails the rows own.</summary>
    public void ClearFishList()
    {
        if (focusMark is not null && focusMark.Parent != container && container is not null)
        {
            focusMark.SetActive(false);
            focusMark.SetParent(container);
        }
        while (fishList.Count > 0)
        {
            var row = fishList[0];
            if (row.Find("Image")?.GetComponent<UIImage>() is { Texture: { } tex } img)
            {
                ReleaseThumbnail(tex);
                img.SetTexture(null);
            }
            if (Scene is { } s) s.Destroy(row);
            else row.SetParent(null);
            // A destroyed row is removed at the end of the frame: take it out of the layout now.
            row.SetActive(false);
            fishList.RemoveAt(0);
        }
    }

    /// <summary>Frees a thumbnail a row or the popup showed: each picture belongs to the one that asked for it.</summary>
    internal static void ReleaseThumbnail(Texture tex) => tex.Dispose();

    /// <summary>"Day {0}, Size {1:f1}mm": days since the fish joined (at least 1) and its length.</summary>
    public static string FishDetailText(FishData fd) =>
        LanguageHelper.GetText(TextType.OptionsFishData, DayNumber(fd.born_date, TimeServer.currentDate), FishData.ScaleToMM(fd.body_scale));

    /// <summary>The day number of <paramref name="now"/> counted from <paramref name="from"/> (its first day is 1), never below 1.</summary>
    public static int DayNumber(DateTime from, DateTime now) => Math.Max(1, (now.Date - from.Date).Days + 1);

    /// <summary>Opens the move-or-sell popup for the fish at <paramref name="index"/> of the fish list.</summary>
    public void OnClickFish(int index)
    {
        ClickSound();
        var list = DataManager.player_fish_list;
        if (index < 0 || index >= list.Count) return;
        var fd = list[index];
        MovePopup.instance?.Show(fd.fish_type_id, index, FishDetailText(fd));
    }

    // ------------------------------------------------------------ sell

    /// <summary>Asks whether to sell the fish for its price; Yes sells it, anything else keeps it.</summary>
    public void OnClickSellFish(int index, string detail)
    {
        var list = DataManager.player_fish_list;
        if (index < 0 || index >= list.Count) return;
        var fd = list[index];
        int price = DataManager.GetSellPrice(fd.fish_type_id, fd.body_scale);
        string message = LanguageHelper.GetText(TextType.OptionsSellConfirm, price) + "\n\n" + detail;
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnYes), LanguageHelper.GetText(TextType.BtnCancel), "");
        popup.Show(0f, null, ct => { if (ct == CLOSE_TYPE.OK) SellFish(index, price); }, true, false, PopupWindow.StandardHeight);
        popup.SetText(message);
    }

    /// <summary>Sells the fish at <paramref name="index"/>: its files and its object go, the coins come.</summary>
    public void SellFish(int index, int price)
    {
        var list = DataManager.player_fish_list;
        if (index < 0 || index >= list.Count) return;
        var fd = list[index];
        AnalyticsManager.instance?.Log("Sold", "message", fd.fish_type_id + "," + fd.body_scale.ToString(CultureInfo.CurrentCulture));
        DeleteImageFile(fd.fish_type_id);
        fd.DeleteSceneObject();
        DataManager.RemovePlayerFish(index);
        DataManager.CulcAllTankDensity();
        FishData.CheckSize();
        UpdateFishList();
        DataManager.UserGold += price;
        UIManager.instance?.ShowMessage(LanguageHelper.GetText(TextType.OptionsSold, price), 0f, PopupWindow.StandardHeight);
    }

    /// <summary>
    /// Deletes the fish type's texture and thumbnail files in the data folder. A missing file is
    /// no error and a failed deletion is only logged: the sale goes on. A type id that is not a
    /// plain file name touches nothing.
    /// </summary>
    public static void DeleteImageFile(string fish_type_id)
    {
        if (string.IsNullOrEmpty(fish_type_id) || Path.GetFileName(fish_type_id) != fish_type_id
            || fish_type_id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fish_type_id is "." or "..")
        {
            Log.Warning("not a fish type id, no file deleted: " + fish_type_id);
            return;
        }
        foreach (var folder in new[] { "texture", "thumbnail" })
        {
            var path = Path.Combine(AppPaths.DataDir, folder, fish_type_id + ".png");
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("could not delete " + folder + "/" + fish_type_id + ".png: " + ex.Message);
            }
        }
    }
}
