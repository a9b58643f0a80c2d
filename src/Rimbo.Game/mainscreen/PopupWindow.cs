using System.Collections;
using System.Numerics;
using Rimbo.Engine.Platform;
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

    // The message's own size, and what its fit was last worked out for.
    private float _baseTextSize = -1f;
    private Vector2 _baseTextPos;
    private FitKey _fitted;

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
    /// <remarks>
    /// The message also names the data folder, so the player knows where the disk is full or
    /// cannot be written. Once it shows, no other message replaces it (a start-up that goes on
    /// would otherwise cover it with the introduction): the app can only quit from here.
    /// </remarks>
    private static void ShowSaveError()
    {
        var popup = instance;
        if (popup is null || popup._fatal) return;
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnQuit), "", "");
        popup.Show(0f, null, _ => Main.instance?.Quit(), false, false, StandardHeight);
        var folder = Path.GetDirectoryName(DataManager.Store.Path) ?? "";
        popup.SetText(LanguageHelper.GetText(TextType.MessageSaveError) + "\n\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture,
            LanguageHelper.GetText(TextType.SaveFolderLine), folder));
        popup._fatal = true;
        Log.Warning(FatalShownLine + folder);
    }

    /// <summary>The log line written when the fatal message of a failed save shows (followed by the data folder).</summary>
    public const string FatalShownLine = "the fatal message of a failed save is shown; data folder ";

    /// <summary>The fatal message shows: nothing else may replace it.</summary>
    private bool _fatal;

    /// <summary>Whether the fatal message of a failed save is showing.</summary>
    public bool ShowsFatalMessage => _fatal && _isActive;

    public void Show(float delay, Action? start_callback, Action<CLOSE_TYPE>? end_callback, bool showCancel, bool showReward, float height)
    {
        if (_fatal) return;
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
        if (_fatal) return;
        if (txt is null) return;
        txt.Text = message;
        StopRoutine(_textCoin);
        if (Node.ActiveInHierarchy) _textCoin = StartRoutine(UpdateCoin(txt, coinIcon));
        else PlaceCoin(txt, coinIcon);
    }

    protected override void LateUpdate() => FitText();

    /// <summary>Margins the message keeps from the panel's top edge, the picture and the buttons, canvas units.</summary>
    public const float TopClearance = 18f, PictureClearance = 10f, ButtonClearance = 14f;

    /// <summary>The message never shrinks below this share of its own size.</summary>
    public const float MinTextScale = 0.55f;

    private readonly record struct FitKey(string Text, Vector2 Panel, float Scale, Vector4 Ok, int Shown, Vector4 Picture);

    private FitKey CurrentFitKey()
    {
        static Vector4 Of(UIRect? r) => r is null ? default : new(r.AnchoredPosition.X, r.AnchoredPosition.Y, r.SizeDelta.X, r.SizeDelta.Y);
        static int On(UIRect? r, int bit) => r is not null && r.Node.ActiveSelf ? bit : 0;
        int shown = On(btnOK, 1) | On(btnCancel, 2) | On(btnReward, 4) | On(thumbnail?.RectTransform, 8);
        return new FitKey(txt!.Text ?? "", window!.SizeDelta, txt.PixelsPerUnit, Of(btnOK), shown, Of(thumbnail?.RectTransform));
    }

    /// <summary>
    /// Keeps the message's lines inside the panel: under its top edge and under the picture when
    /// one shows, above the highest button shown, and wrapped into even lines so that no word is
    /// left alone at the end of a paragraph. Lines that fit the free height but sit too high or
    /// too low (a font with a shorter line than the empty lines were counted for) are moved into
    /// it; lines taller than it shrink from their own size a step at a time until they fit. Runs
    /// when the text, the panel or the buttons changed; the coin icon follows the new layout.
    /// </summary>
    public void FitText()
    {
        if (txt is null || window is null) return;
        var rt = txt.RectTransform;
        if (_baseTextSize < 0f) { _baseTextSize = txt.FontSize; _baseTextPos = rt.AnchoredPosition; }
        txt.BalanceLines = true;
        // A closed popup is not laid out; it is fitted once it shows.
        if (!Node.ActiveInHierarchy) return;
        var key = CurrentFitKey();
        if (key == _fitted) return;
        _fitted = key;
        var canvas = txt.Node.GetComponentInParent<Canvas>();
        rt.AnchoredPosition = _baseTextPos;
        if (canvas is not null && !canvas.IsLayingOut) canvas.UpdateLayout();
        float top = MathF.Min(window.Rect.YMax - TopClearance, PictureBottom() - PictureClearance);
        float bottom = ButtonsTop() + ButtonClearance;
        float size = _baseTextSize, shift = 0f;
        txt.FontSize = size;
        while (MessageBounds() is { } ink)
        {
            bool last = size <= _baseTextSize * MinTextScale;
            if (ink.Height <= top - bottom || last)
            {
                shift = ink.Y < bottom ? bottom - ink.Y : ink.YMax > top ? top - ink.YMax : 0f;
                break;
            }
            size = MathF.Max(_baseTextSize * MinTextScale, MathF.Floor(size * 0.95f * 10f) / 10f);
            txt.FontSize = size;
        }
        if (shift != 0f)
        {
            rt.AnchoredPosition = _baseTextPos + new Vector2(0f, shift / MathF.Max(1e-3f, window.WorldScale.Y > 0 ? rt.WorldScale.Y / window.WorldScale.Y : 1f));
            if (canvas is not null && !canvas.IsLayingOut) canvas.UpdateLayout();
        }
        if (coinIcon is not null && coinIcon.Node.ActiveSelf) PlaceCoin(txt, coinIcon);
    }

    /// <summary>Top of the highest button shown, in the panel's own space (its bottom edge when none shows).</summary>
    private float ButtonsTop()
    {
        float top = window!.Rect.Y;
        foreach (var b in new[] { btnOK, btnCancel, btnReward })
            if (b is not null && b.Node.ActiveSelf) top = MathF.Max(top, ToWindow(b, new Vector2(0, b.Rect.YMax)).Y);
        return top;
    }

    /// <summary>Bottom of the picture in the panel's own space, or far above the panel when none shows.</summary>
    private float PictureBottom() =>
        thumbnail is not null && thumbnail.Node.ActiveSelf
            ? ToWindow(thumbnail.RectTransform, new Vector2(0, thumbnail.RectTransform.Rect.Y)).Y
            : float.MaxValue;

    private Vector2 ToWindow(UIRect r, Vector2 local) => window!.ToLocal(r.ToWorld(local));

    /// <summary>
    /// The box of the message's drawn lines (each glyph's line box: ascent to descent of its face
    /// at its size, across its advance) in the panel's own space; none for a text with nothing to draw.
    /// </summary>
    public Rect? MessageBounds()
    {
        if (txt is null || window is null) return null;
        var layout = txt.Layout;
        float ppu = layout.Settings.PixelsPerUnit;
        var box = layout.Settings.Box;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            float up = box.YMax - (g.Y - g.Face.Ascent * g.SizePx) / ppu;
            float down = box.YMax - (g.Y + g.Face.Descent * g.SizePx) / ppu;
            float left = box.X + g.X / ppu;
            y0 = MathF.Min(y0, down); y1 = MathF.Max(y1, up);
            x0 = MathF.Min(x0, left); x1 = MathF.Max(x1, left + g.SizePx * 0.5f / ppu);
        }
        if (x0 > x1) return null;
        var a = ToWindow(txt.RectTransform, new Vector2(x0, y0));
        var b = ToWindow(txt.RectTransform, new Vector2(x1, y1));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public void SetButtonText(string okText, string cancelText, string rewardText)
    {
        if (_fatal) return;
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
        if (label == txt) FitText();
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
