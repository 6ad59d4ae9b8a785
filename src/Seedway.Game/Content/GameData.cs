using Seedway.Game.Profile;

namespace Seedway.Game.Content;

/// <summary>Loads and checks every designer data file once at start, so a bad file stops the start with its place.</summary>
public static class GameData
{
    /// <summary>Loaders of every data file; each subsystem adds its own here.</summary>
    private static readonly List<Action> loaders = new()
    {
        () => SettingsFile.Load(),
        () => ProfileData.Load(),
        () => Seedway.Game.Car.CarsFile.Load(),
        () => Seedway.Game.Track.TrackSettings.Load(),
        () => Progression.ProgressionData.Load(),
        () => Seedway.Game.Ai.BotNamesFile.Load(),
        () => Seedway.Game.Race.RaceSettings.Load(),
        () => Progression.CatalogueFile.Load(),
        () => Progression.LootboxesFile.Load().WarmUpPictures(),
        () => Online.RegionsFile.Load(),
    };

    /// <summary>Loads every file, side by side; a wrong file throws as if they had loaded one by one: the first
    /// wrong one in the list is the one reported.</summary>
    public static void LoadAll()
    {
        var loading = new Task[loaders.Count];
        for (var i = 0; i < loaders.Count; i++) loading[i] = Task.Run(loaders[i]);
        foreach (var t in loading) t.GetAwaiter().GetResult();
    }
}
