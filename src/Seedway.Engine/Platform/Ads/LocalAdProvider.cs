/*
 * Answers requests to initialise, load and show by queueing delayed actions, which Poll runs once
 * they are due. Initialisation moves the state forward, a finished load adds the unit to
 * loadedUnits, and Show uses that unit up, so the working order is initialise, load, show, then
 * load again. Requests out of order are answered with an error through the same queue. The fault
 * setting is read when a request is made and can turn its answer into a failure or drop it.
 */
namespace Seedway.Engine;

/// <summary>
/// Our own advertisement provider: it "serves" the house interstitial, answering after the delays and with the
/// faults of <see cref="AdSettings"/>. One per engine, so initialisation survives scene loads but not the run.
/// </summary>
public sealed class LocalAdProvider : IEngineSystem
{
    private enum InitState
    {
        NotInitialized,
        Initializing,
        Initialized,
    }

    /// <summary>
    /// Here due is in seconds of real time since startup, and askedInFrame is the frame of the
    /// request; Poll checks both.
    /// </summary>
    private readonly record struct Answer(float due, int askedInFrame, Action deliver);

    private readonly List<Answer> answers = new();
    /// <summary>
    /// Listeners that called while initialisation was under way; FinishInitialization answers them
    /// together.
    /// </summary>
    private readonly List<IAdInitializationListener> waitingForInit = new();
    /// <summary>
    /// Units ready to show, compared case-sensitively. Loading a unit twice still allows one show,
    /// as the set holds it once.
    /// </summary>
    private readonly HashSet<string> loadedUnits = new(StringComparer.Ordinal);
    private InitState state;
    private bool showPending;

    public bool IsInitialized => state == InitState.Initialized;
    /// <summary>
    /// Covers both the wait between an accepted request and the opening, and the time the ad is on
    /// screen.
    /// </summary>
    public bool IsShowing => showPending || Interstitial != null;
    public bool TestMode { get; private set; }
    public HouseInterstitial? Interstitial { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdInitializationListener listener)
    {
        // A blank identifier is refused before the state is touched, so a later call with a proper
        // one can still start initialisation.
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Later(0, () => Tell(listener, l => l.OnInitializationFailed(AdInitializationError.InvalidArgument, "a game identifier is needed")));
            return;
        }
        switch (state)
        {
            case InitState.Initialized:
                Later(0, () => Tell(listener, l => l.OnInitializationComplete()));
                return;
            case InitState.Initializing:
                // Joins the run in progress; the game identifier and test mode of this call are
                // not used.
                waitingForInit.Add(listener);
                return;
        }

