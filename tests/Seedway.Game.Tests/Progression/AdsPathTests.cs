/*
 * Drives the advertisement step through simulated time and checks what the player and the log get
 * to see. AdsPathTests goes through the race summary and its main-menu button, while
 * AdsControllerTests puts the component alone into a scene. Each test first creates a SummaryHost,
 * which sets the advertisement timing or the AdFault to provoke, then advances frames with Step,
 * RunSeconds or RunUntil. Results are read from the button state, the OnAdProcessed reports,
 * AdService.CurrentInterstitial and the host's log lines. AdService, SceneManager and Time are
 * static, so the tests share them and rely on a host of their own that is disposed at the end.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Progression;

/// <summary>Every way the advertisement step can go, seen from the race summary's main-menu button.</summary>
public class AdsPathTests
{
    /// <summary>
    /// Loads the summary and records the game time of each OnAdProcessed report, so that a test can
    /// check both how many came and when. The handler is attached before the first step, so a
    /// report made in that very frame is caught as well.
    /// </summary>
    private static (RaceSummaryScreen screen, List<float> processed) Start(SummaryHost host)
    {
        SummaryHost.Profile(place: 2);
        var screen = host.LoadSummary();
        var processed = new List<float>();
        screen.adsController.OnAdProcessed += () => processed.Add(Time.time);
        host.Step();
        return (screen, processed);
    }

    [Fact]
    public void A_watched_interstitial_covers_the_summary_and_the_button_becomes_usable_when_it_ends()
    {
        using var host = new SummaryHost(adSeconds: 4);
        var (screen, processed) = Start(host);

        Assert.True(host.RunUntil(() => AdService.CurrentInterstitial != null, 3));
        // The reference is kept because CurrentInterstitial goes back to null once the
        // advertisement is over, while the test still has to ask this object whether it is alive.
        var ad = AdService.CurrentInterstitial!;
        var shownAt = Time.realtimeSinceStartup;
        Assert.False(screen.IsMenuButtonUsable);
        // One more frame lets the interstitial be drawn before the last screen is searched for its
        // texts.
        host.Step();
        Assert.True(host.Backend.LastScreen.ShowsText("THE GOLDEN CUP"));
        Assert.True(host.Backend.LastScreen.ShowsText("Skip in "));

        Assert.True(host.RunUntil(() => !ad.IsAlive, 6));
        // The advertisement was set to 4 seconds; the range leaves room for whole frames on either
        // side.
        Assert.InRange(Time.realtimeSinceStartup - shownAt, 3.9f, 4.2f);
        Assert.True(screen.IsMenuButtonUsable);
        Assert.Equal("main menu", screen.mainMenuButtonText.text);
        Assert.Single(processed);
        Assert.Contains(host.LogLines, l => l.Contains("interstitial Interstitial_Android ended: Completed"));
    }

    [Fact]
    public void Skipping_is_offered_after_a_few_seconds_and_ends_the_step_at_once()
    {
        // With 30 seconds of running time, an early end can hardly be the natural one; the log
        // line at the end confirms that it was the skip.
        using var host = new SummaryHost(adSeconds: 30);
        var (screen, processed) = Start(host);
        Assert.True(host.RunUntil(() => AdService.CurrentInterstitial != null, 3));
        var ad = AdService.CurrentInterstitial!;

        // Neither the promotion area nor the countdown may act as a skip button before skipping is
        // allowed, so the advertisement has to outlive both clicks.
        host.Click(ad.promotionArea);
        Assert.False(ad.canSkip);
        host.Click(ad.skipCountdown);
        Assert.True(ad.IsAlive);

        Assert.True(host.RunUntil(() => ad.canSkip, AdSettings.DefaultSkipAfterSeconds + 0.2f));
        Assert.False(screen.IsMenuButtonUsable);
        host.Click(ad.skipButton);

        Assert.False(ad.IsAlive);
        Assert.True(screen.IsMenuButtonUsable);
        Assert.Single(processed);
        Assert.Contains(host.LogLines, l => l.Contains("ended: Skipped"));
    }

    /// <summary>
    /// One row for each stage that can fail: initialising, loading and showing. The expected texts
    /// stop after the dash, which leaves the wording of the message behind it free.
    /// </summary>
    [Theory]
    [InlineData(AdFault.FailInitialization, "Advertisement service initialisation failed: InternalError - ")]
    [InlineData(AdFault.FailLoad, "Error loading Ad Unit: Interstitial_Android - NoFill - ")]
    [InlineData(AdFault.FailShow, "Error showing Ad Unit Interstitial_Android: VideoPlayerError - ")]
    public void A_failure_at_any_stage_is_logged_and_releases_the_button_at_once(AdFault fault, string logged)
    {
        using var host = new SummaryHost(fault);
        var (screen, processed) = Start(host);

        Assert.True(host.RunUntil(() => screen.IsMenuButtonUsable, 2));
        // The upper bound of 1.5 seconds is far below the double check at about 5 seconds, so the
        // release has to come from the failure itself. Time.time is used as it stands, which
        // relies on the clock being near zero when the host starts.
        Assert.InRange(Time.time, 0.4f, 1.5f);
        Assert.Contains(host.LogLines, l => l.Contains(logged));
        Assert.Null(AdService.CurrentInterstitial);
        Assert.Single(processed);
    }

    [Fact]
    public void A_failed_initialisation_is_reported_again_by_the_double_check_and_the_summary_takes_both()
    {
        using var host = new SummaryHost(AdFault.FailInitialization);
        var (screen, processed) = Start(host);
        // The second report is measured from the start of the scene, not from the first report. If
        // the first step had already brought a report, zero serves as the start.
        var start = processed.Count == 0 ? Time.time : 0;

        host.RunSeconds(6);

        // One report comes from the failure and one from the double check about 5 seconds after
        // the start. The summary has to put up with the second although its button is already
        // released.
        Assert.Equal(2, processed.Count);
        Assert.InRange(processed[1] - start, 4.9f, 5.2f);
        Assert.True(screen.IsMenuButtonUsable);
    }

    [Fact]
    public void An_initialisation_that_never_answers_releases_the_button_after_the_double_check_wait()
    {
        using var host = new SummaryHost(AdFault.NoAnswerToInitialization);
        var (screen, processed) = Start(host);
        var start = Time.time;

        // The two waits enclose the 5 second double check: after 4.8 seconds the button is still
        // locked, and after 4.8 + 0.4 = 5.2 seconds it has to be free.
        host.RunSeconds(4.8f);
        Assert.False(screen.IsMenuButtonUsable);
        host.RunSeconds(0.4f);
        Assert.True(screen.IsMenuButtonUsable);
        Assert.InRange(processed.Single() - start, 4.9f, 5.1f);
    }

    [Theory]
    [InlineData(AdFault.NoAnswerToLoad)]
    [InlineData(AdFault.NoAnswerToShow)]
    public void A_load_or_show_that_never_answers_releases_the_button_after_time_to_enable_button(AdFault fault)
    {
        using var host = new SummaryHost(fault);
        var (screen, processed) = Start(host);
        var start = Time.realtimeSinceStartup;
        // The limit is taken from the screen itself, so the test follows when that setting
        // changes.
        var limit = screen.timeToEnableButton;

        host.RunSeconds(limit - 0.2f);
        Assert.False(screen.IsMenuButtonUsable);
        Assert.True(host.RunUntil(() => screen.IsMenuButtonUsable, 1));
        Assert.InRange(Time.realtimeSinceStartup - start, limit - 0.05f, limit + 0.1f);
        // No report arrived, so the release came from the screen's own time limit and not from the
        // advertisement component.
        Assert.Empty(processed);
        Assert.Contains(host.LogLines, l => l.Contains("the advertisement step did not end within"));

        // A button released by the time limit has to do its full work: leave for the main menu and
        // leave a save file behind.
        host.Click(screen.mainMenuButton);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.True(File.Exists(host.SavePath));
    }

    [Fact]
    public void A_late_initialisation_releases_the_button_at_the_double_check_and_still_shows_the_advertisement()
    {
        // Seven seconds is longer than the double check at about 5, so the order is: button
        // released at 5, advertisement shown between 7 and 8, then its end.
        using var host = new SummaryHost(initSeconds: 7);
        var (screen, processed) = Start(host);
        var start = Time.time;

        Assert.True(host.RunUntil(() => screen.IsMenuButtonUsable, 6));
        Assert.InRange(Time.time - start, 4.9f, 5.1f);
        Assert.Null(AdService.CurrentInterstitial);

        Assert.True(host.RunUntil(() => AdService.CurrentInterstitial != null, 3));
        Assert.InRange(Time.time - start, 7, 8);
        Assert.True(host.RunUntil(() => AdService.CurrentInterstitial == null, AdSettings.DefaultAdSeconds + 1));
        // The double check gave the first report and the end of the late advertisement the second;
        // the button has to stay usable through both.
        Assert.Equal(2, processed.Count);
        Assert.True(screen.IsMenuButtonUsable);
    }

    [Fact]
    public void A_later_summary_skips_the_initialisation_and_loads_at_once()
    {
        using var host = new SummaryHost(AdFault.FailLoad);
        Start(host);
        Assert.True(host.RunUntil(() => AdService.isInitialized, 2));
        // The service stays initialised from one summary to the next. Counting the log lines
        // before and after the second summary shows that it was not asked again.
        var initialisations = host.LogLines.Count(l => l.Contains("advertisement service initialising"));

        SummaryHost.Profile(place: 1);
        var screen = host.StartSummary();
        Assert.Contains(host.LogLines, l => l.Contains("Loading Ad: Interstitial_Android"));
        Assert.Equal(initialisations, host.LogLines.Count(l => l.Contains("advertisement service initialising")));
        Assert.True(host.RunUntil(() => screen.IsMenuButtonUsable, 1));
    }

    [Fact]
    public void A_development_build_initialises_in_test_mode_and_the_interstitial_says_so()
    {
        using var host = new SummaryHost();
        // The flag is static and has to be set before the component starts the initialisation,
        // which takes the test mode from it. The finally block resets it so that later tests do
        // not run as a development build.
        Application.isDevelopmentBuild = true;
        try
        {
            Start(host);
            Assert.True(host.RunUntil(() => AdService.CurrentInterstitial != null, 3));
            host.Step();
            Assert.True(AdService.testMode);
            Assert.True(host.Backend.LastScreen.ShowsText("TEST AD"));
        }
        finally
        {
            Application.isDevelopmentBuild = false;
        }
    }
}

/// <summary>The advertisement component and the service outside the summary.</summary>
public class AdsControllerTests
{
    /// <summary>
    /// Registers a scene that holds nothing but the component and loads it. The single step brings
    /// the scene in; the component's Start runs only in the next one, so a test can still attach
    /// handlers before anything is asked of the service. The default scene name is not on the
    /// component's list, so no advertisement is loaded by itself.
    /// </summary>
    private static AdsController StartAdsScene(SummaryHost host, string scene = "AdsOnly")
    {
        SceneManager.Register(scene, () => AdsController.Create());
        SceneManager.LoadScene(scene);
        host.Step();
        return EngineObject.FindObjectOfType<AdsController>()!;
    }

    [Fact]
    public void In_a_scene_off_the_list_nothing_is_loaded_and_the_step_never_reports()
    {
        using var host = new SummaryHost();
        var ads = StartAdsScene(host);
        var processed = 0;
        ads.OnAdProcessed += () => processed++;

        // Eight seconds outlast both the initialisation and the 5 second double check, so a report
        // from either would have been counted.
        host.RunSeconds(8);

        Assert.True(AdService.isInitialized);
        Assert.Equal(0, processed);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Loading Ad"));
        Assert.Null(AdService.CurrentInterstitial);
    }

    [Fact]
    public void The_service_never_answers_in_the_frame_that_asked()
    {
        // A delay of zero is the edge case: the answer still has to wait for the frame after the
        // request.
        using var host = new SummaryHost(initSeconds: 0);
        StartAdsScene(host);
        host.Step(); // Start asks for the initialisation
        Assert.False(AdService.isInitialized);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("initialisation complete"));
        host.Step();
        Assert.True(AdService.isInitialized);
        Assert.Contains(host.LogLines, l => l.Contains("Advertisement service initialisation complete."));
    }

    [Fact]
    public void Answers_for_a_component_that_is_gone_are_dropped()
    {
        using var host = new SummaryHost();
        var ads = StartAdsScene(host);
        // This step runs Start, so the request is under way when the scene is replaced and its
        // answer finds the component gone.
        host.Step();
        SceneManager.LoadScene(SummaryHost.EmptyScene);
        host.Step();
        Assert.False(ads.IsAlive);

        host.RunSeconds(2);

        // The service itself finishes, but the component's completion line is missing from the
        // log, which shows that the answer was not delivered.
        Assert.True(AdService.isInitialized);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("initialisation complete"));
    }

    [Fact]
    public void Showing_a_unit_that_was_not_loaded_fails_as_not_ready()
    {
        using var host = new SummaryHost();
        var ads = StartAdsScene(host);
        // Waiting for the initialisation makes sure that the missing load is the only thing wrong
        // when ShowAd is called. The answer comes in a later frame, hence the step after the call.
        Assert.True(host.RunUntil(() => AdService.isInitialized, 2));
        var processed = 0;
        ads.OnAdProcessed += () => processed++;

        ads.ShowAd();
        host.Step();

        Assert.Equal(1, processed);
        Assert.Contains(host.LogLines, l => l.Contains("Error showing Ad Unit Interstitial_Android: NotReady - "));
    }

    [Fact]
    public void An_unknown_fault_setting_is_reported_and_ads_behave_normally()
    {
        using var host = new SummaryHost();
        // Text that matches no AdFault falls back to None, and the log quotes it so that a typing
        // error can be found.
        PlayerPrefs.SetString(AdSettings.FaultKey, "Explode");
        Assert.Equal(AdFault.None, AdSettings.Fault);
        Assert.Contains(host.LogLines, l => l.Contains("Ads.Fault is \"Explode\""));
    }
}
