using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game;

/// <summary>The game's process-wide state. A host that starts the game again in the same process (the tests do,
/// one after another) first puts it back as a fresh process has it.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        PlayerData.ClearInstance();
        PlayerDataSerializer.ReleaseHeldSave();
        PlayerDataInitializer.TakeSaveProblemNotice();
        GameSettings.GameMode = GameMode.Online;
        OfflineRaceOptions.Next = new OfflineRaceOptions();
        TrackController.useRandomSeed = false;
        TrackController.predeterminedSeed = 0;
        Car.TouchControls.ForgetTouches();
    }
}
