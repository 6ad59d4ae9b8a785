using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>
/// The options panel: nickname, the chase camera's six values, the steering scheme and the sound switch. The
/// panel is refilled from the profile and the preferences each time it opens; camera values, nickname and scheme
/// take effect on apply, the sound switch at once.
/// </summary>
public sealed class OptionsScreenController : Component
{
    /// <summary>Steering schemes in the order of the drop-down's entries.</summary>
    public static readonly string[] ControlSchemes =
    {
        StaticVariables.SteeringWheelKey, StaticVariables.SteeringSliderKey, StaticVariables.SteeringButtons,
    };

    /// <summary>The room server refuses longer nicknames.</summary>
    public const int MaxNicknameLength = Seedway.Net.Protocol.NetProtocol.MaxNicknameLength;

    public InputField nicknameInputUi = null!;
    public InputField camDistance = null!;
    public InputField camHeight = null!;
    public InputField camSmoothness = null!;
    public InputField camPosX = null!;
    public InputField camPosY = null!;
    public InputField camPosZ = null!;
    public Button applyChanges = null!;
    public Toggle soundToggle = null!;

    /// <summary>Shows the race's touch controls from the start rather than once a touch arrives.</summary>
    public Toggle? touchControlsToggle;
    public Dropdown controlScheme = null!;
    public Button controlSchemeHelp = null!;
    public Button cameraOptionsHelp = null!;
    public string controlsHelpText = "";
    public string cameraHelpText = "";

    /// <summary>Tells the player which camera values are not numbers; empty while all is well.</summary>
    public Text? errorLabel;

    /// <summary>The caption of each camera field, turned red while its text is not a number.</summary>
    public Dictionary<InputField, Text> fieldCaptions = new();

    private readonly Dictionary<Text, Color> captionColours = new();

    /// <summary>
    /// The values each camera field takes, in parse order (distance, height, smoothness, X, Y, Z), in metres but the
    /// smoothness: beyond them the camera sits inside the car, under the road or far off, or (smoothness 0) never
    /// moves; at 50 it follows in a single physics step.
    /// </summary>
    public static readonly (float Min, float Max)[] CameraRanges =
    {
        (1f, 30f), (0f, 15f), (0.5f, 50f), (-5f, 5f), (-3f, 5f), (-10f, 10f),
    };

    /// <summary>The camera fields with the names the player sees, in the order they are parsed.</summary>
    private (InputField field, string name)[] CameraFields =>
        new[]
        {
            (camDistance, FieldNames[0]), (camHeight, FieldNames[1]), (camSmoothness, FieldNames[2]),
            (camPosX, FieldNames[3]), (camPosY, FieldNames[4]), (camPosZ, FieldNames[5]),
        };

    /// <summary>Sets the engine's volume from the stored sound switch (1 when nothing is stored).</summary>
    public static void LoadSoundSettings() => AudioListener.volume = StoredVolume();

    private static float StoredVolume() => PlayerPrefs.GetFloat(StaticVariables.SoundSaveKey, 1f);

