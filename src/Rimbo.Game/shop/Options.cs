using System.Globalization;
using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.ShopScreen;

/// <summary>
/// The options screen: one scroll list with the global settings (music, water sound, language,
/// date display, the clock's power saver, automatic feeding, display sleep, orientation,
/// reminders), the shown tank's header with its background and ornament rows and its fish, and
/// the links (FAQ, support mail, more apps, data transfer). Every click advances one setting
/// through its cycle, stores it at once, applies it and refreshes its caption; there is nothing
/// to apply or cancel. While the screen is shown, <see cref="isActive"/> holds back feeding,
/// coins, prompts and the finger.
/// </summary>
public partial class Options : Component
{
    public static Options? instance;

    /// <summary>True from the moment the screen becomes active until it becomes inactive.</summary>
    public static bool isActive;

    /// <summary>Caption colour of a disabled setting button.</summary>
    public static readonly Color lockedTextColor = new(1f, 1f, 1f, 0.5f);

    static Options() => GameStatics.OnReset(static () => { isActive = false; instance = null; });

    public UIText? bgmButtonText, waterButtonText, languageButtonText, dateButtonText, autoFeedButtonText,
        sleepButtonText, orientationButtonText, bgButtonText, decoTextButtonText;
    public UIText? moreAppsButtonText, transferButtonText;

    /// <summary>The window that holds the list; it is scaled in and inset by the safe margins.</summary>
    public Node? container;

    /// <summary>The scroll content; rows are found below it by name.</summary>
    public Node? content;

    public UIScrollList? scroll;
    public CanvasGroup? cg;

    /// <summary>The fish rows currently built, in display order.</summary>
    public readonly List<Node> fishList = new();

    /// <summary>The template of one fish row: "Button" (with "Text"), "Image" and "Text".</summary>
    public Template? fishRowTemplate;

    /// <summary>The picture of each background, shown beside the background caption (index = bg_type).</summary>
    public Func<int, Texture?>? backgroundPicture;

    public Main? main;

    private Action? _rotationHandler;
    private int _focus = -1;

    /// <summary>The support e-mail address, a setting of the build ("SupportMail").</summary>
    public static string MAIL_ADRESS => Settings.Get("SupportMail", "support@rimbo.example");

    /// <summary>The FAQ page ("FaqUrl"); empty: the page shipped beside the executable.</summary>
    public static string FAQ_URL => Settings.Get("FaqUrl", "");

    /// <summary>The Japanese FAQ page ("FaqUrlJa"); empty: <see cref="FAQ_URL"/>.</summary>
    public static string FAQ_URL_JA => Settings.Get("FaqUrlJa", "");

    /// <summary>The page of the maker's other apps ("MoreAppsUrl"); empty hides the link.</summary>
    public static string MORE_APPS_URL => Settings.Get("MoreAppsUrl", "");

    /// <summary>The screen's busy flag and panel, as the main screen opens and closes it.</summary>
    public static void Open(Node? panel) { isActive = true; ScreenPanel.Set(panel, true); }

