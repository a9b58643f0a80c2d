using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// Shows a rewarded ad full screen over the aquarium with its countdown. The reward is earned
/// only when the countdown completes; the close button (or the back key) before that ends the ad
/// without one. Both desktop ad networks show their ads here.
/// </summary>
public sealed class RewardedAdScreen : Component
{
    public static RewardedAdScreen? instance;

    public CanvasGroup? cg;
    public UIImage? picture;
    public UIText? headline, body, countdown, closeText, linkText;
    public UIButton? closeButton, linkButton;
    public UIRect? card;

    /// <summary>What shows while an ad runs (off otherwise).</summary>
    public Node? view;

    private AdCreative? _ad;
    private Action<bool>? _ended;
    private float _startedAt;
    private bool _completed;

    static RewardedAdScreen() => GameStatics.OnReset(static () => instance = null);

    /// <summary>An ad is on screen.</summary>
    public bool IsShowing => _ad is not null;

    /// <summary>The seconds left before the reward is earned (0 once earned).</summary>
    public float SecondsLeft => _ad is null ? 0f : Math.Max(0f, _ad.Duration - (Now - _startedAt));

    private float Now => Scene?.Clock.RealtimeSinceStartup ?? 0f;

    protected override void Awake()
    {
        instance = this;
        if (closeButton is not null) closeButton.Clicked += Close;
        if (linkButton is not null) linkButton.Clicked += OpenLink;
        UIManager.OnScreenRotation += Layout;
        Layout();
        view?.SetActive(false);
    }

    protected override void OnDestroy() => UIManager.OnScreenRotation -= Layout;

    /// <summary>Portrait: the picture over the words. Landscape: the picture beside them.</summary>
    public void Layout()
    {
        bool portrait = UIManager.isPortrait;
        if (card is not null) card.SizeDelta = portrait ? new Vector2(1000, 1400) : new Vector2(1700, 760);
        Put(picture?.RectTransform, portrait ? new Vector2(0, 260) : new Vector2(-440, 60), portrait ? new Vector2(760, 760) : new Vector2(600, 600));
        Put(headline?.RectTransform, portrait ? new Vector2(0, -220) : new Vector2(380, 200), new Vector2(portrait ? 960 : 860, 110));
        Put(body?.RectTransform, portrait ? new Vector2(0, -400) : new Vector2(380, 10), new Vector2(portrait ? 920 : 820, 220));
        Put(linkButton?.GetComponent<UIRect>(), portrait ? new Vector2(0, -600) : new Vector2(380, -240), new Vector2(420, 110));
    }

    private static void Put(UIRect? r, Vector2 pos, Vector2 size)
    {
        if (r is null) return;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
    }

    /// <summary>Shows <paramref name="ad"/>; <paramref name="ended"/> gets whether the countdown completed.</summary>
    public void Present(AdCreative ad, Action<bool> ended)
    {
        if (_ad is not null) { ended(false); return; }
        _ad = ad;
        _ended = ended;
        _startedAt = Now;
        _completed = false;
        view?.SetActive(true);
        if (cg is not null) cg.Alpha = 1f;
        if (picture is not null) { picture.Texture = ad.Picture; picture.Node.SetActive(ad.Picture is not null); }
        if (headline is not null) headline.Text = ad.Headline;
        if (body is not null) body.Text = ad.Body;
        linkButton?.Node.SetActive(Shell.IsOpenable(ad.Link));
        if (linkText is not null) linkText.Text = LanguageHelper.GetText(TextType.AdLearnMore);
        Refresh();
    }

    protected override void Update()
    {
        if (_ad is null) return;
        if (!_completed && SecondsLeft <= 0f) _completed = true;
        Refresh();
        if (Scene!.Input.BackPressed) Close();
    }

    private void Refresh()
    {
        if (countdown is not null)
            countdown.Text = _completed ? LanguageHelper.GetText(TextType.AdRewardReady)
                : LanguageHelper.GetText(TextType.AdRewardIn, (int)MathF.Ceiling(SecondsLeft));
        if (closeText is not null) closeText.Text = LanguageHelper.GetText(TextType.AdClose);
    }

    /// <summary>Ends the ad: with the reward when its countdown completed.</summary>
    public void Close()
    {
        if (_ad is null) return;
        bool completed = _completed || SecondsLeft <= 0f;
        var ended = _ended;
        _ad = null;
        _ended = null;
        view?.SetActive(false);
        ended?.Invoke(completed);
    }

    private void OpenLink()
    {
        if (_ad is { } ad && Shell.IsOpenable(ad.Link)) Shell.OpenUrl(ad.Link);
    }
}
