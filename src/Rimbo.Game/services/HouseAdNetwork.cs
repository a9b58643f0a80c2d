using Rimbo.Assets.Ui;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The second ad network on the desktop: promotional cards of the game's own features (painting
/// a fish, the desk clock, the backgrounds), drawn by the game and needing no network. Loads
/// always succeed; a card runs its countdown on the ad screen and completes, or is skipped when
/// closed early. Callbacks arrive on the main loop, a frame later, as a network's would.
/// </summary>
public sealed class HouseAdNetwork(MainThreadQueue mainThread) : ISecondAdNetwork
{
    /// <summary>How long a card runs before its reward is earned.</summary>
    public const float CardSeconds = 8f;

    private readonly Dictionary<HouseAdKind, Texture> _pictures = new();
    private int _next;

    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode, ISecondAdListener listener)
    {
        Log.Info("house ads started (" + gameId + (testMode ? ", test mode" : "") + ")");
        mainThread.Post(() =>
        {
            IsInitialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string placementId, ISecondAdListener listener) => mainThread.Post(() => listener.OnAdLoaded(placementId));

    public void Show(string placementId, ISecondAdListener listener)
    {
        var screen = RewardedAdScreen.instance;
        if (screen is null)
        {
            mainThread.Post(() => listener.OnShowFailure(placementId, "NO_SCREEN", "there is no ad screen"));
            return;
        }
        var kind = (HouseAdKind)(_next++ % 3);
        screen.Present(Card(kind), completed => listener.OnShowComplete(placementId,
            completed ? ShowCompletionState.Completed : ShowCompletionState.Skipped));
    }

    /// <summary>The card of <paramref name="kind"/> in the current language.</summary>
    public AdCreative Card(HouseAdKind kind)
    {
        if (!_pictures.TryGetValue(kind, out var picture))
            _pictures[kind] = picture = new Texture(HouseAdArt.Render(kind, 720, 720), "house ad " + kind) { Wrap = TextureWrap.Clamp, MipMaps = false };
        var (title, text) = kind switch
        {
            HouseAdKind.Paint => (TextType.HouseAdPaintTitle, TextType.HouseAdPaintText),
            HouseAdKind.Clock => (TextType.HouseAdClockTitle, TextType.HouseAdClockText),
            _ => (TextType.HouseAdBackgroundsTitle, TextType.HouseAdBackgroundsText),
        };
        return new AdCreative("house-" + kind.ToString().ToLowerInvariant(), LanguageHelper.GetText(title), LanguageHelper.GetText(text), picture, CardSeconds, "");
    }
}
