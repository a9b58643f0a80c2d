using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.PlatformServices;

/// <summary>What a consent request carries: no debug geography, no test devices, and whether the player is under the age of consent.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

/// <summary>The consent service as the game calls it; completions arrive on the main loop.</summary>
public interface IConsentSdk
{
    ConsentStatus Status { get; }
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> done);
    void LoadAndShowConsentFormIfRequired(Action<string?> dismissed);
    bool CanRequestAds();
    void Reset();
}

/// <summary>
/// Consent on the desktop: the choice lives in the data folder (<see cref="ConsentStore"/>), and
/// the form is the game's own question in the popup window: what is collected, why, and the
/// choice to allow or refuse. Refusing (or the back key) keeps everything on this machine.
/// Where nobody can answer (a headless run, captures, scripted runs: <c>canAsk</c> false) or
/// there is no popup window, the question is not asked: the status stays required, nothing is
/// sent, and the next interactive start asks.
/// </summary>
public sealed class LocalConsent(ConsentStore store, MainThreadQueue mainThread, bool canAsk) : IConsentSdk
{
    private ConsentStatus _status = store.Read().Status;

    public ConsentStatus Status => _status;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> done)
    {
        // Nothing to fetch: whoever has not chosen yet is asked.
        if (_status == ConsentStatus.Unknown) _status = ConsentStatus.Required;
        mainThread.Post(() => done(null));
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> dismissed)
    {
        if (_status != ConsentStatus.Required) { mainThread.Post(() => dismissed(null)); return; }
        var popup = PopupWindow.instance;
        if (!canAsk || popup is null)
        {
            Log.Info("consent not asked in this run (nobody to answer); nothing is sent");
            mainThread.Post(() => dismissed(null));
            return;
        }
        // The question comes before the aquarium is laid out, while the black cover still hides
        // the screen: the popup goes over the cover until it is answered.
        UIManager.instance?.FitCanvasToScreen();
        var node = popup.Node;
        int place = node.SiblingIndex;
        if (node.Parent is { } canvas) node.SiblingIndex = canvas.ChildCount - 1;
        popup.Show(0f, null, close =>
        {
            node.SiblingIndex = place;
            bool allowed = close == CLOSE_TYPE.OK;
            _status = ConsentStatus.Obtained;
            if (!store.Write(ConsentStatus.Obtained, allowed, DateTime.UtcNow))
                Log.Warning("the consent choice holds for this run only");
            Log.Info("consent: usage statistics and network ads " + (allowed ? "allowed" : "refused"));
            GDPRManager.RecordChoice(allowed);
            dismissed(null);
        }, true, false, 900f);
        popup.SetText(LanguageHelper.GetText(TextType.ConsentText));
        popup.SetButtonText(LanguageHelper.GetText(TextType.BtnAllow), LanguageHelper.GetText(TextType.BtnRefuse), "");
    }

    public bool CanRequestAds() => GDPRManager.NetworkUseAllowed();

    public void Reset()
    {
        store.Reset();
        _status = ConsentStatus.Unknown;
    }
}
