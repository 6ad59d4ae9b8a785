/*
 * Holds the game's deployment values in two records, one for builds and one for development, both
 * filled from a single JSON file. SettingsFile.Load asks DesignerData for that file, and the
 * serializer writes straight into the public fields. Validation starts at SettingsFile, which
 * passes one DataCheck to both records in turn. Other code reads the values through the get-only
 * properties.
 */
using System.Text.Json.Serialization;
using Seedway.Game.Content;

namespace Seedway.Game.Profile;

/// <summary>Deployment values of one kind of build; designer data, read only by the game.</summary>
public sealed class Settings : IDesignerData
{
    /// <summary>
    /// System.Text.Json skips public fields unless JsonInclude marks them. JsonRequired makes
    /// loading fail when the key is absent; a field without it keeps its initial value, so a
    /// missing defaultLevel stays 0.
    /// </summary>
    [JsonInclude, JsonRequired] public byte defaultPlayers;
    [JsonInclude, JsonRequired] public byte setCustomPlayers;
    [JsonInclude, JsonRequired] public string setRoomName = "";
    [JsonInclude, JsonRequired] public int defaultMoney;
    [JsonInclude, JsonRequired] public bool alwaysInitSave;
    [JsonInclude] public int defaultLevel;
    [JsonInclude] public int defaultExp;
    [JsonInclude] public int defaultExpGate;
    [JsonInclude, JsonRequired] public string gameVersion = "";

    /// <summary>Invitation to the game's chat server, opened by the main menu; empty hides the menu's chat button.</summary>
    [JsonInclude] public string discordLink = "";

    /// <summary>
    /// Without JsonIgnore the serializer would count these properties as further JSON members
    /// beside the fields they return.
    /// </summary>
    [JsonIgnore] public byte DefaultPlayers => defaultPlayers;
    [JsonIgnore] public byte SetCustomPlayers => setCustomPlayers;
    [JsonIgnore] public string SetRoomName => setRoomName;
    [JsonIgnore] public int DefaultMoney => defaultMoney;
    [JsonIgnore] public bool AlwaysInitSave => alwaysInitSave;
    [JsonIgnore] public int DefaultLevel => defaultLevel;
    [JsonIgnore] public int DefaultExp => defaultExp;
    [JsonIgnore] public int DefaultExpGate => defaultExpGate;
    [JsonIgnore] public string GameVersion => gameVersion;
    [JsonIgnore] public string DiscordLink => discordLink;

    /// <summary>Rooms hold at most this many players: the starting grid has eight slots.</summary>
    public const int MaxRoomPlayers = 8;

    public void Validate(DataCheck check) => Validate(check, "settings");

    /// <summary>
    /// The order matters: uri is only usable once TryCreate has succeeded. A relative path fails
    /// there, and a mailto address fails the scheme test.
    /// </summary>
    private static bool IsWebLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    public void Validate(DataCheck check, string entry)
    {
        check.InRange(defaultPlayers, 1, MaxRoomPlayers, entry, nameof(defaultPlayers));
        check.InRange(setCustomPlayers, 1, MaxRoomPlayers, entry, nameof(setCustomPlayers));
        check.NotEmpty(setRoomName, entry, nameof(setRoomName));
        // A name of 32 characters passes and one of 33 does not.
        check.Require(setRoomName.Length <= 32, entry, nameof(setRoomName), "must be at most 32 characters");
        check.AtLeast(defaultMoney, 0, entry, nameof(defaultMoney));
        check.NotEmpty(gameVersion, entry, nameof(gameVersion));
        // The empty case is tested first because IsWebLink rejects an empty text, which is a
        // permitted value here.
        check.Require(discordLink.Length == 0 || IsWebLink(discordLink), entry, nameof(discordLink), "must be an http or https address, or empty for no chat link");
    }
}

/// <summary>The two settings records of data/settings.json.</summary>
public sealed class SettingsFile : IDesignerData
{
    public const string FileName = "settings.json";

    [JsonInclude, JsonRequired] public Settings buildSettings = null!;
    [JsonInclude, JsonRequired] public Settings devSettings = null!;

    public void Validate(DataCheck check)
    {
        // The field name goes along as the entry, so a finding tells which of the two records it
        // concerns.
        buildSettings.Validate(check, nameof(buildSettings));
        devSettings.Validate(check, nameof(devSettings));
    }

    public static SettingsFile Load() => DesignerData.Load<SettingsFile>(FileName);
}
