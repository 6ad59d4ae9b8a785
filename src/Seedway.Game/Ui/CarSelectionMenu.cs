/*
 * Drives the garage panel, where the player pages through car parts on a preview and saves a
 * combination. Paging updates the currentlySelected fields and the preview through
 * carVisualsUpdater, but not the player's data. The updater reports the element on show through an
 * event, and HandleLockedElements answers by offering either saving or unlocking.
 * SaveCarConfiguration checks each choice again, copies the unlocked ones into PlayerData and
 * writes the file. Listeners live from OnEnable to OnDisable, so the references must be assigned
 * before the panel is enabled.
 */
using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Ui;

/// <summary>
/// The garage panel: pages the preview car through models and skins, roof details, nickname icons, trails and
/// neons, shows the cards a locked element still needs, unlocks one whose cards are complete (free, not saved
/// here) and saves the chosen combination, refusing and naming the locked choices.
/// </summary>
public sealed class CarSelectionMenu : Component
{
    /// <summary>
    /// SaveCarConfiguration puts the names of the refused choices between these two parts.
    /// </summary>
    public const string RefusalStart = "Cannot save these elements: ";
    public const string RefusalEnd = " because they're not unlocked yet.";

    public CarVisualsUpdater carVisualsUpdater = null!;
    public Button nextCarButton = null!;
    public Button previousCarButton = null!;
    public Button nextSkinButton = null!;
    public Button nextDetailButton = null!;
    public Button previousDetailButton = null!;
    public Button nextNickIconButton = null!;
    public Button previousNickIconButton = null!;
    public Button nextTrailButton = null!;
    public Button previousTrailButton = null!;
    public Button nextNeonButton = null!;
    public Button previousNeonButton = null!;
    public Button carCategoryButton = null!;
    public Button detailCategoryButton = null!;
    public Button iconCategoryButton = null!;
    public Button trailsCategoryButton = null!;
    public Button neonsCategoryButton = null!;
    public Button showHideStatsButton = null!;
    public GameObject carSelectionButtons = null!;
    public GameObject detailSelectionButtons = null!;
    public GameObject nickIconSelectionButtons = null!;
    public GameObject neonSelectionButtons = null!;
    public GameObject trailSelectionButtons = null!;
    public Text missingCardsText = null!;
    public Button unlockElementButton = null!;
    public Button saveCarConfigButton = null!;
    public CarStatsUpdater statsUpdater = null!;
    public GameObject statsContainer = null!;
    /// <summary>
    /// The combination on show, which may include locked elements. It reaches PlayerData only in
    /// SaveCarConfiguration, so leaving without saving changes nothing there, and the next OnEnable
    /// loads the stored choices over it.
    /// </summary>
    public CarId currentlySelectedCar;
    public int currentlySelectedCarSkinIndex;
    public AdditionalCarDetail currentlySelectedDetail;
    public AdditionalCarNickIcon currentlySelectedCarNickIcon;
    public AdditionalCarTrails currentlySelectedCarTrail;
    public AdditionalCarNeons currentlySelectedCarNeons;
    /// <summary>
    /// The name the updater reported last. The card count and the unlock button both act on this
    /// element, whichever category is open.
    /// </summary>
    public string currentlyInvestigatedElement = "";

    public override void OnEnable()
    {
        // Without player data the panel still opens, with the selection fields as they were.
        if (PlayerData.HasInstance) LoadSelectedCar();
        ChangeSubCategory(carSelectionButtons);
        SubAllEvents();
        // Attached after the stored choices are loaded, so names the updater reports during
        // loading do not reach the lock check. The matching removal is in UnsubAllEvents.
        carVisualsUpdater.OnInvestigatedElementChanged += HandleLockedElements;
    }

    public override void OnDisable() => UnsubAllEvents();

