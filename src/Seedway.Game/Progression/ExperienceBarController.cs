/*
 * Shows the current profile's level on a badge and eases its experience bar to the share of the
 * level gate already earned. RefreshBar, called from OnEnable when refreshOnStart is set, keeps
 * one coroutine at a time: it waits, writes the level text, asks ExperienceController for the
 * target share and fills the bar from zero. Disabling the badge stops that coroutine and empties
 * the bar. Build makes the widgets and assigns the image and text, which the coroutine uses
 * without checking.
 */
using System.Collections;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>A level badge: the level as text and an experience bar that fills smoothly to the profile's share of the gate.</summary>
public sealed class ExperienceBarController : Component
{
    public Image expBar = null!;
    public Text expText = null!;
    public bool refreshOnStart;
    public float refreshTimeDelay;
    /// <summary>
    /// Written in front of the number despite its name: level 7 reads "lv. 7".
    /// </summary>
    public string textSuffix = "lv. ";
    public float lerpDuration = 1;

    /// <summary>
    /// Handle of the running fill, kept so that a new refresh can stop the old one before both
    /// write to the same bar; null again once the fill ends.
    /// </summary>
    private Coroutine? refreshing;

    public override void OnEnable()
    {
        if (refreshOnStart) RefreshBar();
    }

    public override void OnDisable()
    {
        // disabling the component alone would not stop its routines
        StopAllCoroutines();
        refreshing = null;
        if (expBar != null) expBar.fillAmount = 0;
    }

    /// <summary>Reads the profile after <see cref="refreshTimeDelay"/> and fills the bar from empty.</summary>
    public void RefreshBar()
    {
        if (refreshing is { IsRunning: true }) StopCoroutine(refreshing);
        refreshing = StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        yield return new WaitForSeconds(refreshTimeDelay);
        expText.text = textSuffix + PlayerData.Instance.Level;
        var experience = ExperienceController.Instance
            ?? throw new InvalidOperationException("The level badge needs the experience component (ExperienceController) in the scene.");
        // The fill always starts at 0, not at the share shown before. With 50 experience and a
        // gate of 200, end is 0.25, and halfway through lerpDuration the bar stands at 0.125.
        const float start = 0;
        var end = experience.GetExpBarValue();
        var elapsed = 0f;
        do
        {
            yield return null;
            expBar.fillAmount = start + Mathf.Clamp01(elapsed / lerpDuration) * (end - start);
            elapsed += Time.deltaTime;
        }
        while (elapsed <= lerpDuration);
        // The last pass of the loop usually writes a value just short of the end, so the exact
        // share is set here.
        expBar.fillAmount = end;
        refreshing = null;
    }

    /// <summary>
    /// A badge in the game's look: a gold disc with the level and a bar beside it, set from data/progression.json.
    /// </summary>
    public static ExperienceBarController Build(UiParent parent, UiPlace place, ExperienceBarData? data = null)
    {
        data ??= ProgressionData.Load().experienceBar;
        using var scope = new BuildScope();
        var card = UiBuilder.Panel(parent, place, PanelStyle.Card, "LevelBadge");
        // All inner sizes follow from this height. At 80 the disc is 60 across with radius 30, its
        // inner face 50 with radius 25, and the caption and bar start at 86.
        var height = place.sizeDelta.Y;
        var disc = UiBuilder.Image(card, UiPlace.At(UiAnchor.Left, 10, 0, height - 20, height - 20), UiTheme.Gold, cornerRadius: (height - 20) / 2, name: "Disc");
        var inner = UiBuilder.Image(disc, UiPlace.Fill(5), Color.FromHex("#2A2410"), cornerRadius: (height - 30) / 2, name: "DiscInner");
        var text = UiBuilder.Label(inner, "", UiPlace.Fill(4), UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Level");
        text.bestFit = true;
        text.wrap = false;
        text.minFontSize = 12;
        var left = height + 6;
        UiBuilder.Label(card, "EXPERIENCE", UiPlace.Fill(left, height / 2, 20, 8), UiTheme.SmallSize, TextAnchor.LowerLeft, UiTheme.TextMuted, bold: true, name: "Caption");
        var barArea = UiBuilder.Group(card, UiPlace.Fill(left, 14, 20, height / 2 + 6), "BarArea");
        var bar = UiBuilder.ProgressBar(barArea, UiPlace.Fill(), 0, UiTheme.Positive, "ExpBar");

        var badge = card.gameObject.AddComponent<ExperienceBarController>();
        badge.expBar = bar;
        badge.expText = text;
        badge.refreshOnStart = data.refreshOnStart;
        badge.refreshTimeDelay = data.refreshTimeDelay;
        badge.textSuffix = data.textSuffix;
        badge.lerpDuration = data.lerpDuration;
        return badge;
    }
}
