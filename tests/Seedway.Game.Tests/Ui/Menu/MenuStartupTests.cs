/*
 * Starts the main menu on a MenuHost and checks what the first frames leave on screen, in the
 * profile and on disk. Start stops short of the frame that opens the welcome panel, so tests about
 * that moment use it and count frames themselves, while StartAndSettle serves those that need the
 * panel up. Tests about a returning player or a bad save put a TempDir under the host, so that one
 * step writes the save and a later start reads it. PlayerData, GameSettings, Jukebox and
 * ScreenFader are reached through static instances, so a host has to be started before they are
 * read.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Tests.Menu;

public class MenuStartupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_profile_is_made_from_the_chosen_settings_and_the_welcome_panel_opens_one_frame_later(bool dev)
    {
        using var host = new MenuHost(dev: dev).Start();
        var menu = host.Menu;

        // The settings holder chose its record before the profile start-up read it.
        Assert.NotNull(GameSettings.Instance);
        Assert.Equal(GameSettings.Instance!.CurrentSettings.DefaultMoney, PlayerData.Instance.Money);
        // The flag picks the settings record, seen here through its starting money: 5000 with dev,
        // 500 without.
        Assert.Equal(dev ? 5000 : 500, PlayerData.Instance.Money);
        // Start-up writes the new profile by itself, before any click.
        Assert.True(File.Exists(host.SavePath));
        Assert.False(menu.welcomeNameScreen.activeSelf);

        host.Frames(1);
        Assert.True(menu.welcomeNameScreen.activeInHierarchy);
        Assert.False(menu.mainButtons.activeSelf);
        Assert.False(menu.mainMenuButton.gameObject.activeSelf);

        // The proposal is in the field and in the profile, not saved yet.
        var field = host.Find<InputField>("Nickname Input");
        Assert.False(string.IsNullOrEmpty(field.text));
        Assert.Equal(field.text, PlayerData.Instance.PlayerNickName);
        // Reading the file afresh tells disk from memory: the file still holds "Driver" from the
        // first write.
        Assert.Equal("Driver", PlayerDataSerializer.ReadFile(host.SavePath).PlayerNickName);
    }

    [Fact]
    public void A_returning_player_gets_the_main_buttons_and_keeps_the_name()
    {
        // Declared before the hosts, so it is disposed after them and the directory is deleted
        // last.
        using var folder = new TempDir();
        // The block ends the first run before the second starts on the same folder, so the name
        // below has to come from the save file.
        using (var first = new MenuHost(folder.Path).StartAndSettle())
        {
            first.TypeInto(first.Find<InputField>("Nickname Input"), "Vroomhilda");
            first.Click(first.Find<Button>("Accept Button"));
            Assert.True(first.Menu.mainButtons.activeSelf);
        }

        using var host = new MenuHost(folder.Path).Start();
        var menu = host.Menu;
        // Five frames, where the welcome panel would need one, so a panel opening late is caught
        // too.
        host.Frames(5);
        Assert.Equal("Vroomhilda", PlayerData.Instance.PlayerNickName);
        Assert.True(menu.mainButtons.activeInHierarchy);
        Assert.False(menu.welcomeNameScreen.activeSelf);
        Assert.Equal("Vroomhilda", host.Find<Text>("Nickname").text);
    }

    [Fact]
    public void Every_panel_starts_hidden_and_the_version_label_shows_the_build()
    {
        using var host = new MenuHost().Start();
        var menu = host.Menu;
        // Checked before the first frame is run: with this new profile, welcomeNameScreen would be
        // active one frame later.
        foreach (var panel in new[] { menu.garagePanel, menu.shopPanel, menu.cupsPanel, menu.optionsPanel, menu.customRoomPanel, menu.roomInfoPanel, menu.welcomeNameScreen, menu.infoBoxController.gameObject })
            Assert.False(panel.activeSelf, $"{panel.name} is shown at the start");
        Assert.False(menu.mainMenuButton.gameObject.activeSelf);
        Assert.Null(menu.CurrentPanel);

        host.Frames(1);
        Assert.Equal("ver. " + Application.version, menu.version.text);
        // A label can hold the right text and still not be drawn, so the drawn screen is searched
        // as well.
        Assert.True(host.Backend.LastScreen.ShowsText("ver. " + Application.version));
    }

    [Fact]
    public void The_menu_fades_in_on_its_first_frame()
    {
        using var host = new MenuHost().Start();
        Assert.Equal(1, ScreenFader.Instance!.alpha);
        // A little longer than the 1.1 seconds a fade takes to complete.
        host.Loop.RunSeconds(1.2f);
        Assert.Equal(0, ScreenFader.Instance.alpha);
    }

    [Fact]
    public void The_menu_plays_its_music_and_its_buttons_click()
    {
        using var host = new MenuHost().StartAndSettle();
        var jukebox = Jukebox.Instance!;
        Assert.True(jukebox.source.isPlaying);
        Assert.Same(Content.GameSounds.MenuMusic, jukebox.source.clip);

        var effects = jukebox.SingleShotSoundPlayer.audioSource;
        // Measured as a difference, so one-shots already playing do not matter.
        var before = effects.oneShotsPlaying;
        host.Click(host.Find<Button>("Roll Name Button"));
        Assert.Equal(before + 1, effects.oneShotsPlaying);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_told_on_the_welcome_screen()
    {
        using var folder = new TempDir();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Save"));
        // The file must be in place before the host starts, because the profile is read during
        // start-up.
        File.WriteAllText(Path.Combine(folder.Path, "Save", "save.kzq"), "this is not a save file");
        using var host = new MenuHost(folder.Path).StartAndSettle();

        Assert.True(host.Menu.welcomeNameScreen.activeInHierarchy);
        var notice = host.Find<Text>("Notice");
        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Contains("could not be read", notice.text);
        // The unreadable save has to be kept under a name with "damaged" in it; its contents are
        // not compared.
        Assert.Contains(Directory.GetFiles(Path.Combine(folder.Path, "Save")), f => f.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void The_backdrop_track_comes_from_the_model_alone_and_holds_nothing_a_race_could_take()
    {
        using var host = new MenuHost().Start();
        var backdrop = EngineObject.FindObjectOfType<MenuBackdrop>()!;
        Assert.True(backdrop.Model.IsComplete);
        Assert.Empty(EngineObject.FindObjectsOfType<Collider>());
        Assert.Same(backdrop.Camera, Camera.main);

        // The car shows the looks of the profile the start-up made.
        var car = EngineObject.FindObjectOfType<MenuCar>()!;
        Assert.Equal(PlayerData.Instance.SelectedCar, car.Shown.CarId);
        Assert.True(car.Visuals!.GetCar(car.Shown.CarId)!.gameObject.activeInHierarchy);
        var yaw = car.transform.eulerAngles.Y;
        host.Loop.RunSeconds(1);
        Assert.NotEqual(yaw, car.transform.eulerAngles.Y);
    }
}

/// <summary>
/// A directory with a unique name, so tests running side by side do not meet each other's saves.
/// </summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("seedway-menu-").FullName;

    /// <summary>
    /// Inside this class Path means this property and hides System.IO.Path.
    /// </summary>
    public string Path { get; }

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException. It is swallowed so that
        // cleaning up does not fail a test, at the cost of a directory left behind.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
