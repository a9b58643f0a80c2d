using System.Collections;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.Paint;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.MainScreen;

/// <summary>The menu bar and status panel, the other screens, the back key, messages and the share.</summary>
public partial class UIManager
{
    public const float HideMenuDelay = 10f;

    // ------------------------------------------------------------ menu bar and status panel

    public void ShowMenu()
    {
        CancelInvoke(nameof(HideMenu));
        if (menuPanel is null || menuPanel.ActiveSelf) return;
        menuPanel.SetActive(true);
        menuCGTween?.Kill();
        if (menuCG is null) return;
        menuCG.Alpha = 0.1f;
        menuCGTween = menuCG.TweenFade(1f, 0.225f).SetDelay(0.1f).SetEase(Ease.Linear).SetLink(this);
    }

    public void ShowStatus()
    {
        CancelInvoke(nameof(HideStatus));
        if (statusPanel is null || statusPanel.ActiveSelf) return;
        statusPanel.SetActive(true);
        statusCGTween?.Kill();
        if (statusCG is null) return;
        statusCG.Alpha = 0.1f;
        statusCGTween = statusCG.TweenFade(1f, 0.225f).SetDelay(0.1f).SetEase(Ease.Linear).SetLink(this);
    }

    public void HideMenu()
    {
        menuCGTween?.Kill();
        if (menuCG is null) { menuPanel?.SetActive(false); return; }
        menuCGTween = menuCG.TweenFade(0f, 0.36f).SetEase(Ease.Linear).SetLink(this).OnComplete(() => menuPanel?.SetActive(false));
    }

    public void HideStatus()
    {
        statusCGTween?.Kill();
        if (statusCG is null) { statusPanel?.SetActive(false); return; }
        statusCGTween = statusCG.TweenFade(0f, 0.2f).SetEase(Ease.Linear).SetLink(this).OnComplete(() => statusPanel?.SetActive(false));
    }

    /// <summary>Both panels vanish 10 s after the last touch.</summary>
    public void RestartHideMenuTimer()
    {
        CancelInvoke(nameof(HideMenu));
        CancelInvoke(nameof(HideStatus));
        Invoke(nameof(HideMenu), HideMenuWhenNotPointedAt, HideMenuDelay);
        Invoke(nameof(HideStatus), HideStatus, HideMenuDelay);
    }

    /// <summary>True while a tutorial hand is shown on one of the menu's buttons.</summary>
    public bool HandPointsAtMenu =>
        menuPanel is not null && handClean is { } h && h.Node.ActiveSelf && h.Node.IsChildOf(menuPanel);

    /// <summary>
    /// The timed hide. While the tutorial hand points at a menu button the menu stays, so that the
    /// button the prompt asks for is there to press (hiding it took the hand along and made the
    /// next tap bring the menu back, or drop food, instead); the timer is armed again, and the
    /// menu goes 10 s after the hand has gone.
    /// </summary>
    private void HideMenuWhenNotPointedAt()
    {
        if (HandPointsAtMenu)
        {
            Invoke(nameof(HideMenu), HideMenuWhenNotPointedAt, HideMenuDelay);
            return;
        }
        HideMenu();
    }

    private void HideMenuAndStatusAtOnce()
    {
        CancelInvoke(nameof(HideMenu));
        CancelInvoke(nameof(HideStatus));
        menuCGTween?.Kill();
        statusCGTween?.Kill();
        menuPanel?.SetActive(false);
        statusPanel?.SetActive(false);
    }

    // ------------------------------------------------------------ other screens

    public void OnClickShop(bool byUser)
    {
        HideMenuAndStatusAtOnce();
        Shop.Open(shopPanel);
        Click(byUser, "ClickShop", withOrientation: true);
    }

    public void OnClickShopClose(bool byUser)
    {
        SetMouseDownTime();
        ShowStatus();
        ShowMenu();
        Shop.Close(shopPanel);
        Click(byUser, "ClickShopClose");
    }

    public void OnClickOptions(bool byUser)
    {
        HideMenuAndStatusAtOnce();
        Options.Open(optionsPanel);
        Click(byUser, "ClickOption");
    }

    public void OnClickOptionsClose(bool byUser)
    {
        SetMouseDownTime();
        ShowStatus();
        ShowMenu();
        Options.Close(optionsPanel);
        Click(byUser, "ClickOptionClose");
    }

    public void OnClickPaint()
    {
        Shop.Close(shopPanel);
        PaintWindow.Open(paintPanel);
        Click(true, "ClickPaint");
    }

    public void OnClickPaintClose()
    {
        SetMouseDownTime();
        ShowStatus();
        ShowMenu();
        PaintWindow.Close(paintPanel);
        Click(true, "ClickPaintClose");
    }

    // ------------------------------------------------------------ back key

