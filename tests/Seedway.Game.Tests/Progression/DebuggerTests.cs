/*
 * Presses keys in a running main menu to check the developer shortcuts, which exist only when the
 * host is started with dev set. Tap sends a full press and release through the input backend, and
 * the tests then read the profile, the save file or the active scene. The shortcuts change the
 * profile in memory only, and they are ignored while a text field has focus.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Scenes;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Garage;

/// <summary>The developer tools of the main menu: keys in a development build, nothing in a release build.</summary>
public class DebuggerTests
{
    /// <summary>
    /// Runs a frame after the press and another after the release, so a tool listening for either
    /// one gets to see it.
    /// </summary>
    private static void Tap(GarageHost g, Key key)
    {
        g.Backend.PressKey(key);
        g.Loop.Step();
        g.Backend.ReleaseKey(key);
        g.Loop.Step();
    }

    [Fact]
    public void A_release_build_has_no_tools()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer()).Start();
        Assert.Null(EngineObject.FindObjectOfType<Debugger>());
        Tap(g, Key.F5);
        Tap(g, Key.Space);
        Assert.Empty(g.Profile.OwnedCards!);
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void F5_gives_999_cards_of_every_entry_and_F6_random_cups_without_saving()
    {
        var p = GarageHost.ReturningPlayer();
        // A stack that already exists must end at 999 like the rest, not at 1003 or as a second
        // entry.
        p.OwnedCards!.Add(new CardStack { unlockableNameId = "Icon_Bee", OwnedAmount = 4 });
        using var g = new GarageHost(p, dev: true).Start();
        // Taken before either key is used, so the comparison at the end covers both tools.
        var saved = File.ReadAllBytes(g.Host.SavePath);
        Tap(g, Debugger.AddAllCardsKey);
        // Compares in sequence, so the cards must follow the catalogue's order with exactly one
        // stack per entry.
        Assert.Equal(g.Catalogue.Unlockables.Select(u => (u.UnlockableNameId, 999)), g.Profile.OwnedCards!.Select(c => (c.unlockableNameId!, c.OwnedAmount)));

        // A fixed seed makes the random amounts repeat from run to run.
        EngineRandom.InitState(4);
        Tap(g, Debugger.RandomCupsKey);
        Assert.Equal(new[] { CupId.RegularGolden, CupId.RegularSilver, CupId.RegularBronze }, g.Profile.OwnedCups!.Select(c => c.CupId));
        Assert.All(g.Profile.OwnedCups!, c => Assert.InRange(c.OwnedAmount, 10, 99));
        Assert.Equal(saved, File.ReadAllBytes(g.Host.SavePath));

        // with every card the garage unlocks anything
        g.OpenGarage();
        g.Click(g.Garage.previousCarButton);
        Assert.True(g.Garage.unlockElementButton.interactable);
    }

    [Fact]
    public void Releasing_space_loads_the_test_race_which_plays_offline_but_not_while_typing()
    {
        using var g = new GarageHost(GarageHost.ReturningPlayer(), dev: true).Start();
        g.Click(g.Menu.optionsButton);
        var nickname = g.Menu.optionsPanel.GetComponent<OptionsScreenController>()!.nicknameInputUi;
        g.Click(nickname);
        // Makes sure the field really has focus; otherwise the ignored keys below would prove
        // nothing.
        Assert.True(nickname.isFocused);
        Tap(g, Key.Space);
        Tap(g, Key.F5);
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveSceneName);
        Assert.Empty(g.Profile.OwnedCards!);

        g.Click(g.Menu.mainMenuButton);
        // Establishes that the mode is still online, so the later change to offline must come from
        // the shortcut.
        Assert.Equal(GameMode.Online, GameSettings.GameMode);
        g.Backend.PressKey(Key.Space);
        g.Loop.Step();
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveSceneName); // on the release, not the press
        g.Backend.ReleaseKey(Key.Space);
        // Gives the scene change a few frames to complete after the release.
        g.Loop.RunFrames(3);
        Assert.Equal(GameMode.Offline, GameSettings.GameMode);
        Assert.Equal(StaticVariables.GameplayScene, SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Stand-in Race"));
    }
}
