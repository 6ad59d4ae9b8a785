using Seedway.Engine;

namespace Seedway.Game.Ai;

/// <summary>The list of bot names the spawner draws distinct names from.</summary>
public sealed class NamesDatabase
{
    public List<string> names = new();

    public List<string> Names => names;

    public string GetRandomName() => names[EngineRandom.Range(0, names.Count)];

    /// <summary>The names of data/botnames.json.</summary>
    public static NamesDatabase FromFile() => new() { names = new List<string>(BotNamesFile.Load().Names) };
}
