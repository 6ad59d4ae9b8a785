/*
 * Connects the custom-room panel's controls to the two launchers while the panel is enabled.
 * Option changes go straight into the custom launcher as they are made, so a join or create press
 * only checks the input, switches launchers, says whether a missing room may be made, and
 * connects. The switch comes before Connect, because the enabled launcher is the one meant to
 * answer the service. Quick match takes the other launcher and uses none of these options.
 */
using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Track;
using Seedway.Game.Ui;

namespace Seedway.Game.Online;

/// <summary>The online half of the custom-room panel: quick match, joining and creating rooms, and the room options.</summary>
public sealed partial class CustomLauncherMenu
{
    public Launcher launcher = null!;
    public CustomLauncher customLauncher = null!;

    public const string EmptyNameError = "room name cannot be empty.";

    partial void EnableOnline(ref bool available)
    {
        // Comes first: the slider setup below and the option handlers all go through
        // customLauncher.
        FindLaunchers();
        // The slider shows the size the launcher will use, which the settings chose.
        playerAmountSlider.SetValueWithoutNotify(customLauncher.maxPlayersPerRoom);
        // Written by hand because the silent slider update above does not run ChangePlayersAmount.
        playerCount.text = "PLAYERS: " + customLauncher.maxPlayersPerRoom.ToString(CultureInfo.InvariantCulture);
        joinRoomInput.onValueChanged.AddListener(UpdateRoomNameJoin);
        createRoomInput.onValueChanged.AddListener(UpdateRoomNameJoin);
        joinRoomButton.onClick.AddListener(JoinCustomRoomName);
        privateToggle.onValueChanged.AddListener(TogglePrivateRoom);
        useSeedToggle.onValueChanged.AddListener(ToggleUseCustomSeed);
        seedInput.onValueChanged.AddListener(UpdateCustomSeed);
        playerAmountSlider.onValueChanged.AddListener(ChangePlayersAmount);
        createRoomButton.onClick.AddListener(CreateCustomRoom);
        quickJoinButton.onClick.AddListener(FindAndJoinGame);
        // Tells the shared OnEnable to make the online buttons pressable and hide the note.
        available = true;
    }

    /// <summary>
    /// Mirrors EnableOnline pair by pair; a listener left behind would run twice per event after
    /// the panel is reopened.
    /// </summary>
    partial void DisableOnline()
    {
        joinRoomInput.onValueChanged.RemoveListener(UpdateRoomNameJoin);
        createRoomInput.onValueChanged.RemoveListener(UpdateRoomNameJoin);
        joinRoomButton.onClick.RemoveListener(JoinCustomRoomName);
        privateToggle.onValueChanged.RemoveListener(TogglePrivateRoom);
        useSeedToggle.onValueChanged.RemoveListener(ToggleUseCustomSeed);
        seedInput.onValueChanged.RemoveListener(UpdateCustomSeed);
        playerAmountSlider.onValueChanged.RemoveListener(ChangePlayersAmount);
        createRoomButton.onClick.RemoveListener(CreateCustomRoom);
        quickJoinButton.onClick.RemoveListener(FindAndJoinGame);
    }

    /// <summary>The scene's launchers; a menu built without them gets them on first opening of the panel.</summary>
    private void FindLaunchers()
    {
        // IsAlive is tested as well as null, since a reference can outlast the launcher it points
        // to.
        if (launcher != null && launcher.IsAlive && customLauncher != null && customLauncher.IsAlive) return;
        var controller = OnlineLaunchersController.Instance ?? OnlineLaunchersController.Build();
        launcher = controller.quickLauncher;
        customLauncher = controller.customLauncher;
    }

    private static OnlineLaunchersController Switch =>
        OnlineLaunchersController.Instance ?? throw new InvalidOperationException("the main menu has no online launchers");

    private void JoinCustomRoomName()
    {
        if (string.IsNullOrEmpty(joinRoomInput.text))
        {
            ShowEmptyNameError();
            return;
        }
        Switch.SwitchLauncherToCustom();
        // With the flag off, a failed join is only reported; with it on, OnJoinRoomFailed creates
        // the room.
        customLauncher.IsCreatingRoom = false;
        customLauncher.Connect();
    }

    private void CreateCustomRoom()
    {
        if (string.IsNullOrEmpty(createRoomInput.text))
        {
            ShowEmptyNameError();
            return;
        }
        // The text itself is checked, because the launcher keeps its last valid seed when the
        // field holds something else.
        if (useSeedToggle.isOn && SeedProblem(seedInput.text) is { } problem)
        {
            // over the create screen, which keeps what was typed
            MainMenu.Instance?.OpenInfoBoxOver(problem);
            return;
        }
        Switch.SwitchLauncherToCustom();
        customLauncher.IsCreatingRoom = true;
        customLauncher.Connect();
    }

    /// <summary>Why a typed seed cannot be the room's track, or null when it can.</summary>
    public static string? SeedProblem(string text)
    {
        // A leading minus is accepted, so "-5" passes; empty text, "1 000", "1.5" and 2147483648
        // (past the int range) are refused.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            return "The seed must be a whole number, like 1234.";
        var settings = TrackSettings.Load();
        if (TrackModel.IsRaceable(seed, settings)) return null;
        // Generates the track only to name the reason it failed.
        return string.Create(CultureInfo.InvariantCulture, $"Track {seed} cannot be raced ({TrackModel.Generate(seed, settings).Failure.Describe()}): try another seed.");
    }

    private static void ShowEmptyNameError()
    {
        var menu = MainMenu.Instance;
        menu?.GoBackToMainMenu();
        menu?.OpenInfoBox(EmptyNameError);
    }

    private void UpdateRoomNameJoin(string name) => customLauncher.RoomToConnectName = name;

    private void TogglePrivateRoom(bool value) => customLauncher.IsPrivate = value;

    private void ToggleUseCustomSeed(bool value) => customLauncher.UseCustomSeed = value;

    /// <summary>The typed seed becomes the room's seed; text that is no whole number leaves the last one.</summary>
    private void UpdateCustomSeed(string text)
    {
        // Typing "12" and then "12a" leaves 12 in the launcher; CreateCustomRoom refuses the text
        // if the seed toggle is on.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) customLauncher.CustomSeed = seed;
    }

    private void ChangePlayersAmount(float value)
    {
        // The cast drops any fraction and keeps the low eight bits: 4 stays 4 but 256 would become
        // 0, so the slider's range has to fit a byte.
        customLauncher.MaxPlayersPerRoom = unchecked((byte)(int)value);
        playerCount.text = "PLAYERS: " + value.ToString(CultureInfo.InvariantCulture);
    }

    private void FindAndJoinGame()
    {
        Switch.SwitchLauncherToDefault();
        var menu = MainMenu.Instance;
        menu?.GoBackToMainMenu();
        // Opened here because Launcher.Connect, unlike CustomLauncher.Connect, does not open the
        // room panel itself.
        menu?.OpenRoomInfoPanel();
        launcher.Connect();
    }
}
