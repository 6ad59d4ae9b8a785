/*
 * These tests check how a box's drop weights and the catalogue's still locked elements decide what
 * is drawn. The range table is read straight from the static RollRanges; the other tests start a
 * GarageHost and go through RolledLoot or a click on the open button. Most of them replace
 * UnlockedcarsData on the live profile first, because what is missing from that list is what can
 * still drop. Tests that draw at random seed EngineRandom beforehand, so a run can be repeated.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Garage;

/// <summary>Rolling a box's items against the catalogue of locked elements, on the real menu's lootbox panel.</summary>
public class LootRollTests
{
    /// <summary>
    /// The four drops are listed from Common to Legendary, and the tests depend on that order:
    /// ranges come out in it, and ranges[0] is read as Common.
    /// </summary>
    private static LootboxData Kind(int common, int rare, int epic, int legendary, int items = 3) => new()
    {
        LootboxId = LootBoxId.CommonLootbox,
        ItemsAmount = items,
        PossibleDrops = new List<RarityDropChance>
        {
            new() { Rarity = UnlockableRarity.Common, DropChance = common },
            new() { Rarity = UnlockableRarity.Rare, DropChance = rare },
            new() { Rarity = UnlockableRarity.Epic, DropChance = epic },
            new() { Rarity = UnlockableRarity.Legendary, DropChance = legendary },
        },
    };

    /// <summary>
    /// The index goes into the identifier, so two elements of one rarity still differ: C, E, L, E
    /// gives E0 to E3.
    /// </summary>
    private static List<Unlockable> Locked(params UnlockableRarity[] rarities) =>
        rarities.Select((r, i) => new Unlockable { UnlockableNameId = $"E{i}", rarity = r }).ToList();

    private const UnlockableRarity C = UnlockableRarity.Common, R = UnlockableRarity.Rare, E = UnlockableRarity.Epic, L = UnlockableRarity.Legendary;

    /// <summary>
    /// A rarity with nothing locked loses its range and the later ones close up. In the second case
    /// Rare is missing, so its 20 drops out: Epic runs from 70 to 78, Legendary from 78 to 80, and
    /// the total is 80. Epic is locked twice there, yet its range stays 8 wide, so the number of
    /// elements does not change the odds between rarities.
    /// </summary>
    public static TheoryData<UnlockableRarity[], string, int> RangeCases => new()
    {
        { new[] { C, R, E, L }, "Common [0, 70) Rare [70, 90) Epic [90, 98) Legendary [98, 100)", 100 },
        { new[] { C, E, L, E }, "Common [0, 70) Epic [70, 78) Legendary [78, 80)", 80 },
        { new[] { L }, "Legendary [0, 2)", 2 },
        { System.Array.Empty<UnlockableRarity>(), "", 0 },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void Ranges_follow_the_weights_of_the_rarities_that_still_have_locked_elements(UnlockableRarity[] locked, string expected, int total)
    {
        var ranges = LootBoxWindowController.RollRanges(Kind(70, 20, 8, 2), Locked(locked), out var t);
        // The comparison goes through the text form of a range, so changing that format breaks
        // this test even when the numbers are right.
        Assert.Equal(expected, string.Join(" ", ranges));
        Assert.Equal(total, t);
        // 95 lies in [90, 98), which only the full table has; the shorter tables end before it.
        if (total == 100) Assert.Equal(E, ranges.First(r => r.Holds(95)).Rarity);
    }

    [Fact]
    public void A_rarity_of_weight_zero_gets_an_empty_range_and_is_never_drawn()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer()).Start();
        var ranges = LootBoxWindowController.RollRanges(Kind(0, 50, 30, 20), g.Catalogue.GetAvailableToUnlock(), out _);
        // Common keeps its place in the list with Min equal to Max, and a range that excludes its
        // upper end then holds no number. Had Common been left out, ranges[0] would be Rare with
        // (0, 50).
        Assert.Equal((0, 0), (ranges[0].Min, ranges[0].Max));

        EngineRandom.InitState(3);
        var drawn = new HashSet<UnlockableRarity>();
        // The last assertion needs Rare, Epic and Legendary to turn up at least once each, so the
        // seed and the 150 boxes belong together; lowering the count may lose the rarest one.
        for (var i = 0; i < 150; i++)
            foreach (var id in g.Shop.RolledLoot(LootBoxId.EpicLootbox)) // its Common weight is 0
                drawn.Add(g.Catalogue.GetItem(id)!.rarity);
        Assert.DoesNotContain(C, drawn);
        Assert.Equal(new[] { R, E, L }, drawn.OrderBy(r => r));
    }

    [Fact]
    public void With_only_Legendary_elements_locked_every_item_is_Legendary_whatever_the_other_weights()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer()).Start();
        // Only Legendary's weight of 2 is left to roll on, so the total is 2 and each roll lands
        // in [0, 2).
        g.Profile.UnlockedcarsData = g.Catalogue.Unlockables.Where(u => u.rarity != L).Select(u => u.UnlockableNameId).ToList();
        EngineRandom.InitState(5);
        for (var i = 0; i < 40; i++)
        {
            var loot = g.Shop.RolledLoot(LootBoxId.CommonLootbox); // weights 68/25/5/2
            Assert.Equal(3, loot.Count);
            Assert.All(loot, id => Assert.Equal(L, g.Catalogue.GetItem(id)!.rarity));
        }
    }

    [Fact]
    public void A_box_yields_exactly_its_item_count_of_locked_identifiers_and_may_repeat_one()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer()).Start();
        var locked = new[] { "QuadBike_Cherry", "QuadBike_Pearl" };
        // Except leaves exactly the two named elements locked, both of which must exist in the
        // catalogue for the draw to reach them.
        g.Profile.UnlockedcarsData = g.Catalogue.Unlockables.Select(u => u.UnlockableNameId).Except(locked).ToList();
        EngineRandom.InitState(9);
        var repeated = false;
        for (var i = 0; i < 30; i++)
        {
            var loot = g.Shop.RolledLoot(LootBoxId.CommonLootbox);
            Assert.Equal(3, loot.Count);
            Assert.All(loot, id => Assert.Contains(id, locked));
            repeated |= loot.Distinct().Count() < loot.Count;
        }
        Assert.True(repeated); // three items from two elements always repeat one
    }

    [Fact]
    public void An_Epic_Crate_with_only_Common_elements_locked_falls_back_to_Common_and_opens_into_Common_cards()
    {
        // the shipped Epic Crate gives Common no weight: with only Common elements locked its roll total is 0
        using var g = new GarageHost(GarageHost.ReturningPlayer(0, (LootBoxId.EpicLootbox, 1))).Start();
        g.Profile.UnlockedcarsData = g.Catalogue.Unlockables.Where(u => u.rarity != C).Select(u => u.UnlockableNameId).ToList();
        // Guards the premise: if the shipped weight rose above 0, the roll would succeed normally
        // and the fallback would go untested.
        Assert.Equal(0, LootboxDatabase.Instance!.GetLootBox(LootBoxId.EpicLootbox)!.PossibleDrops.Single(d => d.Rarity == C).DropChance);
        EngineRandom.InitState(4);

        g.OpenShop();
        g.Click(g.OwnedEntry(LootBoxId.EpicLootbox).openButton);
        Assert.Equal(0, g.Profile.OwnedLootboxes![0].OwnedAmount);
        // The crate holds six items. Amounts are summed because a repeated item raises a stack
        // instead of adding a new entry.
        Assert.Equal(6, g.Profile.OwnedCards!.Sum(c => c.OwnedAmount));
        Assert.All(g.Profile.OwnedCards!, c => Assert.Equal(C, g.Catalogue.GetItem(c.unlockableNameId!)!.rarity));
        Assert.True(g.Shop.chestOpeningSequencePreview.activeSelf);
        Assert.Equal(6, g.Reloaded().OwnedCards!.Sum(c => c.OwnedAmount));
    }

    [Fact]
    public void Weights_of_zero_with_no_Common_element_locked_draw_nothing_and_the_player_is_told()
    {
        // a box whose data weighs Legendary at 0, with only Legendary elements locked: Common is the fallback and has none
        using var g = new GarageHost(GarageHost.ReturningPlayer(0, (LootBoxId.EpicLootbox, 1))).Start();
        g.Profile.UnlockedcarsData = g.Catalogue.Unlockables.Where(u => u.rarity != L).Select(u => u.UnlockableNameId).ToList();
        // The weight is changed on the object the database hands out, and the roll reads it from
        // there. With the other rarities unlocked, the total becomes 0.
        LootboxDatabase.Instance!.GetLootBox(LootBoxId.EpicLootbox)!.PossibleDrops.Single(d => d.Rarity == L).DropChance = 0;
        // The bytes are kept to prove at the end that the refused opening wrote no different save.
        var before = File.ReadAllBytes(g.Host.SavePath);
        Assert.Empty(g.Shop.RolledLoot(LootBoxId.EpicLootbox));

        g.OpenShop();
        g.Click(g.OwnedEntry(LootBoxId.EpicLootbox).openButton);
        // The box is not used up when nothing could be drawn from it.
        Assert.Equal(1, g.Profile.OwnedLootboxes![0].OwnedAmount);
        Assert.Empty(g.Profile.OwnedCards!);
        Assert.False(g.Shop.chestOpeningSequencePreview.activeSelf);
        Assert.True(g.Shop.notice!.gameObject.activeInHierarchy);
        Assert.Equal(LootBoxWindowController.NothingToDrawNotice, g.Shop.notice.text);
        Assert.Equal(before, File.ReadAllBytes(g.Host.SavePath));
    }
}
