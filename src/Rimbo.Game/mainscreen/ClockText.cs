using System.Globalization;
using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>The date and time of clock mode, with a colon that blinks once a second.</summary>
public class ClockText : Component
{
    public UIText? tm;
    public UIRect? tmRT;
    public string coron = ":";
    public string date_str = "";

    /// <summary>The device's local time (the clock of the desk, not the trusted date).</summary>
    public Func<DateTime> LocalNow = static () => DeviceClock.Now;

    private Action? _handler;
    private long _shownSecond = long.MinValue;
    private int _shownFormat = int.MinValue;

    private static readonly string[] Before =
    {
        "<\\si\\ze=60>ddd M-d</\\si\\ze>\nH",
        "<\\si\\ze=70>ddd M-d</\\si\\ze>\nh",
        "<\\si\\ze=60>ddd d-M</\\si\\ze>\nH",
        "<\\si\\ze=70>ddd d-M</\\si\\ze>\nh",
    };

    private static readonly string[] After = { "mm", "mm<\\si\\ze=70> tt</\\si\\ze>", "mm", "mm<\\si\\ze=70> tt</\\si\\ze>" };

    /// <summary>The clock text for a time in a format (0 to 3; other values give ""), upper case, invariant culture.</summary>
    public static string Format(DateTime time, int dateFormat)
    {
        if (dateFormat < 0 || dateFormat > 3) return "";
        string sep = time.Second % 2 == 1 ? ":" : " ";
        return time.ToString(Before[dateFormat] + sep + After[dateFormat], CultureInfo.InvariantCulture).ToUpperInvariant();
    }

    protected override void Awake()
    {
        tm ??= GetComponent<UIText>();
        tmRT ??= tm?.RectTransform;
        _handler = OnScreenRotation;
        UIManager.OnScreenRotation += _handler;
    }

    protected override void OnDestroy()
    {
        if (_handler is not null) UIManager.OnScreenRotation -= _handler;
    }

    protected override void OnEnable()
    {
        OnScreenRotation();
        Update();
    }

    public void OnScreenRotation()
    {
        if (tmRT is not null) tmRT.AnchoredPosition = new Vector2(0, -190 - UIManager.topMargin);
    }

    protected override void Update()
    {
        int f = DataManager.date_format;
        var now = LocalNow();
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        // The text changes once a second at most: it is formatted only then.
        if (second == _shownSecond && f == _shownFormat) return;
        _shownSecond = second;
        _shownFormat = f;
        date_str = "";
        if (f >= 0)
        {
            coron = now.Second % 2 == 1 ? ":" : " ";
            date_str = Format(now, f);
        }
        if (tm is not null && tm.Text != date_str) tm.Text = date_str;
    }
}