    public static void Close(Node? panel) { isActive = false; ScreenPanel.Set(panel, false); }

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        instance = this;
        cg ??= GetComponent<CanvasGroup>();
        container ??= Node.Find("container");
        content ??= container?.Find("Scroll View/Viewport/Content");
        scroll ??= container?.Find("Scroll View/Viewport")?.GetComponent<UIScrollList>();
        _rotationHandler = OnScreenRotation;
        UIManager.OnScreenRotation += _rotationHandler;
        Wire();
    }

    protected override void OnDestroy()
    {
        if (_rotationHandler is not null) UIManager.OnScreenRotation -= _rotationHandler;
        if (ReferenceEquals(instance, this)) { instance = null; isActive = false; }
    }

    protected override void OnEnable()
    {
        isActive = true;
        OnScreenRotation();
        OnLanguageChanged();
        if (cg is not null)
        {
            cg.Alpha = 0f;
            cg.TweenFade(1f, 0.2f).SetEase(Ease.Linear).SetLink(this);
        }
        if (container?.GetComponent<UIRect>() is { } cr)
        {
            cr.Scale = 0.3f;
            cr.Node.TweenScale(1f, 0.2f).SetEase(Ease.OutCubic).SetLink(this);
        }
        if (scroll is not null) { scroll.StopMovement(); scroll.ContentPosition = 0f; }
        _focus = -1;
        UpdateFocusMark();
    }

    protected override void OnDisable() => isActive = false;

    /// <summary>Connects each row's button to its handler (rows are found by name).</summary>
    private void Wire()
    {
        void On(string row, string button, Action click)
        {
            if (content?.FindDeep(row)?.Find(button)?.GetComponent<UIButton>() is { } b) b.Clicked += click;
        }
        On("bgm", "Button", OnClickBGM);
        On("water", "Button", OnClickWater);
        On("language", "Button", OnClickLanguage);
        On("date", "Button", OnClickDate);
        On("autoFeed", "Button", OnClickAutoFeed);
        On("sleep", "Button", OnClickSleep);
        On("orientation", "Button", OnClickOrientation);
        On("reminders", "Button", OnClickReminders);
        On("clockPowerSaver", "Button", OnClickClockPowerSaver);
        On("bg", "Button", OnClickBG);
        On("deco", "Button", OnClickDeco);
        On("faq", "Button1", OnClickFAQ);
        On("contact", "Button1", OnClickContact);
        On("moreApps", "Button1", OnClickMoreApps);
        On("transfer", "Button1", OnClickDataTransfer);
    }

    /// <summary>Insets the window by the top and bottom safe margins; the sides stay as they are.</summary>
    public void OnScreenRotation()
    {
        if (container?.GetComponent<UIRect>() is not { } r) return;
        r.OffsetMin = new Vector2(r.OffsetMin.X, UIManager.bottomMargin);
        r.OffsetMax = new Vector2(r.OffsetMax.X, -UIManager.topMargin);
    }

    // ------------------------------------------------------------ labels and captions

    /// <summary>Every label of the screen in the current language, then every caption and the fish list.</summary>
    public void OnLanguageChanged()
    {
        SetLanguageText();
        SetRowLabel("bgm", TextType.OptionsBGM);
        SetRowLabel("water", TextType.OptionsWater);
        SetRowLabel("bg", TextType.OptionsBackground);
        SetRowLabel("deco", TextType.OptionsDeco);
        SetRowLabel("language", TextType.OptionsLanguage);
        SetRowLabel("date", TextType.OptionsDate);
        SetRowLabel("autoFeed", TextType.OptionsAutoFeed);
        SetRowLabel("sleep", TextType.OptionsDisplaySleep);
        SetRowLabel("orientation", TextType.OptionsOrientation);
        SetRowLabel("reminders", TextType.OptionsReminders);
        SetRowLabel("clockPowerSaver", TextType.OptionsClockPowerSaver);
        SetText(content?.FindDeep("title"), TextType.BtnOptions);
        SetText(content?.FindDeep("faq")?.Find("Button1/Text"), TextType.OptionsFAQ);
        SetRowLabel("contact", TextType.OptionsInquiry);
        SetText(content?.FindDeep("contact")?.Find("Button1/Text"), TextType.OptionsMail);
        if (moreAppsButtonText is not null) moreAppsButtonText.Text = LanguageHelper.GetText(TextType.OptionsMoreApps);
        if (transferButtonText is not null) transferButtonText.Text = LanguageHelper.GetText(TextType.TransferBtn);
        SetText(container?.Find("BtnBack/Text"), TextType.BtnBack);
        content?.FindDeep("moreApps")?.SetActive(MORE_APPS_URL.Length > 0);
        SetBGText();
        SetDecoText();
        SetBGMText();
        SetWaterText();
        SetDateText();
        SetAutoFeedText();
        SetSleepText();
        UpdateFishList();
        SetOrientationText();
        SetRemindersText();
        SetClockPowerSaverText();
    }

    private void SetRowLabel(string row, TextType key) => SetText(content?.FindDeep(row)?.Find("Label"), key);

    private static void SetText(Node? node, TextType key)
    {
        if (node?.GetComponent<UIText>() is { } t) t.Text = LanguageHelper.GetText(key);
    }

    private static void Caption(UIText? t, string text)
    {
        if (t is not null) t.Text = text;
    }

    public static string OnOff(bool on) => on ? "ON" : "OFF";

    public void SetBGMText()
    {
        int n = DataManager.BGM;
        Caption(bgmButtonText, n == 0 ? "OFF" : LanguageHelper.GetText(TextType.OptionsBackgroundType, n));
    }

    public void SetWaterText() => Caption(waterButtonText, OnOff(DataManager.waterSound));

    public void SetBGText()
    {
        int bg = DataManager.bg_type;
        Caption(bgButtonText, "No." + (bg + 1).ToString(CultureInfo.InvariantCulture));
        if (content?.FindDeep("bg")?.Find("Picture")?.GetComponent<UIImage>() is { } pic)
        {
            pic.SetTexture(backgroundPicture?.Invoke(bg));
            pic.Node.SetActive(pic.Texture is not null);
        }
    }

    public void SetDecoText()
    {
        int d = DataManager.deco;
        Caption(decoTextButtonText, d >= 0 && d <= DataManager.DECO_NUM ? LanguageHelper.GetDecoName(d) : "");
        bool enabled = DataManager.DecoMax > 0;
        if (decoTextButtonText?.Node.Parent?.GetComponent<UIButton>() is { } b) b.Interactable = enabled;
        if (decoTextButtonText is not null) decoTextButtonText.Color = enabled ? Color.White : lockedTextColor;
    }

    public void SetLanguageText() => Caption(languageButtonText, LanguageName(DataManager.language));

    public void SetDateText() => Caption(dateButtonText, DateCaption(DataManager.date_format, DeviceClock.Now));

    public void SetAutoFeedText() => Caption(autoFeedButtonText, DataManager.AutoFeed == 2 ? "ON" : "OFF");

    public void SetSleepText() =>
        Caption(sleepButtonText, LanguageHelper.GetText(DataManager.NeverSleep ? TextType.OptionsNeverSleep : TextType.OptionsFollowOS));

    public void SetOrientationText() => Caption(orientationButtonText, LanguageHelper.GetText(DataManager.Orientation switch
    {
        1 => TextType.OptionsLandscape,
        2 => TextType.OptionsPortrait,
        _ => TextType.OptionsAutoRotate,
    }));

    public void SetTankName()
    {
        if (content?.FindDeep("header2")?.Find("Label")?.GetComponent<UIText>() is { } t)
            t.Text = LanguageHelper.GetText(TextType.OptionsTankName, DataManager.current_tank_id + 1);
    }

    /// <summary>A language in its own name; any code other than "en", "th" and "id" is Japanese.</summary>
    public static string LanguageName(string code) => code switch
    {
        "en" => "English",
        "th" => "ภาษาไทย",
        "id" => "Bahasa Indonesia",
        _ => "日本語",
    };

    /// <summary>The date row's caption: "OFF" for -1, the time in one of four patterns (upper case), else empty.</summary>
    public static string DateCaption(int format, DateTime localTime)
    {
        string? pattern = format switch
        {
            0 => "ddd M-d H:mm",
            1 => "ddd M-d h:mm tt",
            2 => "ddd d-M H:mm",
            3 => "ddd d-M h:mm tt",
            _ => null,
        };
        if (format == -1) return "OFF";
        return pattern is null ? "" : localTime.ToString(pattern, CultureInfo.InvariantCulture).ToUpperInvariant();
    }

    // ------------------------------------------------------------ cycles

    public static int NextBGM(int bgm, int bgmMax)
    {
        int n = bgm + 1;
        return n > DataManager.BGM_NUM || n > bgmMax ? 0 : n;
    }

    public static int NextBG(int bg) => bg + 1 >= DataManager.BACKGROUND_NUM ? 0 : bg + 1;

    public static int NextDeco(int deco, int decoMax)
    {
        int n = deco + 1;
        return n > DataManager.DECO_NUM || n > decoMax ? 0 : n;
    }

    public static string NextLanguage(string code) => code switch
    {
        "en" => "ja",
        "ja" => "th",
        "th" => "id",
        _ => "en",
    };

    public static int NextDate(int format) => format + 1 > 3 ? -1 : format + 1;

    public static int NextAutoFeed(int autoFeed) => autoFeed == 1 ? 2 : 1;

    public static int NextOrientation(int orientation) => orientation switch { 0 => 1, 1 => 2, _ => 0 };

    // ------------------------------------------------------------ clicks

    private static void ClickSound() => SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);

    private static void MasterVolume() => Services.Audio.MasterVolume = 1f;

    public void OnClickBGM()
    {
        SoundManager.StopAll();
        int next = NextBGM(DataManager.BGM, DataManager.BGMMax);
        DataManager.BGM = next;
        if (next != 0) SoundManager.Play((SoundType)next, true, 1f, true, 0f);
        if (DataManager.waterSound) SoundManager.Play(SoundType.WATER, true, 1f, true, 0f);
        SetBGMText();
        MasterVolume();
        ClickSound();
    }

    public void OnClickWater()
    {
        bool on = !DataManager.waterSound;
        DataManager.waterSound = on;
        if (on) SoundManager.Play(SoundType.WATER, true, 1f, true, 0f);
        else SoundManager.Stop(SoundType.WATER);
        MasterVolume();
        SetWaterText();
        ClickSound();
    }

    public void OnClickBG()
    {
        DataManager.bg_type = NextBG(DataManager.bg_type);
        if ((main ?? Main.instance) is { } m) m.UpdateBG();
        else GameLinks.UpdateBG?.Invoke();
        SetBGText();
        ClickSound();
    }

    public void OnClickDeco()
    {
        if (DataManager.DecoMax <= 0) return;
        DataManager.deco = NextDeco(DataManager.deco, DataManager.DecoMax);
        if ((main ?? Main.instance) is { } m) m.UpdateDeco();
        else GameLinks.UpdateDeco?.Invoke();
        SetDecoText();
        ClickSound();
    }

    public void OnClickLanguage()
    {
        DataManager.language = NextLanguage(DataManager.language);
        OnLanguageChanged();
        UIManager.instance?.OnLanguageChanged();
        ClickSound();
    }

    public void OnClickDate()
    {
        DataManager.date_format = NextDate(DataManager.date_format);
        SetDateText();
        ClickSound();
    }

    public void OnClickAutoFeed()
    {
        DataManager.AutoFeed = NextAutoFeed(DataManager.AutoFeed);
        SetAutoFeedText();
        ClickSound();
    }

    public void OnClickSleep()
    {
        bool never = !DataManager.NeverSleep;
        DataManager.NeverSleep = never;
        if ((main ?? Main.instance)?.device is { } device) device.NeverSleep = never;
        SetSleepText();
        ClickSound();
    }

    public void OnClickOrientation()
    {
        AnalyticsManager.instance?.Log("OnClickOrientation");
        DataManager.Orientation = NextOrientation(DataManager.Orientation);
        (main ?? Main.instance)?.SetOrientation();
        SetOrientationText();
        ClickSound();
    }

    // ------------------------------------------------------------ the date caption follows the clock

    protected override void Update()
    {
        if (!isActive) return;
        // The caption shows the time: it is refreshed once a second while the screen is open.
        if (Scene is { } s && (int)s.Clock.RealtimeSinceStartup != _lastSecond)
        {
            _lastSecond = (int)s.Clock.RealtimeSinceStartup;
            SetDateText();
        }
        HandleKeys();
    }

    private int _lastSecond = -1;
}
