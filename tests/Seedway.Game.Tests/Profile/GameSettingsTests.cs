/*
 * Checks the game's stored preferences, the settings holder that lives in a scene, the fixed
 * numbers of several enumerations and the validation of the settings file. The code under test
 * keeps static state in Application, PlayerPrefs and GameSettings.Instance, so the constructor
 * points the configuration at a private folder and Dispose undoes that before the next test. The
 * holder test runs a headless frame loop, because holders are created while a scene is built and
 * the spare one is gone after a step.
 */
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own random folder and sees no
    /// preference stored by another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "seedway-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsTests()
    {
        // The folder has to be set before Reload, which would otherwise read the preferences of
        // the previous location.
        Application.configFolder = dir;
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        // The flag is static and one test sets it to true; left alone, it would change which
        // settings later tests get.
        Application.isDevelopmentBuild = false;
        PlayerPrefs.Reload();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void RegionDefaultsToEuropeAndAnEmptyStoredTextStaysEmpty()
    {
        Assert.Equal("eu", StaticVariables.ServerRegion());
        PlayerPrefs.SetString(StaticVariables.PreferredServerKey, "usw");
        Assert.Equal("usw", StaticVariables.ServerRegion());
        // A stored empty text differs from no stored text: only the missing key gives "eu".
        PlayerPrefs.SetString(StaticVariables.PreferredServerKey, "");
        Assert.Equal("", StaticVariables.ServerRegion());
    }

    [Fact]
    public void SteeringAndSoundDefaults()
    {
        Assert.Equal(StaticVariables.SteeringButtons, PlayerPrefs.GetString(StaticVariables.ControlThemeKey, StaticVariables.SteeringButtons));
        Assert.Equal(1f, PlayerPrefs.GetFloat(StaticVariables.SoundSaveKey, 1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SecondHolderRemovesItselfAndTheFirstChoiceStays(bool dev)
    {
        // Set before the scene builds its holders, since the flag decides between devSettings and
        // buildSettings.
        Application.isDevelopmentBuild = dev;
        using var loop = new FrameLoop(new HeadlessBackend());
        GameSettings? first = null, second = null;
        // This builder runs on each load of "S", so both variables are overwritten when the scene
        // is loaded again.
        SceneManager.Register("S", () =>
        {
            first = GameSettings.Create();
            second = GameSettings.Create();
        });
        loop.Start("S");
        loop.Step();
        Assert.Same(first, GameSettings.Instance);
        Assert.False(second!.gameObject.IsAlive);
        var file = SettingsFile.Load();
        // Same compares references, so this also needs SettingsFile.Load to return the instance
        // the holder already uses, not a newly parsed copy.
        Assert.Same(dev ? file.devSettings : file.buildSettings, GameSettings.Instance!.CurrentSettings);
        // a new scene's holder registers because the old one is gone
        var original = first;
        SceneManager.LoadScene("S");
        loop.Step();
        Assert.NotSame(original, GameSettings.Instance);
        Assert.True(GameSettings.Instance!.IsAlive);
    }

    [Fact]
    public void EnumerationValuesAreFixed()
    {
        // Saves store enumerations as plain integers, so renumbering a member would turn a
        // player's stored choice into another one. The gaps are checked too: 2 and 7 must not
        // become cups.
        Assert.Equal(99, (int)CupId.NoCup);
        Assert.Equal(3, (int)CupId.RegularBronze);
        Assert.False(Enum.IsDefined(typeof(CupId), 2));
        Assert.False(Enum.IsDefined(typeof(CupId), 7));
        Assert.False(Enum.IsDefined(typeof(GameMode), 0));
        Assert.Equal(36, (int)AdditionalCarDetail.YingYang);
        Assert.Equal(21, (int)AdditionalCarNickIcon.Dog);
        Assert.Equal(13, (int)CarId.SuperSports);
    }

    [Theory]
    [InlineData("\"defaultPlayers\": 4", "\"defaultPlayers\": 0", "defaultPlayers")]
    [InlineData("\"defaultPlayers\": 4", "\"defaultPlayers\": 9", "defaultPlayers")]
    [InlineData("\"gameVersion\": \"0.1\"", "\"gameVersion\": \"\"", "gameVersion")]
    [InlineData("\"defaultMoney\": 500", "\"defaultMoney\": -1", "defaultMoney")]
    [InlineData("\"defaultMoney\": 500", "\"defaultMoney\": 500, \"surprise\": 1", "surprise")]
    [InlineData("\"setRoomName\": \"Seedway room\",", "", "setRoomName")]
    public void WrongSettingsStopTheStartNamingTheField(string find, string replace, string field)
    {
        var json = File.ReadAllText(Path.Combine(Application.DataDirectory, SettingsFile.FileName));
        // Replace does nothing when the text is absent, so without this check an edited settings
        // file would leave the JSON valid and the failure hard to understand.
        Assert.Contains(find, json);
        var bad = json.Replace(find, replace);
        var e = Assert.Throws<DesignerDataException>(() => DesignerData.Parse<SettingsFile>(SettingsFile.FileName, bad));
        Assert.Contains(field, e.Message);
        Assert.Contains("settings.json", e.Message);
    }
}
