/*
 * Checks that the cup shelf fills itself from the profile's cup records whenever its panel is
 * activated. A test prepares a profile, StartScene builds the panel closed, Open and Close toggle
 * it and run a frame, and Shown turns the content into captions that can be compared. The profile
 * has to be set up before the panel opens, because that is when the records are read. One test
 * takes the whole route instead, from a won race through the summary to the main menu's shelf.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Progression;

public class CupsShelfTests
{
    /// <summary>A menu-like scene: the cups database and the shelf panel, closed.</summary>
    private static AwardsScreenController StartScene(SummaryHost host)
    {
        // The builder runs when the scene loads, and it creates the database before the panel
        // whose entries depend on it.
        SceneManager.Register("Shelf", () =>
        {
            CupsDatabase.Create();
            CupsShelfPanel.Build(UiBuilder.Canvas("Menu"));
        });
        SceneManager.LoadScene("Shelf");
        host.Step();
        // The panel starts inactive, so a search without includeInactive would not find it.
        return EngineObject.FindObjectOfType<AwardsScreenController>(includeInactive: true)!;
    }

    /// <summary>
    /// The panel rebuilds on activation, so calling this on a shelf that is already open must leave
    /// its content unchanged.
    /// </summary>
    private static void Open(SummaryHost host, AwardsScreenController shelf)
    {
        shelf.gameObject.SetActive(true);
        host.Step();
    }

    private static void Close(SummaryHost host, AwardsScreenController shelf)
    {
        shelf.gameObject.SetActive(false);
        host.Step();
    }

    /// <summary>
    /// Keeps the child order. A child without a RewardDisplay is listed by its object name, which
    /// is how the note appears as "ShelfNote".
    /// </summary>
    private static List<string> Shown(AwardsScreenController shelf) =>
        shelf.contentParent.Children.Select(t => t.gameObject.GetComponent<RewardDisplay>()?.rewardCaption.text ?? t.gameObject.name).ToList();

    [Fact]
    public void Opening_lists_one_doubled_entry_per_record_in_order_before_the_note()
    {
        using var host = new SummaryHost();
        SummaryHost.Profile(place: 1, cups: new()
        {
            new CupsRecord { CupId = CupId.AiBronze, OwnedAmount = 12 },
            new CupsRecord { CupId = CupId.RegularGolden, OwnedAmount = 1 },
        });
        var shelf = StartScene(host);
        Open(host, shelf);

        Assert.Equal(new[]
        {
            "Bronze Bot Cup x 12\n\nWon by finishing third against the bots.",
            "Golden Cup x 1\n\nWon by finishing first in an online race.",
            "ShelfNote",
        }, Shown(shelf));
        // Holds the cups alone: two here, although the content has three children with the note.
        Assert.Equal(2, shelf.displayedCups.Count);
        Assert.All(shelf.displayedCups, e => Assert.Equal(new Vector3(2), e.transform.localScale));
        Assert.Same(CupsDatabase.Instance!.GetCup(CupId.AiBronze)!.CupSprite, shelf.displayedCups[0].GetComponent<RewardDisplay>()!.rewardImage.sprite);
        Assert.All(shelf.displayedCups, e => Assert.True(e.activeSelf));
        // The hint is for an empty shelf, so a single record is enough to hide it.
        Assert.False(shelf.emptyShelfHint!.activeSelf);
    }

    [Fact]
    public void Reopening_rebuilds_from_the_profile_without_duplicates()
    {
        using var host = new SummaryHost();
        var p = SummaryHost.Profile(place: 1, cups: new() { new CupsRecord { CupId = CupId.RegularSilver, OwnedAmount = 1 } });
        var shelf = StartScene(host);
        Open(host, shelf);
        // Kept so that the test can later prove this entry was destroyed and not merely hidden or
        // reused.
        var first = shelf.displayedCups.Single();
        Close(host, shelf);
        Open(host, shelf);
        // Opened again without closing, which must not add a second set of entries.
        Open(host, shelf);

        Assert.False(first.IsAlive);
        Assert.Equal(new[] { "Silver Cup x 1\n\nWon by finishing second in an online race.", "ShelfNote" }, Shown(shelf));

        // Changes the live profile object directly; the next opening must pick up both the new
        // amount and the added record without a save or a scene load.
        p.OwnedCups![0].OwnedAmount = 2;
        p.OwnedCups.Add(new CupsRecord { CupId = CupId.AiGolden, OwnedAmount = 1 });
        Close(host, shelf);
        Open(host, shelf);
        // The first line of a caption holds the name and amount, so the description after the
        // blank line is left out of the comparison.
        Assert.Equal(new[] { "Silver Cup x 2", "Golden Bot Cup x 1", "ShelfNote" }, Shown(shelf).Select(c => c.Split('\n')[0]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_profile_with_an_empty_or_missing_cups_list_shows_only_the_note(bool missing)
    {
        using var host = new SummaryHost();
        var p = SummaryHost.Profile(place: 1);
        // A null list must behave like an empty one: no exception, no entries and the hint
        // showing.
        if (missing) p.OwnedCups = null;
        var shelf = StartScene(host);
        Open(host, shelf);

        Assert.Equal(new[] { "ShelfNote" }, Shown(shelf));
        Assert.Empty(shelf.displayedCups);
        Assert.True(shelf.emptyShelfHint!.activeSelf);
    }

    [Fact]
    public void Cup_kinds_the_database_does_not_know_are_left_out_and_the_rest_is_shown()
    {
        using var host = new SummaryHost();
        // Covers three cases: a number outside the enum, the enum's own "none" value, and a known
        // cup with an amount of zero.
        SummaryHost.Profile(place: 1, cups: new()
        {
            new CupsRecord { CupId = (CupId)42, OwnedAmount = 3 },
            new CupsRecord { CupId = CupId.NoCup, OwnedAmount = 1 },
            new CupsRecord { CupId = CupId.AiSilver, OwnedAmount = 0 },
        });
        var shelf = StartScene(host);
        Open(host, shelf);

        // Only the kind decides whether a record is shown, so the cup with amount 0 stays and
        // reads "x 0".
        Assert.Equal(new[] { "Silver Bot Cup x 0", "ShelfNote" }, Shown(shelf).Select(c => c.Split('\n')[0]));
        // Each skipped record logs one line: one for 42 and one for NoCup.
        Assert.Equal(2, host.LogLines.Count(l => l.Contains("which is not in the cups database")));
    }

    [Fact]
    public void A_cup_won_in_the_summary_stands_on_the_shelf_of_the_main_menu_after_leaving()
    {
        using var host = new SummaryHost(AdFault.FailInitialization);
        // First place in the offline race started below is what earns the golden bot cup expected
        // at the end; the profile is given no cups here.
        SummaryHost.Profile(place: 1);
        var screen = host.StartSummary(GameMode.Offline);
        // Leaving is possible only once the menu button is usable, so the click has to wait for
        // it.
        Assert.True(host.RunUntil(() => screen.IsMenuButtonUsable, 3));
        host.Click(screen.mainMenuButton);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        host.RunSeconds(1.5f);

        var menu = MainMenu.Instance!;
        host.Click(menu.cupsShelfButton);

        Assert.Same(menu.cupsPanel, menu.CurrentPanel);
        Assert.True(menu.cupsPanel.activeInHierarchy);
        var shelf = menu.cupsPanel.GetComponent<AwardsScreenController>()!;
        Assert.Equal(new[] { "Golden Bot Cup x 1", "ShelfNote" }, Shown(shelf).Select(c => c.Split('\n')[0]));
        // the main menu's own experience component and cups database removed themselves for the summary's
        Assert.Single(EngineObject.FindObjectsOfType<CupsDatabase>());
        Assert.Single(EngineObject.FindObjectsOfType<ExperienceController>());
    }

    [Fact]
    public void The_entries_fit_on_the_shelf_in_two_columns_above_the_note()
    {
        using var host = new SummaryHost();
        // Fills the shelf with one record of every real cup kind, the fullest it gets with one
        // entry per kind.
        SummaryHost.Profile(place: 1, cups: Enum.GetValues<CupId>().Where(c => c != CupId.NoCup)
            .Select(c => new CupsRecord { CupId = c, OwnedAmount = 1 }).ToList());
        var shelf = StartScene(host);
        Open(host, shelf);
        host.Step();

        var area = RectTransform.Of(shelf.contentParent.gameObject).screenRect;
        // Includes the note, so the bounds and overlap checks below cover it along with the cups.
        var rects = shelf.contentParent.Children.Select(t => RectTransform.Of(t.gameObject).screenRect).ToList();
        // Half a unit of slack on each side absorbs rounding in the layout.
        Assert.All(rects, r => Assert.True(r.xMin >= area.xMin - 0.5f && r.xMax <= area.xMax + 0.5f && r.yMin >= area.yMin - 0.5f && r.yMax <= area.yMax + 0.5f,
            $"{r} is outside the shelf {area}"));
        // Looks at the first six children, which come before the note. Their x values are rounded
        // so that tiny differences do not count as extra columns.
        Assert.Equal(2, rects.Take(6).Select(r => MathF.Round(r.x)).Distinct().Count());
        // Compares each pair once, so seven children give 21 comparisons. Two rectangles overlap
        // only if they intersect on both axes by more than half a unit; touching edges pass.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].xMin < rects[j].xMax - 0.5f && rects[j].xMin < rects[i].xMax - 0.5f && rects[i].yMin < rects[j].yMax - 0.5f && rects[j].yMin < rects[i].yMax - 0.5f,
                    $"entries {i} and {j} overlap");
    }
}