    /// <summary>
    /// Each listener added here needs its removal in UnsubAllEvents. One left behind would be added
    /// again on the next OnEnable, and a single click would then page twice.
    /// </summary>
    private void SubAllEvents()
    {
        nextCarButton.onClick.AddListener(SelectNextCar);
        previousCarButton.onClick.AddListener(SelectPreviousCar);
        nextSkinButton.onClick.AddListener(SelectNextSkin);
        nextDetailButton.onClick.AddListener(SelectNextDetail);
        previousDetailButton.onClick.AddListener(SelectPreviousDetail);
        nextNickIconButton.onClick.AddListener(SelectNextCarIcon);
        previousNickIconButton.onClick.AddListener(SelectPreviousCarIcon);
        nextTrailButton.onClick.AddListener(SelectNextTrail);
        previousTrailButton.onClick.AddListener(SelectPreviousTrail);
        nextNeonButton.onClick.AddListener(SelectNextNeon);
        previousNeonButton.onClick.AddListener(SelectPreviousNeon);
        carCategoryButton.onClick.AddListener(OpenCarsSubcategory);
        detailCategoryButton.onClick.AddListener(OpenDetailsSubcategory);
        iconCategoryButton.onClick.AddListener(OpenNickIconSubcategory);
        trailsCategoryButton.onClick.AddListener(OpenTrailSubcategory);
        neonsCategoryButton.onClick.AddListener(OpenNeonSubcategory);
        unlockElementButton.onClick.AddListener(UnlockElement);
        saveCarConfigButton.onClick.AddListener(SaveCarConfiguration);
        showHideStatsButton.onClick.AddListener(ShowHideStats);
    }

    private void UnsubAllEvents()
    {
        nextCarButton.onClick.RemoveListener(SelectNextCar);
        previousCarButton.onClick.RemoveListener(SelectPreviousCar);
        nextSkinButton.onClick.RemoveListener(SelectNextSkin);
        nextDetailButton.onClick.RemoveListener(SelectNextDetail);
        previousDetailButton.onClick.RemoveListener(SelectPreviousDetail);
        nextNickIconButton.onClick.RemoveListener(SelectNextCarIcon);
        previousNickIconButton.onClick.RemoveListener(SelectPreviousCarIcon);
        nextTrailButton.onClick.RemoveListener(SelectNextTrail);
        previousTrailButton.onClick.RemoveListener(SelectPreviousTrail);
        nextNeonButton.onClick.RemoveListener(SelectNextNeon);
        previousNeonButton.onClick.RemoveListener(SelectPreviousNeon);
        carCategoryButton.onClick.RemoveListener(OpenCarsSubcategory);
        detailCategoryButton.onClick.RemoveListener(OpenDetailsSubcategory);
        iconCategoryButton.onClick.RemoveListener(OpenNickIconSubcategory);
        trailsCategoryButton.onClick.RemoveListener(OpenTrailSubcategory);
        neonsCategoryButton.onClick.RemoveListener(OpenNeonSubcategory);
        unlockElementButton.onClick.RemoveListener(UnlockElement);
        saveCarConfigButton.onClick.RemoveListener(SaveCarConfiguration);
        showHideStatsButton.onClick.RemoveListener(ShowHideStats);
        carVisualsUpdater.OnInvestigatedElementChanged -= HandleLockedElements;
    }

    private void LoadSelectedCar()
    {
        // Goes through the same Select methods as the buttons, so the fields, the preview and the
        // stat bars are set together.
        var p = PlayerData.Instance;
        SelectCar(p.SelectedCar, p.SelectedCarSkin);
        SelectDetail(p.AdditionalCarDetail);
        SelectCarIcon(p.AdditionalCarNickIcon);
        SelectNeon(p.AdditionalCarNeons);
        SelectTrail(p.AdditionalCarTrails);
    }

    // ---- selection ----

    private void SelectCar(CarId carId, int skin)
    {
        carVisualsUpdater.SelectCar(carId, skin);
        currentlySelectedCar = carId;
        currentlySelectedCarSkinIndex = skin;
        // Either the controller or the car's record may be missing. The car is still selected
        // then, and only the stat bars keep their previous values.
        var parameters = CarTuningController.Instance?.GetParameters(carId);
        if (parameters != null) statsUpdater.UpdateStats(parameters);
        else Log.Warning($"garage: no tuning record for {carId}, the stat bars stay as they are");
    }

    private void SelectDetail(AdditionalCarDetail id)
    {
        currentlySelectedDetail = id;
        carVisualsUpdater.SelectCarDetail(id);
    }

    private void SelectNeon(AdditionalCarNeons id)
    {
        currentlySelectedCarNeons = id;
        carVisualsUpdater.SelectNeons(id);
    }

    private void SelectTrail(AdditionalCarTrails id)
    {
        currentlySelectedCarTrail = id;
        carVisualsUpdater.SelectTrails(id);
    }