    public override void OnEnable()
    {
        ShowError(Array.Empty<string>(), Array.Empty<string>());
        InitCurrentCameraSettings();
        InitCurrentSoundSettings();
        InitCurrentNickNameSettings();
        InitCurrentControlScheme();

        applyChanges.onClick.AddListener(ApplyChanges);
        soundToggle.onValueChanged.AddListener(UpdateSoundSettings);
        touchControlsToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(StaticVariables.TouchControlsShownKey, 0) == 1);
        touchControlsToggle?.onValueChanged.AddListener(UpdateTouchControlsShown);
        controlSchemeHelp.onClick.AddListener(ShowControlsHelp);
        cameraOptionsHelp.onClick.AddListener(ShowCameraHelp);
    }

    public override void OnDisable()
    {
        applyChanges.onClick.RemoveListener(ApplyChanges);
        soundToggle.onValueChanged.RemoveListener(UpdateSoundSettings);
        touchControlsToggle?.onValueChanged.RemoveListener(UpdateTouchControlsShown);
        controlSchemeHelp.onClick.RemoveListener(ShowControlsHelp);
        cameraOptionsHelp.onClick.RemoveListener(ShowCameraHelp);
    }

    private void InitCurrentCameraSettings()
    {
        var cam = PlayerData.Instance.CameraSettings ?? new CameraSettings();
        camDistance.SetTextWithoutNotify(FloatText(cam.distance));
        camHeight.SetTextWithoutNotify(FloatText(cam.height));
        camSmoothness.SetTextWithoutNotify(FloatText(cam.smooth));
        camPosX.SetTextWithoutNotify(FloatText(cam.centerOffsetX));
        camPosY.SetTextWithoutNotify(FloatText(cam.centerOffsetY));
        camPosZ.SetTextWithoutNotify(FloatText(cam.centerOffsetZ));
    }

    private void InitCurrentSoundSettings() => soundToggle.SetIsOnWithoutNotify(StoredVolume() == 1f);

    private void InitCurrentNickNameSettings() => nicknameInputUi.SetTextWithoutNotify(PlayerData.Instance.PlayerNickName ?? "");

    private void InitCurrentControlScheme()
    {
        var stored = PlayerPrefs.GetString(StaticVariables.ControlThemeKey, StaticVariables.SteeringButtons);
        var index = Array.IndexOf(ControlSchemes, stored);
        if (index < 0)
        {
            // Failing here would leave the panel without its listeners, and apply is the only writer of the key.
            Log.Warning($"unknown steering scheme '{stored}' stored under {StaticVariables.ControlThemeKey}; showing {StaticVariables.SteeringButtons}, apply stores a known one");
            index = Array.IndexOf(ControlSchemes, StaticVariables.SteeringButtons);
        }
        controlScheme.SetValueWithoutNotify(index);
    }

    private void UpdateSoundSettings(bool on)
    {
        var volume = on ? 1f : 0f;
        AudioListener.volume = volume;
        PlayerPrefs.SetFloat(StaticVariables.SoundSaveKey, volume);
    }

    private static void UpdateTouchControlsShown(bool on) => PlayerPrefs.SetInt(StaticVariables.TouchControlsShownKey, on ? 1 : 0);

    /// <summary>Reads everything first; only when every camera value is a number in its range is anything applied and saved.</summary>
    private void ApplyChanges()
    {
        var values = new float[6];
        var notNumbers = new List<string>();
        var outOfRange = new List<string>();
        var fields = CameraFields;
        for (var i = 0; i < fields.Length; i++)
        {
            var (min, max) = CameraRanges[i];
            if (!TryParseFloat(fields[i].field.text, out values[i])) notNumbers.Add(fields[i].name);
            else if (values[i] < min || values[i] > max) outOfRange.Add(fields[i].name);
            else continue;
            MarkWrong(fields[i].field, true);
        }
        if (notNumbers.Count + outOfRange.Count > 0)
        {
            ShowError(notNumbers, outOfRange);
            return;
        }
        var schemeIndex = controlScheme.value;
        if (schemeIndex < 0 || schemeIndex >= ControlSchemes.Length) throw new NotImplementedException("not implemented");

        PlayerData.Instance.CameraSettings = new CameraSettings
        {
            distance = values[0],
            height = values[1],
            smooth = values[2],
            centerOffsetX = values[3],
            centerOffsetY = values[4],
            centerOffsetZ = values[5],
        };
        UpdateNickname(nicknameInputUi.text);
        UpdateControlScheme(schemeIndex);
        var menu = MainMenu.Instance;
        menu?.GoBackToMainMenu();
        try
        {
            PlayerDataSerializer.SaveToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the options could not be saved: {e.Message}");
            menu?.OpenInfoBox($"Your options are in use, but they could not be saved: {e.Message}");
        }
    }

    private static void UpdateNickname(string name) => PlayerData.Instance.PlayerNickName = name;

    private static void UpdateControlScheme(int index)
    {
        if (index < 0 || index >= ControlSchemes.Length) throw new NotImplementedException("not implemented");
        PlayerPrefs.SetString(StaticVariables.ControlThemeKey, ControlSchemes[index]);
    }

    private void ShowControlsHelp() => ShowHelp(controlsHelpText);

    private void ShowCameraHelp() => ShowHelp(cameraHelpText);

    /// <summary>The help over the options, which keep their unapplied edits: its OK returns to them.</summary>
    private static void ShowHelp(string text) => MainMenu.Instance?.OpenInfoBoxOver(text);

    private void ShowError(IReadOnlyList<string> notNumbers, IReadOnlyList<string> outOfRange)
    {
        foreach (var (field, _) in CameraFields)
            if (!notNumbers.Contains(NameOf(field)) && !outOfRange.Contains(NameOf(field))) MarkWrong(field, false);
        if (errorLabel == null) return;
        errorLabel.text = ErrorText(notNumbers, outOfRange);
    }

    /// <summary>"Height must be a number. Nothing was changed.", "Distance must be from 1 to 30. ...", or both joined.</summary>
    public static string ErrorText(IReadOnlyList<string> notNumbers, IReadOnlyList<string> outOfRange)
    {
        var parts = new List<string>();
        if (notNumbers.Count == 1) parts.Add($"{notNumbers[0]} must be a number");
        else if (notNumbers.Count > 1) parts.Add($"{string.Join(", ", notNumbers)} must be numbers");
        foreach (var name in outOfRange)
        {
            var (min, max) = CameraRanges[Array.IndexOf(FieldNames, name)];
            parts.Add($"{name} must be from {FloatText(min)} to {FloatText(max)}");
        }
        return parts.Count == 0 ? "" : string.Join("; ", parts) + ". Nothing was changed.";
    }

    private static readonly string[] FieldNames = { "Distance", "Height", "Smoothness", "Offset X", "Offset Y", "Offset Z" };

    private string NameOf(InputField field)
    {
        foreach (var (f, name) in CameraFields)
            if (f == field) return name;
        return "";
    }

    private void MarkWrong(InputField field, bool wrong)
    {
        if (!fieldCaptions.TryGetValue(field, out var caption)) return;
        if (!captionColours.ContainsKey(caption)) captionColours[caption] = caption.color;
        caption.color = wrong ? UiTheme.Danger : captionColours[caption];
    }

    /// <summary>A float as text in the device's number format; <see cref="TryParseFloat"/> reads it back.</summary>
    public static string FloatText(float value) => value.ToString(CultureInfo.CurrentCulture);

    /// <summary>A finite number in the device's number format; the empty text, NaN and infinities are not.</summary>
    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value) && float.IsFinite(value);
}
