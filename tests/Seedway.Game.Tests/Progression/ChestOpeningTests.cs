/*
 * Plays the lootbox opening on a simulated frame loop and compares what is on screen and audible
 * with the engine's clock. ShopOpen gives a host with the shop showing, Play starts a sequence and
 * returns its start time, and RunTo steps frames up to absolute moments worked out from that
 * start. The view has to be active before a sequence starts, which Play sees to itself, while the
 * last test leaves that to the shop's own OpenLootbox.
 */
using Seedway.Engine;
using Seedway.Game.Content.Lootboxes;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Garage;

/// <summary>The opening presentation of the real lootbox panel: the crate, the items' timing, their looks and a restart.</summary>
public class ChestOpeningTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose of it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static GarageHost ShopOpen()
    {
        var g = new GarageHost(GarageHost.ReturningPlayer(0, (LootBoxId.LuckyLootbox, 3))).Start();
        g.OpenShop();
        return g;
    }

    /// <summary>Shows the opening view as the panel does, then plays <paramref name="loot"/>; returns the start time.</summary>
    private static float Play(GarageHost g, LootBoxId kind, params string[] loot)
    {
        // The view must be active before PlaySequence, which throws an InvalidOperationException
        // inside a hidden hierarchy.
        g.Shop.chestOpeningSequencePreview.SetActive(true);
        g.Shop.mainPanel.SetActive(false);
        g.Presentation.PlaySequence(kind, loot.ToList());
        return Time.time;
    }

    /// <summary>
    /// Stops on the first frame at or after the given time, so it can overshoot by up to a frame; a
    /// time already passed runs nothing.
    /// </summary>
    private static void RunTo(GarageHost g, float time)
    {
        while (Time.time < time) g.Loop.Step();
    }

    [Fact]
    public void Items_appear_after_the_first_wait_then_one_apart_each_with_one_jingle()
    {
        using var g = ShopOpen();
        var p = g.Presentation;
        // a long jingle and silent crate clips, so the source's count of sounds is the count of jingles
        p.rewardSpawnClip = new Synth(6f, sampleRate: 8000).ToClip("long jingle", stereo: false);
        p.crateDropClip = null;
        p.crateBreakClip = null;
        var t0 = Play(g, LootBoxId.LuckyLootbox, "DerbyCar_Sunburst", "Detail_Axe", "Icon_Bee");
        // The checks sit this far on either side of an expected moment, so it must be longer than
        // a frame and shorter than half the gap between items.
        const float margin = 0.05f;
        var first = p.timeToStartDisplayingItems;
        var gap = p.timeBetweenNewItem;

        RunTo(g, t0 + first - margin);
        Assert.Empty(p.currentlyDisplayedLoot);
        Assert.Equal(0, p.audioSource!.oneShotsPlaying);
        for (var n = 1; n <= 3; n++)
        {
            // Item n is due at first + (n - 1) * gap: the first right after the wait, the third
            // two gaps later.
            RunTo(g, t0 + first + (n - 1) * gap + margin);
            Assert.Equal(n, p.currentlyDisplayedLoot.Count);
            // Earlier jingles still count as playing because the clip lasts 6 seconds; timings
            // that put the third item later than that after the first would break this count.
            Assert.Equal(n, p.audioSource.oneShotsPlaying);
            if (n == 3) break;
            RunTo(g, t0 + first + n * gap - margin);
            Assert.Equal(n, p.currentlyDisplayedLoot.Count);
        }
        // A fourth item would be due at three gaps, so waiting four shows that nothing follows the
        // third and that the reveal has ended.
        RunTo(g, t0 + first + 4 * gap);
        Assert.Equal(3, p.currentlyDisplayedLoot.Count);
        Assert.False(p.IsRevealing);
        // The list and the container's children must be the same objects in the same order, so no
        // stray child is left in the container.
        Assert.Equal(p.currentlyDisplayedLoot, Enumerable.Range(0, p.lootedItemsContainer.childCount).Select(i => p.lootedItemsContainer.GetChild(i).gameObject));
    }

    [Theory]
    [InlineData("SuperSports_Cherry", "Car piece", 4)]
    [InlineData("DerbyCar_Sunburst", "Car piece", 1)]
    [InlineData("Detail_Axe", "Detail piece", 2)]
    [InlineData("Neon_Red", "Neon piece", 3)]
    [InlineData("Trail_Rainbow", "Trail piece", 4)]
    [InlineData("Icon_Bee", "Icon piece", 1)]
    public void An_item_shows_its_picture_the_category_piece_caption_and_a_star_per_rarity_step(string id, string caption, int stars)
    {
        using var g = ShopOpen();
        var t0 = Play(g, LootBoxId.LuckyLootbox, id);
        RunTo(g, t0 + g.Presentation.timeToStartDisplayingItems + 0.05f);
        var entry = Assert.Single(g.Presentation.currentlyDisplayedLoot);
        var reward = entry.GetComponent<RewardDisplay>()!;
        Assert.Equal(caption, reward.rewardCaption.text);
        // Compares references, so the entry must use the catalogue's own sprite; the next check
        // ties that sprite to the id by name.
        Assert.Same(g.Catalogue.GetItem(id)!.unlockableSprite, reward.rewardImage.sprite);
        Assert.Equal(id, reward.rewardImage.sprite!.name);
        // Counts only active stars, since the display's list can also hold hidden ones.
        Assert.Equal(stars, entry.GetComponent<RarityDisplay>()!.stars.Count(s => s.activeSelf));
    }

    [Fact]
    public void A_new_opening_while_one_reveals_removes_its_items_at_once_and_only_the_new_ones_appear()
    {
        using var g = ShopOpen();
        var p = g.Presentation;
        var t0 = Play(g, LootBoxId.LuckyLootbox, "DerbyCar_Sunburst", "DerbyCar_Midnight", "DerbyCar_Mint");
        // Two of the three items are out by now and the third is still pending, so the restart has
        // to cancel a running reveal as well as clear the list.
        RunTo(g, t0 + p.timeToStartDisplayingItems + p.timeBetweenNewItem + 0.05f);
        // A copy, so the old entries can still be examined after the restart empties the displayed
        // list.
        var first = p.currentlyDisplayedLoot.ToList();
        Assert.Equal(2, first.Count);

        var t1 = Play(g, LootBoxId.EpicLootbox, "Neon_Blue", "Trail_Water");
        // No frame runs between Play and these checks, so the old items must be gone by the time
        // PlaySequence returns.
        Assert.Empty(p.currentlyDisplayedLoot);
        Assert.All(first, e => Assert.False(e.IsAlive));
        // Long enough for both new items and for the old run's third, which would show up here if
        // the first reveal were still going.
        RunTo(g, t1 + p.timeToStartDisplayingItems + 3 * p.timeBetweenNewItem);
        Assert.Equal(new[] { "Neon piece", "Trail piece" }, p.currentlyDisplayedLoot.Select(e => e.GetComponent<RewardDisplay>()!.rewardCaption.text));
        g.Loop.RunFrames(2);
        Assert.Equal(2, p.lootedItemsContainer.childCount);
    }

    [Fact]
    public void The_crate_takes_the_kinds_colour_lands_with_its_clip_and_breaks_with_its_effects()
    {
        using var g = ShopOpen();
        var p = g.Presentation;
        // With no loot there are no jingles, so the sounds counted below come from the crate
        // alone.
        var t0 = Play(g, LootBoxId.EpicLootbox);
        Assert.Equal(LootboxDatabase.Instance!.GetLootBox(LootBoxId.EpicLootbox)!.LootboxColor, p.lootBoxMaterial.color);
        Assert.True(p.animator!.gameObject.activeInHierarchy);
        Assert.True(p.animator.IsPlaying(ChestOpeningSequenceController.StartAnimationTrigger));
        var body = p.animator.transform.Find("Body")!;
        // Read before any frame has run: the body must already be near the top of its drop, not
        // resting on the ground for a moment first.
        Assert.True(body.localPosition.Y > CrateStage.DropHeight * 0.9f);

        RunTo(g, t0 + CrateStage.LandAt - 0.05f);
        Assert.Equal(0, p.audioSource!.oneShotsPlaying);
        RunTo(g, t0 + CrateStage.LandAt + 0.05f);
        Assert.Equal(1, p.audioSource.oneShotsPlaying);
        Assert.True(body.localPosition.Y < 0.01f);
        Assert.All(p.particles, e => Assert.False(e.isPlaying));

        RunTo(g, t0 + CrateStage.BreakAt + 0.05f);
        Assert.All(p.particles, e => Assert.True(e.isPlaying));
        // Just one sound may be playing here, so a landing clip long enough to overlap a break
        // clip would fail this.
        Assert.Equal(1, p.audioSource.oneShotsPlaying);
        RunTo(g, t0 + CrateStage.Length + 0.5f);
        Assert.Empty(p.currentlyDisplayedLoot); // an empty loot shows the crate and no items
    }

    [Fact]
    public void The_presentation_cannot_start_inside_a_hidden_view_so_opening_shows_the_view_first()
    {
        using var g = ShopOpen();
        Assert.False(g.Shop.chestOpeningSequencePreview.activeInHierarchy);
        Assert.Throws<InvalidOperationException>(() => g.Presentation.PlaySequence(LootBoxId.LuckyLootbox, new List<string> { "Icon_Bee" }));

        g.Shop.OpenLootbox(LootBoxId.LuckyLootbox);
        Assert.True(g.Presentation.IsRevealing);
        Assert.True(g.Shop.chestOpeningSequencePreview.activeInHierarchy);
        // The fifth item is due four gaps after the first, so five gaps leave one to spare.
        g.Loop.RunSeconds(g.Presentation.timeToStartDisplayingItems + 5 * g.Presentation.timeBetweenNewItem);
        Assert.Equal(5, g.Presentation.currentlyDisplayedLoot.Count);
    }
}