        state = InitState.Initializing;
        TestMode = testMode;
        waitingForInit.Add(listener);
        var fault = AdSettings.Fault;
        Log.Info($"advertisement service initialising: game {gameId}, test mode {(testMode ? "on" : "off")}{(fault == AdFault.None ? "" : $", fault {fault}")}");
        // The state stays at Initializing, so further Initialize calls also wait unanswered, while
        // Load and Show report that the service is not initialised.
        if (fault == AdFault.NoAnswerToInitialization) return;
        var fail = fault == AdFault.FailInitialization;
        Later(AdSettings.InitializationSeconds, () => FinishInitialization(fail));
    }

    private void FinishInitialization(bool fail)
    {
        // The state is set before anyone is told, so a listener can call Load from its completion
        // callback. After a failure it is back at NotInitialized, which lets Initialize be tried
        // again.
        state = fail ? InitState.NotInitialized : InitState.Initialized;
        // Copied and cleared first, because a listener may call Initialize again from its failure
        // callback. That adds to waitingForInit, which would break a loop running over the list
        // itself.
        var listeners = waitingForInit.ToArray();
        waitingForInit.Clear();
        foreach (var listener in listeners)
        {
            if (fail) Tell(listener, l => l.OnInitializationFailed(AdInitializationError.InternalError, $"the local provider was told to fail its initialisation ({AdSettings.FaultKey})"));
            else Tell(listener, l => l.OnInitializationComplete());
        }
    }

    public void Load(string adUnitId, IAdLoadListener listener)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            Later(0, () => Tell(listener, l => l.OnAdFailedToLoad(adUnitId ?? "", AdLoadError.InvalidArgument, "an ad unit identifier is needed")));
            return;
        }
        if (state != InitState.Initialized)
        {
            Later(0, () => Tell(listener, l => l.OnAdFailedToLoad(adUnitId, AdLoadError.Initialization, "the advertisement service is not initialised")));
            return;
        }
        switch (AdSettings.Fault)
        {
            case AdFault.NoAnswerToLoad:
                return;
            case AdFault.FailLoad:
                Later(AdSettings.LoadSeconds, () => Tell(listener, l => l.OnAdFailedToLoad(adUnitId, AdLoadError.NoFill, $"no advertisement to fill the unit (the local provider was told to fail loading, {AdSettings.FaultKey})")));
                return;
        }
        Later(AdSettings.LoadSeconds, () =>
        {
            // The unit counts as loaded from delivery, not from the request, and before the
            // listener hears, so OnAdLoaded may call Show at once. It is added even if the
            // listener is gone.
            loadedUnits.Add(adUnitId);
            Tell(listener, l => l.OnAdLoaded(adUnitId));
        });
    }

    public void Show(string adUnitId, IAdShowListener listener)
    {
        // The first refusal that applies wins: state, then an ad already showing, then a missing
        // load.
        AdShowError? refusal = null;
        var why = "";
        if (state != InitState.Initialized) (refusal, why) = (AdShowError.NotInitialized, "the advertisement service is not initialised");
        else if (IsShowing) (refusal, why) = (AdShowError.AlreadyShowing, "an advertisement is already showing");
        else if (!loadedUnits.Contains(adUnitId ?? "")) (refusal, why) = (AdShowError.NotReady, "the ad unit is not loaded");
        if (refusal is AdShowError error)
        {
            Later(0, () => Tell(listener, l => l.OnShowFailure(adUnitId ?? "", error, why)));
            return;
        }

        // Used up as soon as the request is accepted, even if a fault then stops the ad, so
        // another show needs a new load.
        loadedUnits.Remove(adUnitId!);
        switch (AdSettings.Fault)
        {
            case AdFault.NoAnswerToShow:
                // Returns before showPending is set, so IsShowing does not stay true for an ad
                // that will not open.
                return;
            case AdFault.FailShow:
                Later(0, () => Tell(listener, l => l.OnShowFailure(adUnitId!, AdShowError.VideoPlayerError, $"the interstitial could not be shown (the local provider was told to fail showing, {AdSettings.FaultKey})")));
                return;
        }

        // Holds the place until the ad opens on a later frame; a second Show in between is refused
        // as already showing.
        showPending = true;
        var seconds = AdSettings.AdSeconds;
        var skipAfter = AdSettings.SkipAfterSeconds;
        Later(0, () =>
        {
            showPending = false;
            Interstitial = HouseInterstitial.Open(AdService.HousePromotion, TestMode, seconds, skipAfter,
                onClick: () => Tell(listener, l => l.OnShowClick(adUnitId!)),
                onEnd: completion =>
                {
                    // Cleared before the listener is told, so a Show made from OnShowComplete is
                    // not refused as already showing.
                    Interstitial = null;
                    Log.Info($"interstitial {adUnitId} ended: {completion}");
                    Tell(listener, l => l.OnShowComplete(adUnitId!, completion));
                });
            Tell(listener, l => l.OnShowStart(adUnitId!));
        });
    }

    /// <summary>Delivers answers that are due; never in the frame they were asked for.</summary>
    public void Poll()
    {
        if (answers.Count == 0) return;
        var now = Time.realtimeSinceStartup;
        var frame = Time.frameCount;
        var due = new List<Answer>();
        for (var i = 0; i < answers.Count; i++)
        {
            var a = answers[i];
            // Both conditions must hold: an answer with no delay asked for in frame 100 goes out
            // in frame 101 at the earliest.
            if (frame <= a.askedInFrame || now < a.due) continue;
            due.Add(a);
            // Stepping the index back keeps the entry that slides into this slot from being passed
            // over.
            answers.RemoveAt(i--);
        }
        // Delivered after the scan, in the order asked, because a delivery may queue new answers
        // and change the list.
        foreach (var a in due) a.deliver();
    }

    public void Shutdown()
    {
        // Undelivered answers and waiting listeners are dropped without being called.
        answers.Clear();
        waitingForInit.Clear();
        Interstitial = null;
    }

    private void Later(float seconds, Action deliver) => answers.Add(new Answer(Time.realtimeSinceStartup + seconds, Time.frameCount, deliver));

    /// <summary>Calls the listener unless it is a component or object that is gone.</summary>
    private static void Tell<T>(T listener, Action<T> report) where T : class
    {
        // Applies to engine objects alone; a listener of another class is called regardless.
        if (listener is EngineObject { IsAlive: false }) return;
        report(listener);
    }
}
