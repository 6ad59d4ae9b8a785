namespace Seedway.Engine;

/// <summary>
/// The platform's advertisement service: initialise it with a game identifier, then load and show interstitial
/// ad units. Every answer comes through the listener, on the main thread, on a later frame than the call that
/// asked for it; answers whose listener (a component) is gone are dropped. Initialisation lasts for the engine's
/// whole run. This build serves our own house interstitial through <see cref="LocalAdProvider"/>.
/// </summary>
public static class AdService
{
    /// <summary>What the house interstitial promotes; set once by the game.</summary>
    public static AdCreative HousePromotion { get; set; } = AdCreative.Plain;

    public static bool isInitialized => Provider(create: false)?.IsInitialized ?? false;

    /// <summary>Whether an interstitial was asked to show and has not ended yet.</summary>
    public static bool isShowing => Provider(create: false)?.IsShowing ?? false;

    /// <summary>Whether the service was initialised in test mode.</summary>
    public static bool testMode => Provider(create: false)?.TestMode ?? false;

    public static void Initialize(string gameId, bool testMode, IAdInitializationListener listener) =>
        Running().Initialize(gameId, testMode, listener ?? throw new ArgumentNullException(nameof(listener)));

    public static void Load(string adUnitId, IAdLoadListener listener) =>
        Running().Load(adUnitId, listener ?? throw new ArgumentNullException(nameof(listener)));

    public static void Show(string adUnitId, IAdShowListener listener) =>
        Running().Show(adUnitId, listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>The interstitial on screen now, if any.</summary>
    public static HouseInterstitial? CurrentInterstitial => Provider(create: false)?.Interstitial;

    private static LocalAdProvider Running() =>
        (FrameLoop.Current ?? throw new InvalidOperationException("the advertisement service needs a running engine"))
        .GetOrAddSystem(() => new LocalAdProvider());

    private static LocalAdProvider? Provider(bool create) => create ? Running() : FrameLoop.Current?.GetSystem<LocalAdProvider>();
}