    /// <summary>The back key, first match: popup, the move-or-sell popup, options, shop, paint screen, clock mode, the quit question.</summary>
    public void CheckBackButton()
    {
        if (Scene is null || !Scene.Input.BackPressed || AdControl.rewardShowing) return;
        if (PopupWindow.isActive) PopupWindow.instance?.OnBackKey();
        else if (DataTransferPopup.isActive) DataTransferPopup.instance?.OnBackKey();
        else if (MovePopup.isActive) MovePopup.instance?.OnClickCancel();
        else if (Options.isActive) OnClickOptionsClose(true);
        else if (Shop.isActive) OnClickShopClose(true);
        else if (PaintWindow.isActive) paintPanel?.GetComponent<PaintWindow>()?.OnBackKey();
        else if (DataManager.isClockMode) OnClickMenuClock(true);
        else ShowQuitQuestion();
    }

    public void ShowQuitQuestion()
    {
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.Show(0f, null, ct => { if (ct == CLOSE_TYPE.OK) Quit(); }, true, false, PopupWindow.StandardHeight);
        popup.SetText(LanguageHelper.GetText(TextType.MessageConfirmQuit));
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnQuit), LanguageHelper.GetText(TextType.BtnCancel), "");
    }

    // ------------------------------------------------------------ messages

    public void ShowMessage(string message, float delay, float windowHeight, Action<CLOSE_TYPE>? end_callback = null)
    {
        var popup = PopupWindow.instance;
        if (popup is null) return;
        popup.Show(delay, null, end_callback, false, false, windowHeight);
        popup.SetText(message);
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnOK), "", "");
    }

    /// <summary>Asks for a store review (the review page opens where one is set) and records that it was asked.</summary>
    public void ShowReviewPopup()
    {
        MyReviewManager.instance?.RequestReview();
        DataManager.reviewAsked = 2;
    }

    /// <summary>Re-labels the main screen in the current language.</summary>
    public void OnLanguageChanged()
    {
        SetLabel("menu/cleanup/Text", TextType.BtnCleanUp);
        SetLabel("menu/shop/Text", TextType.BtnShop);
        SetLabel("menu/clock/Text", TextType.BtnClock);
        SetLabel("menu/options/Text", TextType.BtnOptions);
        SetLabel("menu/share/Text", TextType.BtnShare);
        SetLabel("shop/title", TextType.BtnShop);
        SetLabel("options/title", TextType.BtnOptions);
        SetLabel("paint/title", TextType.Paint);
        foreach (var screen in new[] { "shop", "options", "paint" }) SetLabel(screen + "/back/Text", TextType.BtnBack);
        for (int i = 1; i <= 5; i++)
            if (statusPanel?.FindDeep("StatsText_" + i)?.GetComponent<UIText>() is { } t)
                t.Text = LanguageHelper.GetText(TextType.StatusText1 + (i - 1));
        if (netErrorText is not null) netErrorText.Text = LanguageHelper.GetText(TextType.MessageNetError);
        _shownMin = _shownMax = -1; // the "mm" text of the size follows the language
        UpdatePromptMessage();
    }

    private void SetLabel(string path, TextType key)
    {
        if (canvasTF?.Find(path)?.GetComponent<UIText>() is { } t) t.Text = LanguageHelper.GetText(key);
    }

    // ------------------------------------------------------------ share

    public const string ScreenShotName = "screenShot.png";

    /// <summary>Shares a picture of the aquarium: the main camera rendered once, written as PNG, then the share action.</summary>
    public void OnClickShare()
    {
        SetMouseDownTime();
        Click(true, "ClickShare", withOrientation: true);
        StartRoutine(Share());
    }

    /// <summary>
    /// The desktop share action for a written file: by default a copy named by the date and time
    /// in the pictures folder, with the picture on the clipboard. Returns the path shown to the
    /// player, or null when nothing was kept.
    /// </summary>
    public Func<string, string?> ShareFile = static path =>
    {
        try { return Shell.SharePicture(File.ReadAllBytes(path), DeviceClock.Now); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { Log.Warning("share failed: " + ex.Message); return null; }
    };

    private IEnumerator Share()
    {
        string path = Path.Combine(AppPaths.DataDir, ScreenShotName);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException ex) { Log.Warning("screenshot: " + ex.Message); yield break; }
        var cam = mainCamera;
        if (cam is null) yield break;
        var (w, h) = ScreenSize();
        var target = new RenderTexture(w, h, "screenshot");
        var old = cam.TargetTexture;
        bool done = false;
        bool ok = false;
        cam.TargetTexture = target;
        yield return null; // the frame in between renders the camera into the target
        cam.TargetTexture = old;
        Graphics.RequestReadback(target, img =>
        {
            done = true;
            if (img is null) return;
            try
            {
                File.WriteAllBytes(path, Png.Encode(Opaque(img)));
                ok = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("screenshot: " + ex.Message); }
        });
        while (!done) yield return null;
        target.Dispose();
        if (!ok) yield break;
        while (!File.Exists(path)) yield return null;
        var kept = ShareFile(path);
        if (kept is not null) ShareFeedback.Show(canvasTF, Path.GetFileName(kept));
    }

    /// <summary>The picture with every pixel opaque (the shared file is a plain colour picture).</summary>
    public static Image Opaque(Image img)
    {
        var rgba = (byte[])img.Rgba.Clone();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new Image(img.Width, img.Height, rgba);
    }
}
