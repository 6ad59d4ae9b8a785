using System.Text.Json.Serialization;

namespace Seedway.Game.Content;

/// <summary>The designer data files' readers, made at build time: the start reads the files without first
/// working out every record's shape by reflection.</summary>
[JsonSerializable(typeof(Profile.SettingsFile))]
[JsonSerializable(typeof(Profile.ProfileData))]
[JsonSerializable(typeof(Seedway.Game.Car.CarsFile))]
[JsonSerializable(typeof(Seedway.Game.Track.TrackSettings))]
[JsonSerializable(typeof(Progression.ProgressionData))]
[JsonSerializable(typeof(Ai.BotNamesFile))]
[JsonSerializable(typeof(Race.RaceSettings))]
[JsonSerializable(typeof(Progression.CatalogueFile))]
[JsonSerializable(typeof(Progression.LootboxesFile))]
internal sealed partial class DesignerDataJson : JsonSerializerContext
{
}
