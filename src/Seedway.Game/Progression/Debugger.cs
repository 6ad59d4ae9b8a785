using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>
/// Developer tools of the main menu, present in development builds only: F5 gives a card stack of 999 for every
/// catalogue entry, F6 fills the cups with random counts, and releasing Space loads the offline test race. None of
/// them saves. Keys are ignored while a text input has the focus, so typing a name never fires them.
/// </summary>
public sealed class Debugger : Component, IScreenDrawable
{
    public const string Hint = "DEV   F5 all cards   F6 random cups   Space (release) offline test race";

    public const string TestSceneName = "GameplayOffline";
    public const Key AddAllCardsKey = Key.F5;
    public const Key RandomCupsKey = Key.F6;
    public const Key TestRaceKey = Key.Space;

    public override void Update()
    {
        if (IsTyping()) return;
        if (Input.GetKeyDown(AddAllCardsKey)) AddAllCards();
        if (Input.GetKeyDown(RandomCupsKey)) GenerateRandomCups();
        if (Input.GetKeyUp(TestRaceKey)) SceneManager.LoadScene(TestSceneName);
    }

    /// <summary>"Add all cards": a new card list with 999 cards of every catalogue entry, in catalogue order.</summary>
    public void AddAllCards()
    {
        var catalogue = UnlockablesDatabaseController.Instance;
        if (catalogue == null)
        {
            Log.Warning("add all cards: there is no catalogue in this scene");
            return;
        }
        var cards = new List<CardStack>();
        foreach (var u in catalogue.Unlockables) cards.Add(new CardStack { unlockableNameId = u.UnlockableNameId, OwnedAmount = 999 });
        PlayerData.Instance.OwnedCards = cards;
        Log.Info($"debugger: added 999 cards of each of {cards.Count} elements");
    }

    /// <summary>"Generate random cups": golden, silver and bronze cups, 10 to 99 of each.</summary>
    public void GenerateRandomCups()
    {
        PlayerData.Instance.OwnedCups = new List<CupsRecord>
        {
            new() { CupId = CupId.RegularGolden, OwnedAmount = EngineRandom.Range(10, 100) },
            new() { CupId = CupId.RegularSilver, OwnedAmount = EngineRandom.Range(10, 100) },
            new() { CupId = CupId.RegularBronze, OwnedAmount = EngineRandom.Range(10, 100) },
        };
        Log.Info("debugger: generated random cups");
    }

    public int SortOrder => 5;

    /// <summary>A quiet reminder of the keys along the bottom of the screen.</summary>
    public void DrawScreen(IScreenDrawer drawer)
    {
        var size = MathF.Max(11, drawer.Height / 56f);
        var m = drawer.MeasureText(Hint, size);
        drawer.DrawText(Hint, new System.Numerics.Vector2((drawer.Width - m.X) / 2, size * 1.6f), size, new Color(1, 1, 1, 0.45f));
    }

    private static bool IsTyping() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>The tools in a development build; nothing in a release build.</summary>
    public static Debugger? CreateForBuild()
    {
        if (!Application.isDevelopmentBuild) return null;
        return new GameObject("Debugger").AddComponent<Debugger>();
    }
}
