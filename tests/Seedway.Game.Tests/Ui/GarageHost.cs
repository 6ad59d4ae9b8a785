/*
 * Lets garage and lootbox tests drive the real main menu through short helpers. A test constructs
 * the host, calls Start, then opens a panel and clicks its widgets; the panel properties look into
 * the running menu, so they are of use only after Start. The menu's panel builders are static
 * state: the constructor swaps them and Dispose puts the earlier ones back, so hosts that overlap
 * must be disposed in reverse order.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Scenes;
using Seedway.Game.Tests.Menu;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Tests.Garage;

/// <summary>
/// The real main menu with the garage and lootbox panels plugged in, on the headless backend (or a window), over
/// a profile written to the save file before the menu starts, so the menu loads it as a returning player's.
/// </summary>
internal sealed class GarageHost : IDisposable
{
    private readonly MenuPanelBuilders panelsBefore;

    public GarageHost(PlayerData? profile = null, bool dev = false, IBackend? window = null, string? folder = null)
    {
        panelsBefore = MainMenuScene.Panels;
        // Wraps the builders already in place instead of replacing them, and does so before the
        // menu is built from them.
        MainMenuScene.Panels = GaragePanel.WithLootboxPanels(panelsBefore);
        Host = new MenuHost(folder, dev, window);
        SceneManager.Register(GameplayOfflineScene.Name, GameplayOfflineScene.Build);
        // The save path comes from the menu host, so this must follow its creation, yet precede
        // Start, when the menu loads the file. With a null profile nothing is written.
        if (profile != null) PlayerDataSerializer.WriteFile(profile, Host.SavePath);
    }

    public MenuHost Host { get; }
    public FrameLoop Loop => Host.Loop;
    public HeadlessBackend Backend => Host.Backend;
    public MainMenu Menu => Host.Menu;
    public PlayerData Profile => PlayerData.Instance;

    /// <summary>
    /// Searched for at each access, so no reference to a component of an earlier menu is kept.
    /// </summary>
    public CarSelectionMenu Garage => Menu.garagePanel.GetComponent<CarSelectionMenu>()!;
    public LootBoxWindowController Shop => Menu.shopPanel.GetComponent<LootBoxWindowController>()!;
    public ChestOpeningSequenceController Presentation => Shop.chestOpeningSequenceController;
    public UnlockablesDatabaseController Catalogue => UnlockablesDatabaseController.Instance!;

    /// <summary>
    /// Returns the host itself, so that creation and start can be chained in one expression.
    /// </summary>
    public GarageHost Start()
    {
        Host.StartAndSettle();
        return this;
    }

    public void OpenGarage()
    {
        Host.Click(Menu.selectCarButton);
        // Failing here points at the opening of the panel instead of at a later click inside it.
        Assert.True(Menu.garagePanel.activeInHierarchy);
    }

    public void OpenShop()
    {
        Host.Click(Menu.shopButton);
        Assert.True(Menu.shopPanel.activeInHierarchy);
    }

    public void Click(Component widget) => Host.Click(widget);

    public T Find<T>(string objectName) where T : Component => Host.Find<T>(objectName);

    /// <summary>
    /// Inactive children are searched as well, so an offer is found even while the shop is closed;
    /// First throws if no offer has that kind.
    /// </summary>
    public T Offer<T>(LootBoxId kind) where T : Component =>
        Menu.shopPanel.GetComponentsInChildren<LootboxPurchaseController>(includeInactive: true).First(o => o.lootboxId == kind).gameObject.GetComponent<T>()!;

    /// <summary>
    /// The IsAlive test skips entries that were destroyed but are still listed.
    /// </summary>
    public OwnedLootBox OwnedEntry(LootBoxId kind) => Shop.displayedBoxes.Select(b => b.GetComponent<OwnedLootBox>()!).First(e => e.lootBoxId == kind && e.IsAlive);

    /// <summary>
    /// Reads the save file afresh, so a test sees what was really written and not the profile held
    /// in memory.
    /// </summary>
    public PlayerData Reloaded() => PlayerDataSerializer.ReadFile(Host.SavePath);

    /// <summary>A returning player's profile: the new-profile defaults with the given money and boxes.</summary>
    public static PlayerData ReturningPlayer(int money = 0, params (LootBoxId kind, int count)[] boxes) => new()
    {
        PlayerNickName = "Tester",
        SelectedCar = CarId.DerbyCar,
        SelectedCarSkin = 0,
        Money = money,
        Level = 4,
        Experience = 10,
        ExpGate = 1000,
        CameraSettings = new CameraSettings { distance = 6.5f, height = 2.6f, centerOffsetY = 0.9f, smooth = 6 },
        OwnedCups = new List<CupsRecord>(),
        OwnedCards = new List<CardStack>(),
        OwnedLootboxes = boxes.Select(b => new LootboxesRecord { LootboxId = b.kind, OwnedAmount = b.count }).ToList(),
        UnlockedcarsData = new List<string> { "DerbyCar_Cherry", StaticVariables.DullElementId },
    };

    public void Dispose()
    {
        // The host goes first, so the menu is gone before its panel builders are swapped back.
        Host.Dispose();
        MainMenuScene.Panels = panelsBefore;
    }
}
