/*
 * Each test clicks through the lootbox panel and then compares three views of the result: the live
 * profile, the texts and buttons on the panel, and the save read back through Reloaded.
 * ReturningPlayer gives the starting money and owned boxes, and Start brings up the menu with
 * them. Buying lowers the money and raises a box record; opening lowers the record and adds cards.
 * Where an action is refused, the bytes of the save are compared to show that it was left alone.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Garage;

/// <summary>Buying and opening lootboxes on the real lootbox panel of the main menu, as a player clicks them.</summary>
public class ShopTests
{
    [Fact]
    public void Buying_with_exactly_the_price_appends_a_record_then_raises_it_and_saves_each_purchase()
    {
        // 1200 pays for two crates at 600 each, so the third click meets an empty purse.
        using var g = new GarageHost(GarageHost.ReturningPlayer(money: 1200)).Start();
        var before = File.ReadAllBytes(g.Host.SavePath);
        g.OpenShop();
        // The button is fetched once and clicked four times, so it has to stay valid while the
        // panel refreshes after each purchase.
        var buy = g.Offer<LootboxPurchaseController>(LootBoxId.CommonLootbox).buyButton;

        g.Click(buy);
        Assert.Equal(600, g.Profile.Money);
        var record = Assert.Single(g.Profile.OwnedLootboxes!);
        Assert.Equal((LootBoxId.CommonLootbox, 1), (record.LootboxId, record.OwnedAmount));
        // Read back after the first purchase already, so a save made only at the end of several
        // purchases would fail.
        Assert.Equal((600, 1), (g.Reloaded().Money, Assert.Single(g.Reloaded().OwnedLootboxes!).OwnedAmount));

        g.Click(buy);
        Assert.Equal(0, g.Profile.Money);
        Assert.Equal(2, Assert.Single(g.Profile.OwnedLootboxes!).OwnedAmount);
        Assert.Equal("0", g.Shop.moneyCounter.text);
        Assert.Equal("Common Crate x 2", g.OwnedEntry(LootBoxId.CommonLootbox).description.text);

        var afterTwo = File.ReadAllBytes(g.Host.SavePath);
        Assert.NotEqual(before, afterTwo);
        Assert.Equal((0, 2), (g.Reloaded().Money, g.Reloaded().OwnedLootboxes![0].OwnedAmount));

        // The notice must be hidden after successful purchases, or its later appearance would
        // prove nothing.
        Assert.False(g.Shop.notice!.gameObject.activeInHierarchy);
        g.Click(buy); // nothing left to pay with
        Assert.Equal(0, g.Profile.Money);
        Assert.Equal(2, g.Profile.OwnedLootboxes![0].OwnedAmount);
        Assert.Equal(afterTwo, File.ReadAllBytes(g.Host.SavePath));
        // the player is told why
        Assert.True(g.Shop.notice.gameObject.activeInHierarchy);
        Assert.Equal("Not enough money: the Common Crate costs 600, you have 0. Win races to earn more.", g.Shop.notice.text);
        // The money is set on the live profile without reopening the shop, so the next click has
        // to check the current balance and clear the old notice.
        g.Profile.Money = 600;
        g.Click(buy);
        Assert.False(g.Shop.notice.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_kind_never_owned_is_appended_at_the_end_of_the_owned_list()
    {
        // The Epic record at 0 stands first to show that an empty record keeps its place and its
        // entry; the list follows the order of the records, not the kind of box.
        using var g = new GarageHost(GarageHost.ReturningPlayer(money: 1500, (LootBoxId.EpicLootbox, 0), (LootBoxId.CommonLootbox, 1))).Start();
        g.OpenShop();
        g.Click(g.Offer<LootboxPurchaseController>(LootBoxId.LuckyLootbox).buyButton);
        Assert.Equal(new[] { LootBoxId.EpicLootbox, LootBoxId.CommonLootbox, LootBoxId.LuckyLootbox }, g.Profile.OwnedLootboxes!.Select(r => r.LootboxId));
        Assert.Equal(new[] { "Epic Crate x 0", "Common Crate x 1", "Lucky Crate x 1" }, g.Shop.displayedBoxes.Select(b => b.GetComponent<OwnedLootBox>()!.description.text));
        Assert.False(g.OwnedEntry(LootBoxId.EpicLootbox).openButton.interactable);
    }

    [Fact]
    public void Opening_consumes_one_box_adds_one_card_per_item_and_saves()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer(money: 0, (LootBoxId.LuckyLootbox, 2))).Start();
        // Seeded before the click because the items are drawn when the box is opened.
        EngineRandom.InitState(11);
        g.OpenShop();
        g.Click(g.OwnedEntry(LootBoxId.LuckyLootbox).openButton);

        Assert.Equal(1, g.Profile.OwnedLootboxes![0].OwnedAmount);
        // A Lucky Crate holds five items. They may fall on fewer stacks, so the amounts are summed
        // instead of counting entries.
        Assert.Equal(5, g.Profile.OwnedCards!.Sum(c => c.OwnedAmount));
        Assert.All(g.Profile.OwnedCards!, c => Assert.NotNull(g.Catalogue.GetItem(c.unlockableNameId!)));
        var saved = g.Reloaded();
        Assert.Equal(1, saved.OwnedLootboxes![0].OwnedAmount);
        // Compares identifiers and amounts in order, so the saved stacks must match the live ones
        // in sequence too.
        Assert.Equal(g.Profile.OwnedCards!.Select(c => (c.unlockableNameId, c.OwnedAmount)), saved.OwnedCards!.Select(c => (c.unlockableNameId, c.OwnedAmount)));
        Assert.True(g.Shop.chestOpeningSequencePreview.activeInHierarchy);
        Assert.False(g.Shop.mainPanel.activeSelf);
        // The way back to the main menu is hidden while the opening preview is up; closing the
        // preview must bring it back.
        Assert.False(g.Menu.MainMenuButton.gameObject.activeSelf);

        g.Click(g.Shop.closeOpeningPreview);
        Assert.False(g.Shop.chestOpeningSequencePreview.activeSelf);
        Assert.True(g.Shop.mainPanel.activeSelf);
        Assert.True(g.Menu.MainMenuButton.gameObject.activeSelf);
        Assert.Equal("Lucky Crate x 1", g.OwnedEntry(LootBoxId.LuckyLootbox).description.text);
    }

    [Fact]
    public void A_repeated_item_adds_to_its_card_stack_and_the_last_box_leaves_an_unusable_entry_at_zero()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer(money: 0, (LootBoxId.CommonLootbox, 1))).Start();
        // one element left to drop: every item of the box is that element
        const string last = "GoKart_Mint";
        g.Profile.UnlockedcarsData = g.Catalogue.Unlockables.Select(u => u.UnlockableNameId).Where(id => id != last).Append(StaticVariables.DullElementId).ToList();
        g.Profile.OwnedCards!.Add(new CardStack { unlockableNameId = last, OwnedAmount = 1 });
        g.OpenShop();
        g.Click(g.OwnedEntry(LootBoxId.CommonLootbox).openButton);

        // The stack held 1 card and the box adds its 3 items, all of the same element, which makes
        // 4 in a single entry.
        Assert.Equal(4, Assert.Single(g.Profile.OwnedCards!).OwnedAmount);
        Assert.DoesNotContain(last, g.Profile.UnlockedcarsData!); // cards only; the garage unlocks
        g.Click(g.Shop.closeOpeningPreview);
        var entry = g.OwnedEntry(LootBoxId.CommonLootbox);
        Assert.Equal("Common Crate x 0", entry.description.text);
        Assert.False(entry.openButton.interactable);
        // The record stays in the save with an amount of 0 instead of being removed.
        Assert.Equal(0, Assert.Single(g.Reloaded().OwnedLootboxes!).OwnedAmount);
    }

    [Fact]
    public void With_every_element_unlocked_opening_changes_nothing_shows_nothing_and_saves_nothing()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer(money: 0, (LootBoxId.EpicLootbox, 1))).Start();
        g.Profile.UnlockedcarsData = g.Catalogue.Unlockables.Select(u => u.UnlockableNameId).ToList();
        var before = File.ReadAllBytes(g.Host.SavePath);
        var lines = new List<string>();
        void Capture(string line) => lines.Add(line);
        Log.LineWritten += Capture;
        try
        {
            g.OpenShop();
            g.Click(g.OwnedEntry(LootBoxId.EpicLootbox).openButton);
        }
        finally
        {
            // Log.LineWritten is static, so the handler has to come off even when a click throws.
            Log.LineWritten -= Capture;
        }
        // Only the end of the line is compared, which leaves room for whatever the log puts before
        // the message.
        Assert.Contains(lines, l => l.EndsWith(LootBoxWindowController.NoLootMessage, StringComparison.Ordinal));
        Assert.Equal(1, g.Profile.OwnedLootboxes![0].OwnedAmount);
        Assert.Empty(g.Profile.OwnedCards!);
        Assert.False(g.Shop.chestOpeningSequencePreview.activeSelf);
        Assert.True(g.Shop.mainPanel.activeSelf);
        Assert.Equal(LootBoxWindowController.NothingLockedNotice, g.Shop.notice!.text);
        Assert.True(g.Shop.notice.gameObject.activeInHierarchy);
        Assert.Equal(before, File.ReadAllBytes(g.Host.SavePath));
    }

    [Fact]
    public void Buying_on_a_new_profile_leaves_the_designer_defaults_untouched()
    {
        using var g = new GarageHost().Start(); // no save file: a new profile with the designer-set boxes
        // A new profile has to be accepted before the shop is used, so the button's handler is
        // invoked and the loop is stepped once.
        g.Find<Engine.Button>("Accept Button").onClick.Invoke();
        g.Loop.Step();
        var defaults = ProfileData.Load().playerDataInitializer.defaultLootboxes;
        // The amounts are copied out as values; keeping the records themselves would compare them
        // with themselves after a change.
        var designed = defaults.Select(b => (b.LootboxId, b.OwnedAmount)).ToList();
        g.Profile.Money = 5000;
        g.OpenShop();
        g.Click(g.OwnedEntry(LootBoxId.CommonLootbox).openButton);
        g.Click(g.Shop.closeOpeningPreview);
        g.Click(g.Offer<LootboxPurchaseController>(LootBoxId.CommonLootbox).buyButton);
        g.Click(g.Offer<LootboxPurchaseController>(LootBoxId.CommonLootbox).buyButton);
        // The designer gives one Common Crate: 1 - 1 opened + 2 bought = 2.
        Assert.Equal(2, g.Profile.OwnedLootboxes!.Single(r => r.LootboxId == LootBoxId.CommonLootbox).OwnedAmount);
        Assert.Equal(designed, defaults.Select(b => (b.LootboxId, b.OwnedAmount)));
        // The profile must own separate record objects. Sharing them would let each purchase alter
        // the defaults that the next new profile starts from.
        Assert.NotSame(defaults[0], g.Profile.OwnedLootboxes![0]);
    }

    [Fact]
    public void Boxes_of_a_kind_this_build_does_not_have_are_kept_but_not_listed()
    {
        // An enum cast accepts any number, so 9 can stand for a kind that has no entry in the
        // database.
        using var g = new GarageHost(GarageHost.ReturningPlayer(0, ((LootBoxId)9, 4), (LootBoxId.CommonLootbox, 1))).Start();
        g.OpenShop();
        Assert.Equal("Common Crate x 1", Assert.Single(g.Shop.displayedBoxes).GetComponent<OwnedLootBox>()!.description.text);
        g.Click(g.OwnedEntry(LootBoxId.CommonLootbox).openButton);
        // Opening another box writes the save, so this shows that the unknown record survives
        // being written, with its amount and its first position.
        Assert.Equal(((LootBoxId)9, 4), (g.Reloaded().OwnedLootboxes![0].LootboxId, g.Reloaded().OwnedLootboxes![0].OwnedAmount));
    }
}
