using System.Collections;
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// The one modal popup of the app: a message, up to three buttons (OK, Cancel, Reward), an
/// optional picture, a fade-in delay and a height; one callback learns which button closed it.
/// There is no queue: showing it while open replaces everything, and the earlier end callback
/// never runs. The scene wires every reference; the popup creates none of them.
/// </summary>
public class PopupWindow : Component
{
    public const float PanelWidth = 822f;
    public const float StandardHeight = 676f;
    public const float WideOkWidth = 500f, NormalOkWidth = 280f, ButtonHeight = 130f;
    public const char CoinMarker = '・';

    public static PopupWindow? instance;

    /// <summary>True from <see cref="Show"/> until a button closes the popup (the busy flag other screens read).</summary>
    public static bool isActive;

    static PopupWindow() => GameStatics.OnReset(static () => { instance = null; isActive = false; });

    public CanvasGroup? cg;
    public UIRect? coinIcon;
    public UIRect? rewardBtnCoinIcon;
    private Action? _start_callback;
    private Action<CLOSE_TYPE>? _end_callback;
    public UIText? txt;
    public UIText? rewardBtnTxt;
    public UIRect? btnReward, btnCancel, btnOK;
    public UIRect? window;
    public UIImage? thumbnail;
    private bool _isActive;
    private string _okText = "";

    // The choices of the current Show, kept so that labels set afterwards re-apply the OK width rule.
    private bool _cancelShown;
    private bool _rewardShown;
    private ValueTween<float>? _fade;
    private Routine? _textCoin, _rewardCoin;

    /// <summary>The OK label last given to <see cref="SetButtonText"/>.</summary>
    public string OkText => _okText;

