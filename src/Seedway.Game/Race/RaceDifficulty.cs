using System.Text.Json.Serialization;

namespace Seedway.Game.Race;

/// <summary>How hard the bots of an offline race are to beat.</summary>
public enum RaceDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// What a difficulty does to the bots (data/race.json): factors on the tuning of the model each bot drives. Their
/// steering law stays the same at every difficulty.
/// </summary>
public sealed record BotDifficultySettings
{
    [JsonPropertyName("difficulty"), JsonRequired] public RaceDifficulty Difficulty { get; init; }

    /// <summary>Factor on the road force (the top speed).</summary>
    [JsonPropertyName("maxSpeed"), JsonRequired] public float MaxSpeed { get; init; } = 1f;

    /// <summary>Factor on the force in the grass.</summary>
    [JsonPropertyName("tyres"), JsonRequired] public float Tyres { get; init; } = 1f;

    /// <summary>Full tuning: what a difficulty missing from the data means.</summary>
    public static BotDifficultySettings Full(RaceDifficulty difficulty) => new() { Difficulty = difficulty };
}