    private void SelectCarIcon(AdditionalCarNickIcon id)
    {
        currentlySelectedCarNickIcon = id;
        // The icon is previewed together with the player's nickname and level; without player data
        // an empty name and level 0 stand in.
        var p = PlayerData.HasInstance ? PlayerData.Instance : null;
        carVisualsUpdater.SelectNickNameAndIcon(id, p?.PlayerNickName ?? "", p?.Level ?? 0);
    }

    /// <summary>
    /// A new model starts at skin 0, because the index of the previous car's skin may not exist on
    /// this one.
    /// </summary>
    private void SelectNextCar() => SelectCar(currentlySelectedCar.Next(), 0);

    private void SelectPreviousCar() => SelectCar(currentlySelectedCar.Previous(), 0);

    private void SelectNextSkin()
    {
        // Wraps past the last skin: with 3 skins the index goes 0, 1, 2, 0. A car the updater does
        // not find counts as having 0 skins, which also gives index 0.
        var skin = currentlySelectedCarSkinIndex + 1;
        var skins = carVisualsUpdater.GetCar(currentlySelectedCar)?.Car.CarSkins.Count ?? 0;
        if (skin > skins - 1) skin = 0;
        SelectCar(currentlySelectedCar, skin);
    }

    private void SelectNextDetail() => SelectDetail(currentlySelectedDetail.Next());

    private void SelectPreviousDetail() => SelectDetail(currentlySelectedDetail.Previous());

    private void SelectNextCarIcon() => SelectCarIcon(currentlySelectedCarNickIcon.Next());

    private void SelectPreviousCarIcon() => SelectCarIcon(currentlySelectedCarNickIcon.Previous());

    private void SelectNextTrail() => SelectTrail(currentlySelectedCarTrail.Next());

    private void SelectPreviousTrail() => SelectTrail(currentlySelectedCarTrail.Previous());

    private void SelectNextNeon() => SelectNeon(currentlySelectedCarNeons.Next());

    private void SelectPreviousNeon() => SelectNeon(currentlySelectedCarNeons.Previous());

    // ---- sub-categories ----

    private void ChangeSubCategory(GameObject group)
    {
        // Hides all five groups before showing the chosen one, so no caller needs to know which
        // was open. A new group has to be added to this list, or it would stay visible beside the
        // others.
        carSelectionButtons.SetActive(false);
        detailSelectionButtons.SetActive(false);
        neonSelectionButtons.SetActive(false);
        nickIconSelectionButtons.SetActive(false);
        trailSelectionButtons.SetActive(false);
        group.SetActive(true);
    }

    private void OpenCarsSubcategory() => ChangeSubCategory(carSelectionButtons);

    private void OpenDetailsSubcategory() => ChangeSubCategory(detailSelectionButtons);

    private void OpenNickIconSubcategory() => ChangeSubCategory(nickIconSelectionButtons);

    private void OpenTrailSubcategory() => ChangeSubCategory(trailSelectionButtons);

    private void OpenNeonSubcategory() => ChangeSubCategory(neonSelectionButtons);

    // ---- locks ----

    private static UnlockablesDatabaseController Catalogue =>
        UnlockablesDatabaseController.Instance ?? throw new InvalidOperationException("the garage needs the catalogue of unlockable elements");

    private void HandleLockedElements(string name)
    {
        Log.Info(name);
        currentlyInvestigatedElement = name;
        // The catalogue decides between two layouts: an unlocked element shows only the save
        // button, a locked one the unlock button and the card count. This covers just the element
        // reported last. A locked neon may still be selected while an unlocked trail is on show,
        // which is why saving checks every choice again.
        var unlocked = Catalogue.IsUnlocked(name);
        unlockElementButton.gameObject.SetActive(!unlocked);
        missingCardsText.gameObject.SetActive(!unlocked);
        saveCarConfigButton.gameObject.SetActive(unlocked);
        if (!unlocked) ProcessLockedElement();
    }

