using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.Core;

/// <summary>
/// The data transfer panel, opened from the options screen: a choice window (Create backup,
/// Restore from backup, Cancel), a restore window with the ID and password fields, and a
/// full-screen shade that blocks every touch while the cloud works and shows how many files are
/// done. The work itself is <see cref="CloudBackup"/>'s.
/// </summary>
public class DataTransferPopup : Component
{
    public static DataTransferPopup? instance;

    static DataTransferPopup() => GameStatics.OnReset(static () => instance = null);

    /// <summary>Whether the panel or the shade is showing.</summary>
    public static bool isActive => instance is { } p && ((p.panel?.ActiveSelf ?? false) || (p.black?.ActiveSelf ?? false));

    /// <summary>The panel (the component's own node holds the panel and the shade side by side).</summary>
    public Node? panel;
    public CanvasGroup? cg;
    public UIRect? window, inputWindow;
    public Node? black;
    public UIInputField? inputField, inputField2;
    public UIText? descriptionText, backupButtonText, restoreButtonText, cancelButtonText;
    public UIText? inputDescriptionText, enterHereText, inputOKText, inputCancelText;

    /// <summary>The shade's line of files done / total.</summary>
    public UIText? progressText;

    protected override void Awake()
    {
        instance = this;
        Click(backupButtonText, OnCLickBackup);
        Click(restoreButtonText, OnCLickRestore);
        Click(cancelButtonText, OnCLickCancel);
        Click(inputOKText, OnCLickExecuteRestore);
        Click(inputCancelText, OnCLickRestoreCancel);
        panel?.SetActive(false);
        black?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static void Click(UIText? label, Action action)
    {
        if (label?.Node.Parent?.GetComponent<UIButton>() is { } b) b.Clicked += action;
    }

    private static void ClickSound() => SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);

    /// <summary>Opens the panel (the options screen's Data Transfer button).</summary>
    public static void Show()
    {
        if (instance is null) { Log.Info("data transfer: the popup is not built"); return; }
        instance.ShowPanel();
    }

    private void ShowPanel()
    {
        SetText(descriptionText, TextType.TransferDescription);
        SetText(backupButtonText, TextType.CreateBackup);
        SetText(restoreButtonText, TextType.Restore);
        SetText(cancelButtonText, TextType.BtnCancel);
        black?.SetActive(false);
        panel?.SetActive(true);
        window?.Node.SetActive(true);
        inputWindow?.Node.SetActive(false);
        if (cg is null) return;
        Tween.Kill(cg);
        cg.Alpha = 0f;
        cg.TweenFade(1f, 0.3f).SetEase(Ease.Linear).SetLink(this).OnStart(() => Pop(window));
    }

    private void Pop(UIRect? r)
    {
        if (r is null) return;
        Tween.Kill(r.Node);
        r.Scale = 0.3f;
        r.Node.TweenScale(1f, 0.2f).SetEase(Ease.OutCubic).SetLink(this);
    }

    private static void SetText(UIText? label, TextType key)
    {
        if (label is not null) label.Text = LanguageHelper.GetText(key);
    }

    public void OnCLickBackup()
    {
        ShowLoading();
        ClickSound();
        CloudBackup.instance?.Upload();
        AnalyticsManager.instance?.Log("ClickDataTransferBackup");
    }

    public void OnCLickRestore()
    {
        ClickSound();
        SetText(inputDescriptionText, TextType.EnterCode);
        SetText(inputOKText, TextType.BtnOK);
        SetText(inputCancelText, TextType.BtnCancel);
        window?.Node.SetActive(false);
        inputWindow?.Node.SetActive(true);
        Pop(inputWindow);
    }

    public void OnCLickExecuteRestore()
    {
        ShowLoading();
        CloudBackup.instance?.Restore(inputField?.Text ?? "", inputField2?.Text ?? "");
        AnalyticsManager.instance?.Log("ClickDataTransferRestore");
        ClickSound();
    }

    public void OnCLickCancel()
    {
        Hide();
        ClickSound();
        AnalyticsManager.instance?.Log("ClickDataTransferCancel");
    }

    public void OnCLickRestoreCancel()
    {
        Hide();
        ClickSound();
    }

    /// <summary>The back key: closes the panel, but not while the cloud works.</summary>
    public void OnBackKey()
    {
        if (black?.ActiveSelf ?? false) return;
        if (panel?.ActiveSelf ?? false) OnCLickCancel();
    }

    public void ShowLoading()
    {
        panel?.SetActive(false);
        if (progressText is not null) progressText.Text = "";
        black?.SetActive(true);
    }

    public void Hide()
    {
        panel?.SetActive(false);
        black?.SetActive(false);
        // The password typed for a restore is not kept on screen.
        if (inputField2 is not null) inputField2.Text = "";
    }

    /// <summary>Shows "done / total" on the shade.</summary>
    public void SetProgress(int done, int total)
    {
        if (progressText is not null)
            progressText.Text = done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
    }
}
