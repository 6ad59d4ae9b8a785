/*
 * Gathers the fixed texts that separate parts of the game must agree on: preference keys, region
 * codes, tags, scene names and connection messages. Nothing here keeps state; ServerRegion is the
 * one member that does work, combining a key and a default from this list. Because the values are
 * constants, an assembly that uses them holds its own copy and must be rebuilt after a change.
 */
using Seedway.Engine;

namespace Seedway.Game.Profile;

/// <summary>Names and values the whole game refers to.</summary>
public static class StaticVariables
{
    public const string ControlThemeKey = "ControlMode";
    public const string SteeringWheelKey = "SteeringWheel";
    public const string SteeringSliderKey = "SteeringSlider";
    public const string SteeringButtons = "SteeringButtons";
    /// <summary>
    /// ServerRegion looks the stored choice up by this text, so changing it would leave earlier
    /// choices unfound and return "eu" instead.
    /// </summary>
    public const string PreferredServerKey = "PreferredServer";
    public const string PreferredServerIdOnList = "PreferredServerIdOnList";
    public const string EuropeServerKey = "eu";
    public const string UsaEastServerKey = "us";
    public const string UsaWestServerKey = "usw";
    public const string SoundSaveKey = "SoundVolume";

    /// <summary>1: the race shows its touch controls from the start; 0 or absent: only once a touch has arrived.</summary>
    public const string TouchControlsShownKey = "TouchControlsShown";
    public const string GrassPathTag = "GrassPath";
    public const string TurboPadTag = "TurboPad";
    public const string PlayerTag = "Player";
    public const string DullElementId = "dull";
    public const string MainMenuScene = "MainMenu";
    public const string GameplayScene = "Gameplay";
    public const string RaceSummaryScene = "RaceSummary";
    /// <summary>
    /// Equal to GameplayScene, so a scene's name alone cannot tell offline play from online play.
    /// </summary>
    public const string OfflineGameplayScene = "Gameplay";
    public const string ConnectedToMaster = "Connected to master server.";
    public const string Disconnected = "Disconnected.";
    public const string JoiningRoomFailedCreating = "Joining room failed. Creating!";
    public const string JoiningRoomFailed = "Joining room failed.";
    public const string RoomNeverStarted = "The room's race never started; the server sent its players back.";
    public const string JoinedRoom = "Room joined. Waiting for players. Race will automatically start when enough players found.";

    /// <summary>The preferred server region code, or "eu" when none is stored.</summary>
    public static string ServerRegion() => PlayerPrefs.GetString(PreferredServerKey, EuropeServerKey);
}
