/*
 * Keeps one profile in memory and gives the game a single current instance of it.
 * PlayerDataInitializer fills that instance at start-up, either through
 * PlayerDataSerializer.LoadFromFile or with new values, and SaveToFile later writes whatever it
 * then holds. The properties only pass values through, so a change lasts beyond the session only
 * after a save.
 */
namespace Seedway.Game.Profile;

/// <summary>The player's whole progress. Field order is the save-file order.</summary>
public class PlayerData
{
    /// <summary>
    /// Null until start-up assigns a profile, and again after ClearInstance.
    /// </summary>
    private static PlayerData? instance;

    private int placeFinished;
    private CameraSettings? cameraSettings;
    private string? playerNickName;
    private CarId selectedCar;
    private int selectedCarSkin;
    private AdditionalCarDetail currentlySelectedDetail;
    private AdditionalCarNickIcon currentlySelectedCarNickIcon;
    private AdditionalCarTrails currentlySelectedCarTrail;
    private AdditionalCarNeons currentlySelectedCarNeons;
    private int money;
    /// <summary>
    /// The lists stay null on a bare PlayerData until a caller assigns them, so readers must allow
    /// for null as well as empty.
    /// </summary>
    private List<CupsRecord>? ownedCups;
    private List<LootboxesRecord>? ownedLootboxes;
    private List<CardStack>? ownedCards;
    private List<string>? unlockedCarsData;
    /// <summary>
    /// A new profile starts at level 1 with 80 experience and a gate of 100; a bare PlayerData has
    /// 0 in all three.
    /// </summary>
    private int level;
    private int experience;
    private int expGate;

    /// <summary>The current profile. Reading it before the profile start-up has run is a programming error.</summary>
    public static PlayerData Instance
    {
        get => instance ?? throw new InvalidOperationException("There is no current profile yet: the profile start-up has not run.");
        // Rejecting null means a profile once set can be replaced but not cleared here;
        // LoadFromFile assigns only after its read succeeds, so a failed load leaves the old one.
        set => instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a current profile exists.</summary>
    public static bool HasInstance => instance != null;

    public int PlaceFinished { get => placeFinished; set => placeFinished = value; }
    public CameraSettings? CameraSettings { get => cameraSettings; set => cameraSettings = value; }
    public string? PlayerNickName { get => playerNickName; set => playerNickName = value; }
    public CarId SelectedCar { get => selectedCar; set => selectedCar = value; }
    public int SelectedCarSkin { get => selectedCarSkin; set => selectedCarSkin = value; }
    /// <summary>
    /// This property and the next three differ in name from their fields; PlayerDataJson uses the
    /// field names as keys.
    /// </summary>
    public AdditionalCarDetail AdditionalCarDetail { get => currentlySelectedDetail; set => currentlySelectedDetail = value; }
    public AdditionalCarNickIcon AdditionalCarNickIcon { get => currentlySelectedCarNickIcon; set => currentlySelectedCarNickIcon = value; }
    public AdditionalCarTrails AdditionalCarTrails { get => currentlySelectedCarTrail; set => currentlySelectedCarTrail = value; }
    public AdditionalCarNeons AdditionalCarNeons { get => currentlySelectedCarNeons; set => currentlySelectedCarNeons = value; }
    public int Money { get => money; set => money = value; }
    public List<CupsRecord>? OwnedCups { get => ownedCups; set => ownedCups = value; }
    /// <summary>
    /// The list is stored by reference, so the initializer passes copied records to keep openings
    /// from changing its defaults.
    /// </summary>
    public List<LootboxesRecord>? OwnedLootboxes { get => ownedLootboxes; set => ownedLootboxes = value; }
    public List<CardStack>? OwnedCards { get => ownedCards; set => ownedCards = value; }
    public List<string>? UnlockedcarsData { get => unlockedCarsData; set => unlockedCarsData = value; }
    public int Level { get => level; set => level = value; }
    public int Experience { get => experience; set => experience = value; }
    public int ExpGate { get => expGate; set => expGate = value; }

    /// <summary>Drops the current profile (tests and tools that start from nothing).</summary>
    internal static void ClearInstance() => instance = null;
}