    private void ProcessLockedElement()
    {
        // Called only for a locked element, after currentlyInvestigatedElement has been set, since
        // both the requirement and the owned stack are looked up by that name.
        var required = Catalogue.GetCardsRequiredToUnlock(currentlyInvestigatedElement);
        var owned = 0;
        foreach (var stack in PlayerData.Instance.OwnedCards ?? new List<CardStack>())
        {
            // The name must match exactly, including case, and the first matching stack counts.
            // With no match, or no card list at all, the player owns 0.
            if (!string.Equals(stack.unlockableNameId, currentlyInvestigatedElement, StringComparison.Ordinal)) continue;
            owned = stack.OwnedAmount;
            break;
        }
        // With 3 of 10 cards the text reads 3/10 and the button is visible but cannot be pressed;
        // from 10 on it can.
        unlockElementButton.interactable = owned >= required;
        missingCardsText.text = owned.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Unlocks the element on show and saves; the cards stay and no money is taken.</summary>
    private void UnlockElement()
    {
        (PlayerData.Instance.UnlockedcarsData ??= new List<string>()).Add(currentlyInvestigatedElement);
        // The name is already in the player's list in memory at this point, so the file written
        // here includes it.
        PlayerDataSerializer.TrySaveToFile("the unlocked element");
        // Runs the lock check again for the same name, so the buttons and the card count follow
        // the catalogue's answer after the unlock.
        HandleLockedElements(currentlyInvestigatedElement);
    }

    private void SaveCarConfiguration()
    {
        var p = PlayerData.Instance;
        var v = carVisualsUpdater;
        var message = RefusalStart;
        var refused = false;
        // Each of the five choices is judged on its own: an unlocked one is stored even if another
        // is refused, and a refused one leaves the stored value as it was. Model and skin count as
        // one choice, so a locked skin also keeps the previous car.
        if (v.IsCarUnlocked(currentlySelectedCar, currentlySelectedCarSkinIndex))
        {
            p.SelectedCar = currentlySelectedCar;
            Log.Info("selected car? " + currentlySelectedCar);
            p.SelectedCarSkin = currentlySelectedCarSkinIndex;
            Log.Info("selected car skin? " + currentlySelectedCarSkinIndex.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            message += " car skin,";
            refused = true;
        }
        if (v.IsDetailUnlocked(currentlySelectedDetail))
        {
            p.AdditionalCarDetail = currentlySelectedDetail;
            Log.Info("selected detail? " + currentlySelectedDetail);
        }
        else
        {
            message += " car detail,";
            refused = true;
        }
        if (v.IsCarNickIconUnlocked(currentlySelectedCarNickIcon))
        {
            p.AdditionalCarNickIcon = currentlySelectedCarNickIcon;
            Log.Info("selected nickicon? " + currentlySelectedCarNickIcon);
        }
        else
        {
            message += " nickname icon, ";
            refused = true;
        }
        if (v.IsCarNeonUnlocked(currentlySelectedCarNeons))
        {
            p.AdditionalCarNeons = currentlySelectedCarNeons;
            Log.Info("selectedNeons? " + currentlySelectedCarNeons);
        }
        else
        {
            message += " neons, ";
            refused = true;
        }
        if (v.IsTrailUnlocked(currentlySelectedCarTrail))
        {
            p.AdditionalCarTrails = currentlySelectedCarTrail;
            Log.Info("selected trails? " + currentlySelectedCarTrail);
        }
        else
        {
            message += " trails,";
            refused = true;
        }

        // May be null when no main menu exists. Saving still goes ahead then, only without any
        // message on screen.
        var menu = MainMenu.Instance;
        if (refused)
        {
            // The menu is brought back first and the box opened after it. There is no return here:
            // the accepted choices still have to be written below.
            menu?.GoBackToMainMenu();
            menu?.OpenInfoBox(message + RefusalEnd);
        }
        // Only file and access errors are handled here; any other exception passes to the caller.
        // The choices already copied into PlayerData are not rolled back, so they stay in effect
        // for the running game, as the message tells the player.
        try
        {
            PlayerDataSerializer.SaveToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the car could not be saved: {e.Message}");
            if (menu == null) return;
            menu.GoBackToMainMenu();
            // Repeats the refusal in front of the save error, so one box carries both messages
            // when some choices were locked and the write failed as well.
            menu.OpenInfoBox((refused ? message + RefusalEnd + "\n\n" : "") + $"Your car is in use, but it could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// Flips the container's own flag. Changing category does not touch it, so the stats stay open
    /// or closed while the player moves between groups.
    /// </summary>
    private void ShowHideStats() => statsContainer.SetActive(!statsContainer.activeSelf);
}
