using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The privacy-consent flow at start-up: a known choice ends it at once; otherwise the player is
/// asked, and start-up goes on from the callback, which runs exactly once whatever happens.
/// </summary>
public sealed class GDPRManager : Component
{
    public static GDPRManager? instance;

    /// <summary>The flow reached a result (a known status, an update error, or the form dismissed).</summary>
    public static bool Initialized;

    /// <summary>The consent form is being loaded or shown.</summary>
    public static bool IsShowing;

    /// <summary>The consent service; the scene wiring installs the desktop one.</summary>
    public static IConsentSdk? sdk;

    /// <summary>Told when the player has just chosen (the analytics service waits on it).</summary>
    public static Action? ConsentDecided;

    private static bool? _choiceThisRun;

    private Action? _callback;

    static GDPRManager() => GameStatics.OnReset(static () =>
    {
        instance = null;
        Initialized = false;
        IsShowing = false;
        sdk = null;
        ConsentDecided = null;
        _choiceThisRun = null;
    });

    /// <summary>The stored consent status, by name.</summary>
    public string ConsentStatus => (sdk?.Status ?? PlatformServices.ConsentStatus.Unknown).ToString();

    protected override void Awake() => instance = this;

    /// <summary>Runs the consent flow and calls <paramref name="callback"/> exactly once when it ends.</summary>
    public void Init(Action callback)
    {
        _callback = callback;
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false);
        var status = sdk?.Status ?? PlatformServices.ConsentStatus.Unknown;
        Log.Info("###GDPRManager Start " + status);
        if (sdk is null || status is PlatformServices.ConsentStatus.NotRequired or PlatformServices.ConsentStatus.Obtained)
        {
            Initialized = true;
            ConsentDecided?.Invoke();
            Callback();
            return;
        }
        sdk.RequestConsentInfoUpdate(parameters, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(string? consentError)
    {
        Log.Info("###GDPRManager Updated");
        Initialized = true;
        if (consentError is not null)
        {
            Log.Error(consentError);
            Callback();
            return;
        }
        IsShowing = true;
        sdk!.LoadAndShowConsentFormIfRequired(formError =>
        {
            IsShowing = false;
            Callback();
            if (formError is not null) Log.Error(formError);
        });
    }

    private void Callback()
    {
        var c = _callback;
        _callback = null;
        c?.Invoke();
    }

    /// <summary>The consent service's answer whether ads may be requested.</summary>
    public bool CanRequestAds() => sdk?.CanRequestAds() ?? false;

    /// <summary>Forgets the stored consent so that the next start asks again.</summary>
    public void GDPRReset()
    {
        Log.Info("Reset Start!");
        sdk?.Reset();
        _choiceThisRun = null;
    }

    /// <summary>The player chose in this run (the consent form calls this).</summary>
    internal static void RecordChoice(bool allowed)
    {
        _choiceThisRun = allowed;
        ConsentDecided?.Invoke();
    }

    /// <summary>The player's choice about usage statistics: true allowed, false refused, null not asked yet.</summary>
    public static bool? StatisticsChoice()
    {
        if (_choiceThisRun is { } now) return now;
        var (status, allowed) = ConsentStore.InDataFolder().Read();
        return status is PlatformServices.ConsentStatus.Obtained ? allowed : null;
    }

    /// <summary>Whether the player allowed usage statistics and network ads.</summary>
    public static bool NetworkUseAllowed() => StatisticsChoice() == true;
}