    protected override void Awake()
    {
        instance = this;
        GameLinks.PopupIsActive = static () => isActive;
        GameLinks.ShowSaveErrorPopup = ShowSaveError;
        if (btnOK?.GetComponent<UIButton>() is { } ok) ok.Clicked += OnClickOK;
        if (btnCancel?.GetComponent<UIButton>() is { } cancel) cancel.Clicked += OnClickCancel;
        if (btnReward?.GetComponent<UIButton>() is { } reward) reward.Clicked += OnClickReward;
        btnReward?.Node.SetActive(false);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) { instance = null; isActive = false; }
    }

    /// <summary>The fatal message of a failed save: one Quit button, and whichever way it closes, the app quits.</summary>
    private static void ShowSaveError()
    {
        var popup = instance;
        if (popup is null) return;
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnQuit), "", "");
        popup.Show(0f, null, _ => Main.instance?.Quit(), false, false, StandardHeight);
        popup.SetText(LanguageHelper.GetText(TextType.MessageSaveError));
    }

    public void Show(float delay, Action? start_callback, Action<CLOSE_TYPE>? end_callback, bool showCancel, bool showReward, float height)
    {
        _isActive = isActive = true;
        _start_callback = start_callback;
        _end_callback = end_callback;
        thumbnail?.Node.SetActive(false);
        if (window is not null) window.SizeDelta = new Vector2(PanelWidth, height);
        btnCancel?.Node.SetActive(showCancel);
        bool reward = showReward && !showCancel;
        _cancelShown = showCancel;
        _rewardShown = reward;
        if (btnOK is not null) btnOK.AnchoredPosition = new Vector2(showCancel ? -137f : 0f, reward ? 332f : 151f);
        btnReward?.Node.SetActive(reward);
        ApplyOkWidth();

        Node.SetActive(true);
        if (cg is null) { _start_callback?.Invoke(); return; }
        _fade?.Kill();
        Tween.Kill(window?.Node ?? (object)this);
        cg.Alpha = 0f;
        _fade = cg.TweenFade(1f, 0.3f).SetEase(Ease.Linear).SetDelay(delay).SetLink(this)
            .OnStart(() =>
            {
                if (window is null) return;
                window.Scale = 0.3f;
                window.Node.TweenScale(1f, 0.2f).SetEase(Ease.OutCubic).SetLink(this);
            })
            .OnComplete(() => _start_callback?.Invoke());
    }

    /// <summary>The OK size rule: wide with the Reward button, or alone with a label of six or more characters.</summary>
    public static float OkWidthFor(bool cancelShown, bool rewardShown, string okText) =>
        rewardShown || (!cancelShown && (okText ?? "").Length >= 6) ? WideOkWidth : NormalOkWidth;

    private void ApplyOkWidth()
    {
        if (btnOK is not null) btnOK.SizeDelta = new Vector2(OkWidthFor(_cancelShown, _rewardShown, _okText), ButtonHeight);
    }

    public void SetText(string message)
    {
        if (txt is null) return;
        txt.Text = message;
        StopRoutine(_textCoin);
        if (Node.ActiveInHierarchy) _textCoin = StartRoutine(UpdateCoin(txt, coinIcon));
        else PlaceCoin(txt, coinIcon);
    }

    public void SetButtonText(string okText, string cancelText, string rewardText)
    {
        okText ??= "";
        SetLabel(btnOK, okText);
        SetLabel(btnCancel, cancelText ?? "");
        SetLabel(btnReward, rewardText ?? "");
        _okText = okText;
        ApplyOkWidth();
        if (!string.IsNullOrEmpty(rewardText) && rewardBtnTxt is not null)
        {
            StopRoutine(_rewardCoin);
            if (Node.ActiveInHierarchy) _rewardCoin = StartRoutine(UpdateCoin(rewardBtnTxt, rewardBtnCoinIcon));
            else PlaceCoin(rewardBtnTxt, rewardBtnCoinIcon);
        }
    }

    private static void SetLabel(UIRect? button, string text)
    {
        if (button?.Node.Find("Text")?.GetComponent<UIText>() is { } label) label.Text = text;
    }

    public void SetThumbnail(Texture? picture, float posX, float posY, float w, float h)
    {
        if (thumbnail is null) return;
        thumbnail.SetTexture(picture);
        var r = thumbnail.RectTransform;
        r.AnchoredPosition = new Vector2(posX, posY);
        r.SizeDelta = new Vector2(w, h);
        thumbnail.Node.SetActive(picture is not null);
    }

    public void OnClickOK() => Close(CLOSE_TYPE.OK);
    public void OnClickCancel() => Close(CLOSE_TYPE.CANCEL);
    public void OnClickReward() => Close(CLOSE_TYPE.REWARD);

    /// <summary>The back key: Cancel when the Cancel button shows, otherwise OK; never Reward.</summary>
    public void OnBackKey()
    {
        if (btnCancel is not null && btnCancel.Node.ActiveSelf) OnClickCancel();
        else OnClickOK();
    }

    private void Close(CLOSE_TYPE type)
    {
        if (!_isActive) return;
        Node.SetActive(false);
        _isActive = isActive = false;
        var end = _end_callback;
        end?.Invoke(type);
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
        UIManager.instance?.SetMouseDownTime();
    }

    /// <summary>Places the coin icon once the label's layout holds the new text (one frame later).</summary>
    private IEnumerator UpdateCoin(UIText label, UIRect? icon)
    {
        yield return null;
        PlaceCoin(label, icon);
    }

    /// <summary>
    /// Lays <paramref name="icon"/> over the first coin marker of <paramref name="label"/>, or hides
    /// it: centred on the marker's cell as the label's per-character layout reports it (the cell's
    /// left plus half its width, and the middle of its em box), sized to the marker.
    /// </summary>
    public static void PlaceCoin(UIText label, UIRect? icon)
    {
        if (icon is null) return;
        label.GetComponent<ShrinkToFit>()?.Fit();
        int i = (label.Text ?? "").IndexOf(CoinMarker, StringComparison.Ordinal);
        if (i >= 0 && i < label.CharacterCount)
        {
            var ch = label.Characters[i];
            float em = ch.Width / label.PixelsPerUnit;
            icon.AnchoredPosition = Rimbo.Engine.UI.Gallery.UiGallery.MarkerCentre(label, i);
            icon.SizeDelta = new Vector2(em * 0.92f, em * 0.92f);
        }
        icon.Node.SetActive(i >= 0);
    }
}
