/*
 * Drives the garage panel through its buttons and checks the selection, the lock display, the
 * preview model and what ends up in the save file. Most tests prepare a profile, call Open, click,
 * and then compare the menu's state with the profile in memory or with Reloaded, which shows what
 * was really saved. Paging depends on the order of the models and choices: DerbyCar comes first
 * and SuperSports last, and changing the model goes back to skin 0. Shown states the rule for the
 * lock display in one place. Some tests call onClick.Invoke instead of Click, among them those
 * that press a save button which is hidden at that moment.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Garage;

/// <summary>The garage panel of the real main menu, driven through its buttons as a player would.</summary>
public class GarageTests
{
    /// <summary>
    /// Starts the host before opening the garage, because the panel belongs to the running main
    /// menu. The caller owns the host and must dispose it.
    /// </summary>
    private static GarageHost Open(PlayerData? profile = null)
    {
        var g = new GarageHost(profile ?? GarageHost.ReturningPlayer()).Start();
        g.OpenGarage();
        return g;
    }

    /// <summary>
    /// The two states exclude each other: a locked element offers the unlock button and its card
    /// count, an unlocked one offers saving. Checking all three objects catches a display that
    /// switched only in part.
    /// </summary>
    private static void Shown(CarSelectionMenu m, bool locked)
    {
        Assert.Equal(locked, m.unlockElementButton.gameObject.activeSelf);
        Assert.Equal(locked, m.missingCardsText.gameObject.activeSelf);
        Assert.Equal(!locked, m.saveCarConfigButton.gameObject.activeSelf);
    }

    [Fact]
    public void Opening_shows_the_saved_car_on_the_car_group_with_its_stats()
    {
        var p = GarageHost.ReturningPlayer();
        p.SelectedCar = CarId.MonsterTruck;
        p.SelectedCarSkin = 3;
        p.UnlockedcarsData!.Add("MonsterTruck_Mint");
        using var g = Open(p);
        var m = g.Garage;
        Assert.Equal((CarId.MonsterTruck, 3), (m.currentlySelectedCar, m.currentlySelectedCarSkinIndex));
        Assert.True(m.carVisualsUpdater.GetCar(CarId.MonsterTruck)!.Car.CarSkins[3].activeSelf);
        Assert.True(m.carSelectionButtons.activeSelf);
        // The flags are joined with "or", so a single further group left open fails the check.
        Assert.False(m.detailSelectionButtons.activeSelf || m.nickIconSelectionButtons.activeSelf || m.trailSelectionButtons.activeSelf || m.neonSelectionButtons.activeSelf);
        var tuning = CarTuningController.Instance!.GetParameters(CarId.MonsterTruck)!;
        // The bar is filled relative to the controller's overall maximum, not to a limit of the
        // car's own.
        Assert.Equal(CarStatsUpdater.Ratio(tuning.MaxSpeed, CarTuningController.Instance.MaxSpeed), m.statsUpdater.speedBar.targetFill);
        Shown(m, locked: false);

        g.Click(m.showHideStatsButton);
        Assert.False(m.statsContainer.activeSelf);
        g.Click(m.showHideStatsButton);
        Assert.True(m.statsContainer.activeSelf);
    }

    /// <summary>
    /// Pages through the models with the turntable turned by half, and measures each one three
    /// ways: the trail's place, the fitted size and the nameplate's height. Bounds are taken in the
    /// turntable's space for the size and in world space for the height.
    /// </summary>
    [Fact]
    public void Every_model_is_shown_at_a_like_size_and_the_nameplate_stands_above_its_roof_detail()
    {
        var p = GarageHost.ReturningPlayer();
        p.AdditionalCarDetail = AdditionalCarDetail.ExclamationMark; // one of the tallest
        using var g = Open(p);
        var m = g.Garage;
        // The fit sits on the parent of the visuals, so its scale and rotation apply to the car,
        // the trail and the roof detail together.
        var fit = m.carVisualsUpdater.transform.parent!.gameObject.GetComponent<PreviewFit>()!;
        var label = m.carVisualsUpdater.nickNameUi;
        Assert.True(label.standOnAnchor);
        // Keyed by model and filled once per click. The first click already leaves the saved car,
        // which comes up last when the paging wraps.
        var shown = new Dictionary<CarId, float>();
        // half a turn of the turntable, as its spin reaches
        fit.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var _ in Enum.GetValues<CarId>())
        {
            g.Click(m.nextCarButton);
            // Gives the per-frame code one run with the new model before anything is measured.
            g.Loop.Step();
            var car = m.carVisualsUpdater.selectedCar!;
            // the trail hangs behind the car, whichever way the turntable stood when the model came up
            var rear = car.GetComponent<CarModelController>()!.TrailsPosition.position;
            // The dot product is the trail's distance from the rear mount along the car's forward
            // direction. An offset of 1.5 straight back gives -1.5 and passes, and the result does
            // not depend on how the turntable stands, because both vectors turn with it.
            Assert.True(Vector3.Dot(m.carVisualsUpdater.trailsHolder.position - rear, car.transform.forward) < -1f, $"{m.currentlySelectedCar}: the trail is not behind the car");
            // the model's own size (not the turntable's) times the scale it is shown at
            var own = PreviewFit.BoundsIn(car, fit.transform.worldToLocalMatrix)!.Value;
            // The length of the extents is half the diagonal of the box. A Go Kart at 1.3 needs a
            // scale of about 2.1 to reach 2.7, a Racing Truck at 3.6 about 0.75.
            shown[m.currentlySelectedCar] = own.extents.Length() * fit.FitScale;
            // The fit must not be written to the car's own scale, or the size measured above would
            // already contain it and be scaled twice.
            Assert.Equal(Vector3.One, car.transform.localScale);

            // Either the roof or the detail on it may be the highest point, so the nameplate has
            // to clear the larger of the two.
            var top = MathF.Max(PreviewFit.BoundsIn(car, Matrix4x4.Identity)!.Value.max.Y,
                PreviewFit.BoundsIn(m.carVisualsUpdater.iconDetailsHolder.gameObject, Matrix4x4.Identity)!.Value.max.Y);
            Assert.True(label.transform.position.Y > top, $"{m.currentlySelectedCar}: the nameplate stands at {label.transform.position.Y}, the roof detail reaches {top}");
        }
        // a Go Kart (1.3 m of half-diagonal) and a Racing Truck (3.6 m) both come out near a car's 2.7 m
        Assert.All(shown, s => Assert.InRange(s.Value, 2.0f, 2.9f));
    }

    /// <summary>
    /// Starts on skin 5 to show that changing the model drops the skin index instead of carrying it
    /// over to a model where it means another skin. Going back from DerbyCar wraps to SuperSports,
    /// and going forward wraps again.
    /// </summary>
    [Fact]
    public void Models_page_round_both_ways_starting_at_skin_0_and_the_last_skin_wraps_to_the_first()
    {
        var p = GarageHost.ReturningPlayer();
        p.SelectedCarSkin = 5;
        using var g = Open(p);
        var m = g.Garage;
        g.Click(m.previousCarButton);
        Assert.Equal((CarId.SuperSports, 0), (m.currentlySelectedCar, m.currentlySelectedCarSkinIndex));
        g.Click(m.nextCarButton);
        Assert.Equal((CarId.DerbyCar, 0), (m.currentlySelectedCar, m.currentlySelectedCarSkinIndex));
        g.Click(m.nextCarButton);
        Assert.Equal(CarId.F1Car, m.currentlySelectedCar);
        var skins = m.carVisualsUpdater.GetCar(CarId.F1Car)!.Car.CarSkins;
        // Starts at skin 0, so one press fewer than the number of skins ends on the last: with six
        // skins, five presses reach index 5.
        for (var i = 1; i < skins.Count; i++) m.nextSkinButton.onClick.Invoke();
        Assert.Equal(skins.Count - 1, m.currentlySelectedCarSkinIndex);
        Assert.Equal(skins[^1].name, m.currentlyInvestigatedElement);
        g.Click(m.nextSkinButton);
        Assert.Equal(0, m.currentlySelectedCarSkinIndex);
        Assert.Equal("F1Car_Cherry", m.currentlyInvestigatedElement);
    }

    /// <summary>
    /// Follows one skin through zero, one and two cards of the two it needs. The button can be seen
    /// all along but becomes usable only at 2/2.
    /// </summary>
    [Fact]
    public void A_locked_element_shows_its_cards_and_unlocks_only_with_all_of_them()
    {
        using var g = Open();
        var m = g.Garage;
        g.Click(m.nextSkinButton);
        Assert.Equal("DerbyCar_Sunburst", m.currentlyInvestigatedElement);
        Shown(m, locked: true);
        Assert.Equal("0/2", m.missingCardsText.text);
        Assert.False(m.unlockElementButton.interactable);

        // the display refreshes as the element is put on show again
        void BackToSunburst()
        {
            // Leaving the model and coming back resets it to skin 0, so one press on the next skin
            // lands on Sunburst and reads its cards anew.
            g.Click(m.previousCarButton);
            g.Click(m.nextCarButton);
            g.Click(m.nextSkinButton);
            Assert.Equal("DerbyCar_Sunburst", m.currentlyInvestigatedElement);
        }
        g.Profile.OwnedCards!.Add(new CardStack { unlockableNameId = "DerbyCar_Sunburst", OwnedAmount = 1 });
        BackToSunburst();
        Assert.Equal("1/2", m.missingCardsText.text);
        Assert.False(m.unlockElementButton.interactable);

        // Changes the amount in the existing stack, since a second stack with the same name would
        // be a different case.
        g.Profile.OwnedCards![0].OwnedAmount = 2;
        BackToSunburst();
        Assert.Equal("2/2", m.missingCardsText.text);
        Assert.True(m.unlockElementButton.interactable);
    }

    /// <summary>
    /// Separates the two kinds of saving: unlocking writes the unlock itself to disk, while the
    /// choice of the element reaches the save only through the save button.
    /// </summary>
    [Fact]
    public void Unlocking_is_free_keeps_the_cards_and_is_saved_at_once()
    {
        var p = GarageHost.ReturningPlayer(money: 777);
        // Three cards are one more than a display of x/2 would need, so a stack that was spent or
        // cut down would show in the amount checked below.
        p.OwnedCards!.Add(new CardStack { unlockableNameId = "Detail_Crown", OwnedAmount = 3 });
        using var g = Open(p);
        var m = g.Garage;
        // Taken before the unlock, so that the comparison further down proves the file was
        // written.
        var saved = File.ReadAllBytes(g.Host.SavePath);
        g.Click(m.detailCategoryButton);
        // Uses the enum value as the number of presses, which holds because paging starts at None
        // and follows the enum's order.
        for (var i = 0; i < (int)AdditionalCarDetail.Crown; i++) m.nextDetailButton.onClick.Invoke();
        Assert.Equal("Detail_Crown", m.currentlyInvestigatedElement);
        Assert.True(m.unlockElementButton.interactable);

        g.Click(m.unlockElementButton);
        Assert.Contains("Detail_Crown", g.Profile.UnlockedcarsData!);
        Assert.Equal(3, g.Profile.OwnedCards![0].OwnedAmount);
        Assert.Equal(777, g.Profile.Money);
        Shown(m, locked: false);
        // The next main menu reads the save again: an unlock kept only in memory would be undone.
        Assert.NotEqual(saved, File.ReadAllBytes(g.Host.SavePath));
        Assert.Contains("Detail_Crown", g.Reloaded().UnlockedcarsData!);
        // The crown is on show and unlocked, yet the saved look still has no detail.
        Assert.Equal(AdditionalCarDetail.None, g.Reloaded().AdditionalCarDetail);

        g.Click(m.saveCarConfigButton);
        var reloaded = g.Reloaded();
        Assert.Contains("Detail_Crown", reloaded.UnlockedcarsData!);
        Assert.Equal(AdditionalCarDetail.Crown, reloaded.AdditionalCarDetail);
    }

    /// <summary>
    /// Steps onto the first neon and back, because the lock display is refreshed by paging. Having
    /// no neon is reported under the shared dull id and must offer saving.
    /// </summary>
    [Fact]
    public void The_empty_choice_reports_dull_which_is_always_unlocked()
    {
        using var g = Open();
        var m = g.Garage;
        g.Click(m.neonsCategoryButton);
        g.Click(m.nextNeonButton);
        Shown(m, locked: true);
        g.Click(m.previousNeonButton);
        Assert.Equal(StaticVariables.DullElementId, m.currentlyInvestigatedElement);
        Shown(m, locked: false);
    }

    /// <summary>
    /// Two models on from DerbyCar is GoKart, and one step back from no trail wraps to Water, the
    /// last one. With every choice unlocked, saving keeps the panel open and raises no message.
    /// </summary>
    [Fact]
    public void Saving_unlocked_choices_writes_the_profile_without_a_message_and_stays_in_the_garage()
    {
        var p = GarageHost.ReturningPlayer();
        p.UnlockedcarsData!.AddRange(new[] { "GoKart_Cherry", "Trail_Water", "Icon_Panda" });
        using var g = Open(p);
        var m = g.Garage;
        g.Click(m.nextCarButton);
        g.Click(m.nextCarButton);
        g.Click(m.trailsCategoryButton);
        g.Click(m.previousTrailButton);
        g.Click(m.iconCategoryButton);
        for (var i = 0; i < (int)AdditionalCarNickIcon.Panda; i++) m.nextNickIconButton.onClick.Invoke();
        g.Click(m.saveCarConfigButton);

        var saved = g.Reloaded();
        Assert.Equal((CarId.GoKart, 0, AdditionalCarTrails.Water, AdditionalCarNickIcon.Panda), (saved.SelectedCar, saved.SelectedCarSkin, saved.AdditionalCarTrails, saved.AdditionalCarNickIcon));
        Assert.True(g.Menu.garagePanel.activeSelf);
        Assert.False(g.Menu.infoBoxController.gameObject.activeSelf);
    }

    /// <summary>
    /// Saving is decided for each choice separately: the unlocked star is stored, while the locked
    /// skin and neon keep their saved values and are named in the message.
    /// </summary>
    [Fact]
    public void Saving_with_locked_choices_stores_the_others_names_the_refused_ones_and_closes_the_garage()
    {
        var p = GarageHost.ReturningPlayer();
        p.UnlockedcarsData!.Add("Detail_Star");
        using var g = Open(p);
        var m = g.Garage;
        g.Click(m.nextSkinButton); // DerbyCar_Sunburst, locked
        g.Click(m.detailCategoryButton);
        // Pages backwards until the star comes up. The limit of 40 presses keeps a missing star
        // from looping for ever, and the check after it then reports the failure.
        for (var guard = 0; m.currentlySelectedDetail != AdditionalCarDetail.Star && guard < 40; guard++) g.Click(m.previousDetailButton);
        Assert.Equal(AdditionalCarDetail.Star, m.currentlySelectedDetail);
        g.Click(m.neonsCategoryButton);
        g.Click(m.nextNeonButton); // Red, locked
        m.saveCarConfigButton.onClick.Invoke(); // hidden while a locked element is on show; the save itself is what is under test

        Assert.Equal("Cannot save these elements:  car skin, neons,  because they're not unlocked yet.", g.Menu.infoBoxController.info.text);
        Assert.False(g.Menu.garagePanel.activeSelf);
        Assert.True(g.Menu.infoBoxController.gameObject.activeSelf);
        var saved = g.Reloaded();
        // Skin 0 and no neon are the values from before the save, so a refused choice leaves the
        // old one in place.
        Assert.Equal((CarId.DerbyCar, 0, AdditionalCarDetail.Star, AdditionalCarNeons.None), (saved.SelectedCar, saved.SelectedCarSkin, saved.AdditionalCarDetail, saved.AdditionalCarNeons));
    }

    /// <summary>
    /// The uneven spaces are part of the expected text. The words are joined as they are, and those
    /// for the icon and the neons end in a space while the next words begin with one, which gives
    /// the double spaces in the last case.
    /// </summary>
    public static TheoryData<string, string> RefusalCases => new()
    {
        { "detail", " car detail," },
        { "icon", " nickname icon, " },
        { "trail", " trails," },
        { "all", " car skin, car detail, nickname icon,  neons,  trails," },
    };

    /// <summary>
    /// One step away from the empty choice lands on a locked element in each category, and the same
    /// step from skin 0 on a locked skin. The message is the fixed start, the words of each refused
    /// kind and the fixed end.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusalCases))]
    public void Each_refused_kind_adds_its_own_words(string what, string words)
    {
        using var g = Open();
        var m = g.Garage;
        if (what is "all") m.nextSkinButton.onClick.Invoke();
        if (what is "detail" or "all") m.nextDetailButton.onClick.Invoke();
        if (what is "icon" or "all") m.nextNickIconButton.onClick.Invoke();
        if (what is "all") m.nextNeonButton.onClick.Invoke();
        if (what is "trail" or "all") m.nextTrailButton.onClick.Invoke();
        m.saveCarConfigButton.onClick.Invoke();
        Assert.Equal(CarSelectionMenu.RefusalStart + words + CarSelectionMenu.RefusalEnd, g.Menu.infoBoxController.info.text);
    }

    /// <summary>
    /// Reopening restores the selection from the profile but does not refresh the lock display, so
    /// the two disagree until the next paging step. The last clicks go away from the saved car and
    /// back to bring them together.
    /// </summary>
    [Fact]
    public void Reopening_after_a_locked_element_shows_the_saved_car_while_the_lock_display_keeps_its_last_state()
    {
        using var g = Open();
        var m = g.Garage;
        g.Click(m.nextCarButton); // F1Car_Cherry, locked
        Shown(m, locked: true);
        g.Click(m.trailsCategoryButton);
        g.Click(g.Menu.mainMenuButton);
        Assert.False(g.Menu.garagePanel.activeSelf);

        g.OpenGarage();
        Assert.Equal((CarId.DerbyCar, 0), (m.currentlySelectedCar, m.currentlySelectedCarSkinIndex));
        Assert.True(m.carVisualsUpdater.GetCar(CarId.DerbyCar)!.Car.CarSkins[0].activeSelf);
        Assert.True(m.carSelectionButtons.activeSelf);
        Assert.Equal("F1Car_Cherry", m.currentlyInvestigatedElement);
        Shown(m, locked: true);

        g.Click(m.nextSkinButton);
        g.Click(m.previousCarButton);
        g.Click(m.nextCarButton); // DerbyCar_Cherry again, unlocked
        Shown(m, locked: false);
    }

    /// <summary>
    /// Opening adds one listener to each of these buttons and closing takes it off again. A
    /// listener left behind would make one click act twice.
    /// </summary>
    [Fact]
    public void Closing_and_opening_the_garage_again_adds_no_listener_to_any_button()
    {
        using var g = Open();
        var m = g.Garage;
        var buttons = new[] { m.nextCarButton, m.previousCarButton, m.nextSkinButton, m.nextDetailButton, m.previousNeonButton, m.unlockElementButton, m.saveCarConfigButton, m.showHideStatsButton, m.carCategoryButton };
        var open = buttons.Select(b => b.onClick.listenerCount).ToList();
        g.Click(g.Menu.mainMenuButton);
        // Exactly one listener goes; others on the same button must stay.
        Assert.All(buttons.Zip(open), x => Assert.Equal(x.Second - 1, x.First.onClick.listenerCount));
        g.OpenGarage();
        Assert.Equal(open, buttons.Select(b => b.onClick.listenerCount));
        var before = m.currentlySelectedCar;
        g.Click(m.nextCarButton);
        // A doubled listener would move two models on instead of one.
        Assert.Equal(before.Next(), m.currentlySelectedCar);
    }

    /// <summary>
    /// Goes all the way from cards to the look built from the save. SuperSports is one step back
    /// from DerbyCar, and two cards are enough to unlock its first skin.
    /// </summary>
    [Fact]
    public void An_unlocked_element_is_what_the_next_race_drives()
    {
        var p = GarageHost.ReturningPlayer();
        p.OwnedCards!.Add(new CardStack { unlockableNameId = "SuperSports_Cherry", OwnedAmount = 2 });
        using var g = Open(p);
        var m = g.Garage;
        g.Click(m.previousCarButton);
        g.Click(m.unlockElementButton);
        g.Click(m.saveCarConfigButton);
        Assert.Equal(CarId.SuperSports, g.Reloaded().SelectedCar);
        Assert.Equal(new CarLook(CarId.SuperSports, 0, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, "Tester", 4, AdditionalCarTrails.None),
            CarLook.FromProfile(g.Reloaded()));
    }
}
