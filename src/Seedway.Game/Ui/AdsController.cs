/*
 * Takes one interstitial through initialising, loading and showing, with the component itself as
 * the listener of each step. Start either initialises the service or, if that is already done,
 * goes straight to loading; each success callback starts the next step. Failures and the end of
 * the show all lead to AdProcessed, which raises OnAdProcessed. A timer started alongside raises
 * the same event if the service is still not initialised when it runs out.
 */
using System.Collections;
using Seedway.Engine;
using Seedway.Game.Progression;

namespace Seedway.Game.Ui;

/// <summary>
/// Shows one interstitial when its scene starts, if the scene is on its list, and tells its subscriber once the
/// advertisement business is over: shown, failed, or the service not ready in time.
/// </summary>
public sealed class AdsController : Component, IAdInitializationListener, IAdLoadListener, IAdShowListener
{
    /// <summary>Called when the advertisement is over or cannot come; may be called more than once.</summary>
    public event Action? OnAdProcessed;

    public string _androidGameId = "";
    public string _iOSGameId = "";
    public string _androidAdUnitId = "Interstitial_Android";
    public string _iOsAdUnitId = "Interstitial_iOS";
    /// <summary>
    /// Awake overwrites this and the unit id below with the pair for the running platform, so set
    /// the platform fields instead.
    /// </summary>
    public string _gameId = "";
    public string _adUnitId = "";
    public float adsInitDoubleCheckTestTime = 5;
    public List<string> scenesToLoadAds = new();

    /// <summary>An advertisement component set from data/progression.json.</summary>
    public static AdsController Create(Transform? parent = null) => Create(ProgressionData.Load().ads, parent);

    public static AdsController Create(AdsData data, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("AdsController", parent);
        var ads = go.AddComponent<AdsController>();
        // Awake copies the ids out of these fields, so they must be filled before it runs.
        ads._androidGameId = data.androidGameId;
        ads._iOSGameId = data.iOSGameId;
        ads._androidAdUnitId = data.androidAdUnitId;
        ads._iOsAdUnitId = data.iOsAdUnitId;
        ads.adsInitDoubleCheckTestTime = data.adsInitDoubleCheckTestTime;
        // A copy, so later changes to the component's list do not reach the loaded data.
        ads.scenesToLoadAds = new List<string>(data.scenesToLoadAds);
        return ads;
    }

    public override void Awake()
    {
        if (OperatingSystem.IsIOS())
        {
            _gameId = _iOSGameId;
            _adUnitId = _iOsAdUnitId;
        }
        else
        {
            // Everything that is not iOS, desktop included, takes the Android ids.
            _gameId = _androidGameId;
            _adUnitId = _androidAdUnitId;
        }
    }

    public override void Start()
    {
        if (AdService.isInitialized) OnInitializationComplete();
        else AdService.Initialize(_gameId, Application.isDevelopmentBuild, this);
        StartCoroutine(DoubleCheckInitRoutine());
    }

    private IEnumerator DoubleCheckInitRoutine()
    {
        yield return new WaitForSeconds(adsInitDoubleCheckTestTime);
        // Nothing cancels this check or a late start. With a wait of 5 seconds and a service ready
        // after 7, the event is raised at 5 and again when the advertisement ends, so subscribers
        // must tolerate repeats.
        if (!AdService.isInitialized) AdProcessed();
    }

    /// <summary>Loads the interstitial if the active scene allows it.</summary>
    public void LoadAd()
    {
        // A scene that is not on the list stops here, with neither a load nor an event.
        if (!CanLoadAd()) return;
        Log.Info("Loading Ad: " + _adUnitId);
        AdService.Load(_adUnitId, this);
    }

    /// <summary>Shows the loaded interstitial.</summary>
    public void ShowAd()
    {
        Log.Info("Showing Ad: " + _adUnitId);
        AdService.Show(_adUnitId, this);
    }

    private bool CanLoadAd() => scenesToLoadAds.Contains(SceneManager.ActiveSceneName);

    private void AdProcessed() => OnAdProcessed?.Invoke();

    public void OnInitializationComplete()
    {
        Log.Info("Advertisement service initialisation complete.");
        LoadAd();
    }

    public void OnInitializationFailed(AdInitializationError error, string message)
    {
        Log.Info("Advertisement service initialisation failed: " + error + " - " + message);
        AdProcessed();
    }

    /// <summary>
    /// Loading leads straight to showing; there is no separate trigger.
    /// </summary>
    public void OnAdLoaded(string adUnitId) => ShowAd();

    public void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message)
    {
        Log.Info("Error loading Ad Unit: " + adUnitId + " - " + error + " - " + message);
        AdProcessed();
    }

    public void OnShowFailure(string adUnitId, AdShowError error, string message)
    {
        Log.Info("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
        AdProcessed();
    }

    public void OnShowStart(string adUnitId)
    {
    }

    public void OnShowClick(string adUnitId)
    {
    }

    /// <summary>
    /// The completion state is ignored: a skipped advertisement counts as processed just like a
    /// watched one.
    /// </summary>
    public void OnShowComplete(string adUnitId, AdShowCompletionState state) => AdProcessed();
}
