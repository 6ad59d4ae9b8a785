/*
 * Works the options panel by clicks and typed text and checks the places a change can land:
 * PlayerData in memory, the save file and PlayerPrefs. OpenOptions prepares a returning player and
 * opens the panel, and Options fetches its controller. The sound switch is stored as soon as it is
 * flipped, whereas the camera values, nickname and control scheme wait for Apply, which takes all
 * of them or none. xUnit makes a new instance of the class for each test case, so the folder and
 * the remembered culture belong to one case.
 */
using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Menu;

public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// Read when the instance is made, before a test body can switch the culture, so Dispose can
    /// put back what was there.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly TempDir folder = new();

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        folder.Dispose();
    }

    /// <summary>A returning player's menu with the options panel open.</summary>
    private MenuHost OpenOptions(Action? beforeStart = null)
    {
        // Accepting the name here makes the second start show the main buttons, where the options
        // button can be clicked.
        using (var first = new MenuHost(folder.Path).StartAndSettle())
            first.Click(first.Find<Button>("Accept Button"));
        var host = new MenuHost(folder.Path);
        // Runs before the menu starts, so a test can store preferences that start-up will read.
        beforeStart?.Invoke();
        host.StartAndSettle();
        host.Click(host.Menu.optionsButton);
        Assert.True(host.Menu.optionsPanel.activeInHierarchy);
        return host;
    }

    private static OptionsScreenController Options(MenuHost host) => host.Menu.optionsPanel.GetComponent<OptionsScreenController>()!;

    [Fact]
    public void With_nothing_stored_the_panel_shows_steering_buttons_and_sound_on_at_full_volume()
    {
        using var host = OpenOptions();
        var options = Options(host);
        // The two keys are still missing after a whole first run, so the values below are defaults
        // and not something stored earlier.
        Assert.False(PlayerPrefs.HasKey(StaticVariables.ControlThemeKey));
        Assert.False(PlayerPrefs.HasKey(StaticVariables.SoundSaveKey));
        // The index stands for a scheme: 0 is the steering wheel, 1 the slider and 2 the buttons,
        // as the tests that apply them show.
        Assert.Equal(2, options.controlScheme.value);
        Assert.True(host.Backend.LastScreen.ShowsText("Steering buttons"));
        Assert.True(options.soundToggle.isOn);
        Assert.Equal(1, AudioListener.volume);
    }

    [Fact]
    public void The_fields_show_the_profile_in_the_device_number_format()
    {
        // Must come before the panel opens, since the fields are filled then; 6.5 appears as
        // "6,5".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        using var host = OpenOptions();
        var options = Options(host);
        var cam = PlayerData.Instance.CameraSettings!;
        Assert.Equal(6.5f, cam.distance);
        Assert.Equal("6,5", options.camDistance.text);
        Assert.Equal(cam.height.ToString(CultureInfo.CurrentCulture), options.camHeight.text);
        Assert.Equal(PlayerData.Instance.PlayerNickName, options.nicknameInputUi.text);

        // In German format a dot groups thousands, so "7.25" parsed as it stands would become 725.
        // The field turns the dot into a comma, and 7.25 reaches the profile.
        host.TypeInto(options.camDistance, "7.25");
        Assert.Equal("7,25", options.camDistance.text);
        host.Click(options.applyChanges);
        Assert.Equal(7.25f, PlayerData.Instance.CameraSettings!.distance);
    }

    [Fact]
    public void Switching_the_sound_off_stores_it_at_once_and_the_panel_shows_it_next_time()
    {
        using var host = OpenOptions();
        var options = Options(host);
        host.Click(options.soundToggle);

        Assert.False(options.soundToggle.isOn);
        Assert.Equal(0, AudioListener.volume);
        // The fallback of 1 makes a missing key fail the check, so a stored 0 is really required.
        Assert.Equal(0, PlayerPrefs.GetFloat(StaticVariables.SoundSaveKey, 1));
        // Looks in the preferences file itself, to show that the switch reached the disk without
        // Apply.
        Assert.Contains("SoundVolume", File.ReadAllText(PlayerPrefs.FilePath));

        // Closed without applying: the switch stays stored.
        host.Click(host.Menu.mainMenuButton);
        host.Click(host.Menu.optionsButton);
        Assert.False(options.soundToggle.isOn);
    }

    [Fact]
    public void The_stored_sound_switch_sets_the_volume_when_the_menu_starts()
    {
        // The 0 is stored before the start, so the menu has to pick it up by itself; the toggle is
        // not touched.
        using var host = OpenOptions(() => PlayerPrefs.SetFloat(StaticVariables.SoundSaveKey, 0));
        Assert.Equal(0, AudioListener.volume);
        Assert.False(Options(host).soundToggle.isOn);
    }

    [Fact]
    public void Apply_takes_every_value_saves_the_profile_and_closes_the_panel()
    {
        using var host = OpenOptions();
        var options = Options(host);
        // The same order as the fields below. All six differ, so two values swapped on the way to
        // the profile would show, and each lies inside its field's range.
        var values = new[] { "9", "3.5", "4", "0.5", "1.25", "-2" };
        var fields = new[] { options.camDistance, options.camHeight, options.camSmoothness, options.camPosX, options.camPosY, options.camPosZ };
        for (var i = 0; i < fields.Length; i++) host.TypeInto(fields[i], values[i]);
        host.TypeInto(options.nicknameInputUi, "Ada");
        options.controlScheme.value = 0;

        host.Click(options.applyChanges);

        var saved = PlayerDataSerializer.ReadFile(host.SavePath);
        var cam = saved.CameraSettings!;
        // Exact comparison is sound here because these numbers have exact binary forms.
        Assert.Equal((9f, 3.5f, 4f, 0.5f, 1.25f, -2f), (cam.distance, cam.height, cam.smooth, cam.centerOffsetX, cam.centerOffsetY, cam.centerOffsetZ));
        Assert.Equal("Ada", saved.PlayerNickName);
        Assert.Equal(StaticVariables.SteeringWheelKey, PlayerPrefs.GetString(StaticVariables.ControlThemeKey));
        Assert.False(host.Menu.optionsPanel.activeSelf);
        Assert.True(host.Menu.mainButtons.activeSelf);
    }

    [Fact]
    public void Options_that_cannot_be_saved_are_in_use_and_the_player_is_told()
    {
        using var host = OpenOptions();
        var options = Options(host);
        var before = File.ReadAllBytes(host.SavePath);
        // From here on the save at this path is held, so Apply can change the profile in memory
        // but leaves the file byte for byte as it was.
        PlayerDataSerializer.HoldUnreadableSave(host.SavePath);
        host.TypeInto(options.camDistance, "12");
        host.Click(options.applyChanges);

        Assert.Equal(12f, PlayerData.Instance.CameraSettings!.distance);
        Assert.Equal(before, File.ReadAllBytes(host.SavePath));
        Assert.True(host.Menu.infoBoxController.gameObject.activeInHierarchy);
        Assert.Contains("could not be saved", host.Menu.infoBoxController.info.text);
    }

    [Fact]
    public void An_empty_nickname_is_accepted_and_saved_as_empty()
    {
        using var host = OpenOptions();
        var options = Options(host);
        // An empty text is a valid nickname, while in a camera field it is refused.
        host.TypeInto(options.nicknameInputUi, "");
        Assert.Equal("", options.nicknameInputUi.text);
        host.Click(options.applyChanges);
        Assert.Equal("", PlayerData.Instance.PlayerNickName);
        Assert.Equal("", PlayerDataSerializer.ReadFile(host.SavePath).PlayerNickName);
    }

    /// <summary>
    /// "NaN" and the infinities are texts that .NET parses as floats, and "1e40" exceeds the float
    /// maximum of about 3.4e38 and parses to infinity. A successful parse is therefore not enough:
    /// the result must also be finite.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e40")]
    public void A_camera_text_that_is_not_a_number_applies_nothing_and_names_the_field(string text)
    {
        using var host = OpenOptions();
        var options = Options(host);
        var savedBefore = File.ReadAllBytes(host.SavePath);
        var camBefore = PlayerData.Instance.CameraSettings!;
        var nameBefore = PlayerData.Instance.PlayerNickName;
        // These three edits are valid on their own. They must be held back as well, because one
        // bad field stops the whole Apply.
        host.TypeInto(options.camDistance, "11");
        host.TypeInto(options.nicknameInputUi, "Changed");
        options.controlScheme.value = 1;
        // Set on the field directly instead of typed, so that no handling of single keystrokes
        // comes before Apply.
        options.camHeight.text = text;

        host.Click(options.applyChanges);

        // Compares references: a refused Apply must not even put an equal copy in place of the
        // camera settings.
        Assert.Same(camBefore, PlayerData.Instance.CameraSettings);
        Assert.Equal(nameBefore, PlayerData.Instance.PlayerNickName);
        // The drop-down was set to 1 but nothing is stored yet; unlike the sound switch, it waits
        // for Apply.
        Assert.False(PlayerPrefs.HasKey(StaticVariables.ControlThemeKey));
        Assert.Equal(savedBefore, File.ReadAllBytes(host.SavePath));
        Assert.True(host.Menu.optionsPanel.activeInHierarchy);
        Assert.Contains("Height", options.errorLabel!.text);
        Assert.DoesNotContain("Distance", options.errorLabel.text);
        Assert.True(host.Backend.LastScreen.ShowsText("Height must be a number"));

        // Mending the field lets the same edits through.
        host.TypeInto(options.camHeight, "2");
        host.Click(options.applyChanges);
        Assert.Equal(11f, PlayerData.Instance.CameraSettings!.distance);
        Assert.Equal("Changed", PlayerData.Instance.PlayerNickName);
        Assert.Equal(StaticVariables.SteeringSliderKey, PlayerPrefs.GetString(StaticVariables.ControlThemeKey));
    }

    [Fact]
    public void An_unknown_stored_scheme_shows_the_default_and_apply_repairs_it()
    {
        // A stored text that matches no scheme must fall back to index 2 and not stop the panel
        // from opening.
        using var host = OpenOptions(() => PlayerPrefs.SetString(StaticVariables.ControlThemeKey, "Telepathy"));
        var options = Options(host);
        Assert.Equal(2, options.controlScheme.value);

        // The panel still works: its listeners are bound.
        host.Click(options.applyChanges);
        // Apply writes the scheme that is shown, which replaces the unknown text though the
        // drop-down was not touched.
        Assert.Equal(StaticVariables.SteeringButtons, PlayerPrefs.GetString(StaticVariables.ControlThemeKey));
        Assert.False(host.Menu.optionsPanel.activeSelf);
    }

    [Fact]
    public void A_help_text_shows_over_the_panel_and_its_OK_or_the_cross_returns_to_the_unapplied_edits()
    {
        using var host = OpenOptions();
        var options = Options(host);
        var name = PlayerData.Instance.PlayerNickName;
        // Serves as a probe: if closing the help filled the fields from the profile again, this
        // text would be gone.
        host.TypeInto(options.nicknameInputUi, "Not applied yet");

        host.Click(options.cameraOptionsHelp);
        Assert.True(host.Menu.infoBoxController.gameObject.activeInHierarchy);
        Assert.Equal(options.cameraHelpText, host.Menu.infoBoxController.info.text);
        Assert.True(host.Menu.mainMenuButton.gameObject.activeInHierarchy);
        // The help counts as the current panel while the options stay open behind it, and that is
        // why the cross closes the help first.
        Assert.Same(host.Menu.infoBoxController.gameObject, host.Menu.CurrentPanel);

        // OK closes the help alone: the options are there as they were left
        host.Click(host.Menu.infoBoxController.gameObject.GetComponentsInChildren<Button>().Single(b => b.name == "OK Button"));
        Assert.False(host.Menu.infoBoxController.gameObject.activeSelf);
        Assert.True(host.Menu.optionsPanel.activeInHierarchy);
        Assert.False(host.Menu.mainButtons.activeSelf);
        Assert.True(host.Menu.mainMenuButton.gameObject.activeInHierarchy);
        Assert.Equal("Not applied yet", options.nicknameInputUi.text);

        // so does the cross; a second press of it then closes the options
        host.Click(options.controlSchemeHelp);
        Assert.Equal(options.controlsHelpText, host.Menu.infoBoxController.info.text);
        host.Click(host.Menu.mainMenuButton);
        Assert.True(host.Menu.optionsPanel.activeInHierarchy);
        host.Click(options.applyChanges);
        Assert.Equal("Not applied yet", PlayerData.Instance.PlayerNickName);
        Assert.NotEqual(name, PlayerData.Instance.PlayerNickName);
        Assert.True(host.Menu.mainButtons.activeSelf);
        Assert.False(host.Menu.mainMenuButton.gameObject.activeSelf);
    }

    /// <summary>Each camera field: a text just below its range, its lowest, its highest, one just above.</summary>
    public static TheoryData<int, string, string, string, string, string> CameraRangeCases => new()
    {
        { 0, "-50", "1", "30", "31", "Distance must be from 1 to 30" },
        { 1, "-0.1", "0", "15", "16", "Height must be from 0 to 15" },
        { 2, "0", "0.5", "50", "51", "Smoothness must be from 0.5 to 50" },
        { 3, "-5.5", "-5", "5", "6", "Offset X must be from -5 to 5" },
        { 4, "-3.5", "-3", "5", "5.5", "Offset Y must be from -3 to 5" },
        { 5, "-11", "-10", "10", "11", "Offset Z must be from -10 to 10" },
    };

    /// <summary>
    /// The field number indexes the input fields, the label names and the camera values alike, so
    /// the order distance, height, smoothness, offset X, Y, Z must be the same in all of them and
    /// in CameraRangeCases.
    /// </summary>
    [Theory]
    [MemberData(nameof(CameraRangeCases))]
    public void A_camera_value_outside_its_range_is_refused_like_a_text_that_is_not_a_number(int field, string below, string lowest, string highest, string above, string message)
    {
        // The case texts and the expected messages use a dot, as in "0.5", so the test must not
        // depend on the machine's culture.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var host = OpenOptions();
        var options = Options(host);
        var fields = new[] { options.camDistance, options.camHeight, options.camSmoothness, options.camPosX, options.camPosY, options.camPosZ };
        var savedBefore = File.ReadAllBytes(host.SavePath);
        var camBefore = PlayerData.Instance.CameraSettings!;

        // A refused Apply leaves the panel open, so the second text goes into the same panel
        // without reopening it.
        foreach (var text in new[] { below, above })
        {
            host.TypeInto(fields[field], text);
            host.Click(options.applyChanges);
            Assert.Same(camBefore, PlayerData.Instance.CameraSettings);
            Assert.Equal(savedBefore, File.ReadAllBytes(host.SavePath));
            Assert.True(host.Menu.optionsPanel.activeInHierarchy);
            Assert.Equal(message + ". Nothing was changed.", options.errorLabel!.text);
        }
        Assert.True(host.Backend.LastScreen.ShowsText(message));

        // with a text that is not a number elsewhere, both are named in the one message
        var other = fields[(field + 1) % 6];
        var otherText = other.text;
        other.text = "";
        host.Click(options.applyChanges);
        // Texts that are not numbers are named first, whatever the field order. For field 0 the
        // message is "Height must be a number; Distance must be from 1 to 30. Nothing was
        // changed."
        Assert.Equal($"{new[] { "Distance", "Height", "Smoothness", "Offset X", "Offset Y", "Offset Z" }[(field + 1) % 6]} must be a number; {message}. Nothing was changed.", options.errorLabel!.text);
        // Without the old text back in place, the valid values below would be refused too.
        other.text = otherText;

        // Both ends of the range are accepted. A successful Apply closes the panel, so each round
        // opens it again, which must also clear the old error.
        foreach (var text in new[] { lowest, highest })
        {
            host.TypeInto(fields[field], text);
            host.Click(options.applyChanges);
            var cam = PlayerData.Instance.CameraSettings!;
            Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), new[] { cam.distance, cam.height, cam.smooth, cam.centerOffsetX, cam.centerOffsetY, cam.centerOffsetZ }[field]);
            Assert.False(host.Menu.optionsPanel.activeSelf);
            host.Click(host.Menu.optionsButton);
            Assert.Equal("", options.errorLabel!.text);
        }
    }

    [Fact]
    public void Reopening_the_panel_leaves_one_listener_of_its_own_on_each_control()
    {
        using var host = OpenOptions();
        var options = Options(host);
        // A local function, so the counts are read anew at each call.
        int[] Counts() => new[]
        {
            options.applyChanges.onClick.listenerCount, options.soundToggle.onValueChanged.listenerCount,
            options.controlSchemeHelp.onClick.listenerCount, options.cameraOptionsHelp.onClick.listenerCount,
        };
        var open = Counts();
        host.Click(host.Menu.mainMenuButton);
        // Closing takes away one listener per control, not all of them, so listeners that others
        // have added stay.
        Assert.Equal(open.Select(n => n - 1), Counts());
        // If closing left its listener behind, the four reopenings up to the last check would
        // bring each count to 4 above the first.
        for (var i = 0; i < 3; i++)
        {
            host.Click(host.Menu.optionsButton);
            host.Click(host.Menu.mainMenuButton);
        }
        host.Click(host.Menu.optionsButton);
        Assert.Equal(open, Counts());
    }
}
