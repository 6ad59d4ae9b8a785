/*
 * Checks how UnlockablesDatabaseController builds its list of elements and answers questions about
 * it. The nested Scene sets up a catalogue of five entries, small enough to write the expected
 * lists by hand, and calls InitList once; the tests then query Db. Whether an element is unlocked
 * depends on the static PlayerData.Instance, which a test sets through Scene.Unlocked or directly.
 * The last test leaves the small scene and compares the main menu's real catalogue with the car
 * content and the starting profile.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;
using Seedway.Game.Content.Lootboxes;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Tests.Cars;

namespace Seedway.Game.Tests.Garage;

/// <summary>The catalogue's rules on a small scene of its own, and the real catalogue of the main menu.</summary>
public class CatalogueTests
{
    private sealed class Scene : IDisposable
    {
        public readonly CarHost Host = new();
        public UnlockablesDatabaseController Db = null!;
        public Texture2D Badge = new(2, 2, "Badge");

        public Scene()
        {
            // The callback has to be in place before Host.Start, which runs it and so fills Db.
            // InitList comes last because it reads the groups and icons created here.
            Host.BuildScene = () =>
            {
                var skins = new GameObject("Skins");
                foreach (var n in new[] { "Car_A", "Car_B", "Mesh" }) _ = new GameObject(n, skins.transform);
                var details = new GameObject("Details");
                _ = new GameObject("Detail_X", details.transform);
                var looks = new GameObject("Looks").AddComponent<CarVisualsUpdater>();
                looks.nicknameIcons.Add(new AdditionalCarNicknameIcon { IconId = AdditionalCarNickIcon.Bee, IconSprite = new Texture2D(2, 2, "Icon_A") });
                // The picture shares its name with the filtered child on purpose, to show that the
                // filter applies to children of the groups and not to icons.
                looks.nicknameIcons.Add(new AdditionalCarNicknameIcon { IconId = AdditionalCarNickIcon.Dog, IconSprite = new Texture2D(2, 2, "Mesh") });
                Db = new GameObject("Catalogue").AddComponent<UnlockablesDatabaseController>();
                Db.filteredIds.Add("Mesh");
                Db.unlockablesCollections.Add(new UnlockablesBaseCollection { container = skins, category = UnlockableCategory.Car, baseRarity = UnlockableRarity.Rare, baseIcon = Badge, baseUnlockPrice = 4 });
                Db.unlockablesCollections.Add(new UnlockablesBaseCollection { container = details, category = UnlockableCategory.Detail, baseRarity = UnlockableRarity.Epic, baseIcon = Badge, baseUnlockPrice = 3 });
                Db.carIcons = looks;
                // Icons have no container, since they come from carIcons, and no base icon, so
                // their entries start without a picture.
                Db.carIconsUnlockableSetup = new UnlockablesBaseCollection { category = UnlockableCategory.Icon, baseRarity = UnlockableRarity.Common, baseUnlockPrice = 1 };
            };
            Host.Start();
            Db.InitList();
        }

        /// <summary>
        /// Replaces the current profile with one that has just these identifiers unlocked, and
        /// returns it so that a test can add to it.
        /// </summary>
        public static PlayerData Unlocked(params string[] ids)
        {
            var p = new PlayerData { UnlockedcarsData = ids.ToList() };
            PlayerData.Instance = p;
            return p;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Building_takes_every_child_of_each_group_then_every_icon_and_skips_filtered_children_only()
    {
        using var s = new Scene();
        // The order is part of the contract: groups as listed, children in their order within the
        // group, then the icons. The child Mesh is left out, and the Mesh at the end is the icon.
        Assert.Equal(new[] { "Car_A", "Car_B", "Detail_X", "Icon_A", "Mesh" }, s.Db.Unlockables.Select(u => u.UnlockableNameId));
        var car = s.Db.GetItem("Car_B")!;
        // The group's baseUnlockPrice of 4 ends up as the number of required cards, while the
        // price in money stays 0.
        Assert.Equal((UnlockableCategory.Car, UnlockableRarity.Rare, 4, 0), (car.category, car.rarity, car.UnlockableRequiredCards, car.UnlockablePriceInMoney));
        Assert.Same(s.Badge, car.unlockableSprite);
        var icon = s.Db.GetItem("Mesh")!; // an icon picture named like a filtered child is still an element
        Assert.Equal((UnlockableCategory.Icon, UnlockableRarity.Common, 1), (icon.category, icon.rarity, icon.UnlockableRequiredCards));
        Assert.Null(icon.unlockableSprite);
    }

    [Fact]
    public void Dull_is_always_unlocked_and_identifiers_compare_exactly()
    {
        using var s = new Scene();
        Scene.Unlocked("Car_A");
        Assert.True(s.Db.IsUnlocked(StaticVariables.DullElementId));
        Assert.True(s.Db.IsUnlocked("Car_A"));
        // Near misses: different case, a trailing space, an element that is still locked and the
        // empty text.
        foreach (var near in new[] { "car_A", "Car_a", "Car_A ", "Car_B", "" })
            Assert.False(s.Db.IsUnlocked(near), near);
        Assert.Null(s.Db.GetItem("car_a"));
        PlayerData.Instance = new PlayerData(); // no unlocked list at all
        Assert.True(s.Db.IsUnlocked(StaticVariables.DullElementId));
        Assert.False(s.Db.IsUnlocked("Car_A"));
    }

    [Fact]
    public void The_locked_entries_come_in_catalogue_order_with_an_element_unlocked_twice_left_out_once()
    {
        using var s = new Scene();
        var p = Scene.Unlocked("Car_B", "Car_B", "Icon_A");
        // Car_A needs 4 cards and the player has 99, yet it stays in the locked list: owning the
        // cards does not unlock an element, only the unlocked list does.
        p.OwnedCards = new List<CardStack> { new() { unlockableNameId = "Car_A", OwnedAmount = 99 } };
        var available = s.Db.GetAvailableToUnlock();
        Assert.Equal(new[] { "Car_A", "Detail_X", "Mesh" }, available.Select(u => u.UnlockableNameId));
        // Each call makes a new list, so changing one result does not affect the next.
        Assert.NotSame(available, s.Db.GetAvailableToUnlock());
    }

    [Fact]
    public void Building_twice_doubles_every_entry_and_lookups_return_the_first_of_each_pair()
    {
        using var s = new Scene();
        // The scene has already built the list once, and InitList appends without clearing, so 5
        // entries become 10. The copy of entry 2 is then at 5 + 2 = 7.
        s.Db.InitList();
        Assert.Equal(new[] { "Car_A", "Car_B", "Detail_X", "Icon_A", "Mesh", "Car_A", "Car_B", "Detail_X", "Icon_A", "Mesh" }, s.Db.Unlockables.Select(u => u.UnlockableNameId));
        s.Db.Unlockables[7].UnlockableRequiredCards = 50; // the second Detail_X
        Assert.Same(s.Db.Unlockables[2], s.Db.GetItem("Detail_X"));
        // The second copy was set to 50, so an answer of 3 proves that the lookup stops at the
        // first.
        Assert.Equal(3, s.Db.GetCardsRequiredToUnlock("Detail_X"));

        var picture = new Texture2D(2, 2, "Detail_X");
        s.Db.spritesToAssign.Add(picture);
        s.Db.AssignSprites();
        Assert.Same(picture, s.Db.Unlockables[2].unlockableSprite);
        Assert.Same(s.Badge, s.Db.Unlockables[7].unlockableSprite);
    }

    [Fact]
    public void A_picture_named_like_no_identifier_changes_nothing()
    {
        using var s = new Scene();
        // ToList takes a snapshot. A lazy query would be evaluated only after AssignSprites and
        // would compare the new pictures with themselves.
        var before = s.Db.Unlockables.Select(u => u.unlockableSprite).ToList();
        s.Db.spritesToAssign.Add(new Texture2D(2, 2, "Detail_x"));
        s.Db.spritesToAssign.Add(new Texture2D(2, 2, "Nobody"));
        s.Db.AssignSprites();
        Assert.Equal(before, s.Db.Unlockables.Select(u => u.unlockableSprite));
    }

    [Fact]
    public void Asking_the_cards_of_an_identifier_not_in_the_catalogue_names_it()
    {
        using var s = new Scene();
        // GetItem answers null for an unknown identifier, but asking for its cards throws, so
        // callers have to know that the element exists.
        var e = Assert.Throws<InvalidOperationException>(() => s.Db.GetCardsRequiredToUnlock("Car_Z"));
        Assert.Contains("'Car_Z'", e.Message);
    }

    [Fact]
    public void A_random_item_can_be_any_entry_including_the_last()
    {
        using var s = new Scene();
        // The fixed seed makes the draws repeatable. With 5 entries, 200 even draws miss a given
        // one with a chance of 0.8 to the power of 200, practically zero, so a missing last entry
        // points to a wrong upper bound.
        EngineRandom.InitState(1);
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++) seen.Add(s.Db.GetRandomItem()!);
        Assert.Equal(s.Db.Unlockables.Select(u => u.UnlockableNameId).ToHashSet(), seen);
    }

    [Fact]
    public void The_menus_catalogue_holds_every_element_of_the_car_content_with_its_own_picture()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer()).Start();
        var content = CarContent.Shared;
        var ids = g.Catalogue.Unlockables.Select(u => u.UnlockableNameId).ToList();
        Assert.Equal(CatalogueFile.Load().ExpectedIds(content), ids);
        // The line above checks the order; this one compares the sorted identifiers with the car
        // content, so an element that is missing, surplus or listed twice fails. Ordinal sorting
        // keeps the result independent of the machine's culture.
        Assert.Equal(content.ElementIds.OrderBy(x => x, StringComparer.Ordinal), ids.OrderBy(x => x, StringComparer.Ordinal));
        Assert.All(g.Catalogue.Unlockables, u => Assert.Equal(u.UnlockableNameId, u.unlockableSprite!.name));
        var defaults = ProfileData.Load().playerDataInitializer;
        // Each identifier a new profile starts with has to be found in the catalogue, the default
        // car included.
        Assert.All(defaults.unlockedCars.Append(defaults.defaultUnlockedCar), id => Assert.NotNull(g.Catalogue.GetItem(id)));
        Assert.Equal(content.Models[0].Skins[0].Name, defaults.defaultUnlockedCar);
        Assert.All(ElementPictures.BadgeNames, b => Assert.NotNull(ElementPictures.Badge(b)));
    }
}
