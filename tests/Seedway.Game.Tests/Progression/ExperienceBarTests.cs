/*
 * Checks the timing of the experience badge: a refresh waits for its delay, then fills the bar
 * from zero to experience divided by gate. StartScene loads a scene with an experience component
 * and a badge, using a 0.25 second delay and a 1 second fill. Disabling the component or hiding
 * its object must stop the fill and empty the bar.
 */
using Seedway.Engine;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Progression;

public class ExperienceBarTests
{
    private static ExperienceBarController StartScene(SummaryHost host, bool refreshOnStart, float delay = 0.25f)
    {
        SceneManager.Register("Badge", () =>
        {
            ExperienceController.Create(new ExperienceData { levelUpDifficulty = 50, baseLevelReward = 100 });
            ExperienceBarController.Build(UiBuilder.Canvas("Hud"), UiPlace.Center(480, 84),
                new ExperienceBarData { refreshOnStart = refreshOnStart, refreshTimeDelay = delay, textSuffix = "lv. ", lerpDuration = 1 });
        });
        SceneManager.LoadScene("Badge");
        host.Step();
        return EngineObject.FindObjectOfType<ExperienceBarController>()!;
    }

    [Fact]
    public void A_refresh_waits_its_delay_then_fills_from_empty_to_the_share_of_the_gate_in_lerp_duration()
    {
        using var host = new SummaryHost();
        SummaryHost.Profile(place: 1, level: 3);
        var badge = StartScene(host, refreshOnStart: false);
        // The badge was built without refreshOnStart, so this call alone starts the delay.
        badge.RefreshBar();
        var start = Time.time;

        host.RunSeconds(0.2f);
        Assert.Equal("", badge.expText.text);
        Assert.Equal(0, badge.expBar.fillAmount);

        var samples = new List<(float t, float fill)>();
        // The time limit keeps a bar that never gets to its target from looping forever.
        while (badge.expBar.fillAmount < 0.8f && Time.time - start < 3)
        {
            host.Step();
            samples.Add((Time.time - start, badge.expBar.fillAmount));
        }
        Assert.Equal("lv. 3", badge.expText.text);
        Assert.Equal(0.8f, badge.expBar.fillAmount, 5);
        // Delay plus fill is nominally 1.25 seconds; 1.20 to 1.35 leaves room for whole frames.
        Assert.InRange(samples[^1].t, 0.25f + 0.95f, 0.25f + 1.1f);
        Assert.True(samples.Zip(samples.Skip(1)).All(pair => pair.Second.fill >= pair.First.fill), "the bar goes back while filling");
        // An intermediate value proves a gradual fill, as a jump from 0 to 0.8 would also pass the
        // checks above.
        Assert.Contains(samples, s => s.fill is > 0.3f and < 0.5f);
    }

    [Fact]
    public void Disabling_during_the_fill_leaves_the_bar_empty_and_enabling_refills_it_from_zero()
    {
        using var host = new SummaryHost();
        SummaryHost.Profile(place: 1);
        var badge = StartScene(host, refreshOnStart: true);
        // About half a second into the fill, so the bar is clearly between empty and its target.
        host.RunSeconds(0.75f);
        Assert.InRange(badge.expBar.fillAmount, 0.1f, 0.7f);

        badge.enabled = false;
        Assert.Equal(0, badge.expBar.fillAmount);
        // Longer than the rest of the fill, so a routine that was still running would show.
        host.RunSeconds(2);
        Assert.Equal(0, badge.expBar.fillAmount);

        badge.enabled = true;
        // Covers the delay and a quarter of the fill; a bar that resumed from its old value could
        // be higher.
        host.RunSeconds(0.5f);
        Assert.InRange(badge.expBar.fillAmount, 0, 0.5f);
        host.RunSeconds(1);
        Assert.Equal(0.8f, badge.expBar.fillAmount, 5);
    }

    [Fact]
    public void Hiding_the_badge_object_stops_its_fill_too()
    {
        using var host = new SummaryHost();
        SummaryHost.Profile(place: 1);
        var badge = StartScene(host, refreshOnStart: true);
        host.RunSeconds(0.6f);

        // Deactivates the whole object instead of the component, which must end the fill in the
        // same way.
        badge.gameObject.SetActive(false);
        host.RunSeconds(2);

        Assert.Equal(0, badge.expBar.fillAmount);
    }
}
