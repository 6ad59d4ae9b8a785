using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>
/// Brings the cars onto the starting grid once the track exists, fades the screen in, and asks for the countdown
/// when every car is ready.
/// </summary>
public sealed partial class GameController : Component
{
    public Template? playerTemplate;
    public Template? aiPlayerTemplate;
    public int numberOfAiPlayers;
    public NamesDatabase botNames = new();
    public int carsReady;

    /// <summary>When set, the player's car is steered by the bots' driver with these bounds.</summary>
    public BotTemplateSettings? autopilot;

    /// <summary>Seconds of real time from the last car ready to the countdown.</summary>
    public const float CountdownDelay = 1f;

    private bool listening;
    private readonly List<GameObject> spawned = new();

    /// <summary>The cars this spawner placed, the player's first.</summary>
    public IReadOnlyList<GameObject> Spawned => spawned;

    public override void OnEnable()
    {
        if (listening) return;
        CarController.OnCarReady += TryStartingRace;
        listening = true;
        EnableOnline();
    }

    public override void OnDisable()
    {
        if (!listening) return;
        CarController.OnCarReady -= TryStartingRace;
        listening = false;
        DisableOnline();
    }

    public override void Start() => StartCoroutine(Spawning());

    private IEnumerator<object?> Spawning()
    {
        do yield return new WaitForEndOfFrame();
        while (TrackController.Instance?.StartingLine == null);

        if (GameSettings.IsPlayingOffline()) SpawnPlayersOnStartingPositions();
        else SpawnOnlinePlayer();
        ScreenFader.Instance?.FadeIn();
    }

    private static Quaternion StartingRotation => TrackController.Instance!.StartingLine!.transform.rotation;

    /// <summary>Ten units behind the starting line.</summary>
    public Vector3 SpawningPosition()
    {
        Transform line = TrackController.Instance!.StartingLine!.transform;
        return line.position - 10f * line.forward;
    }

    public Vector3 SpawningPosition(int startingPositionIndex) =>
        TrackController.Instance!.StartingLineController!.GetStartingPosition(startingPositionIndex);

    private void SpawnOnlinePlayer()
    {
        if (playerTemplate == null)
        {
            Log.Error("the race has no player car template");
            return;
        }
        GameObject? car = Network.Instantiate(playerTemplate.Name, SpawningPosition(), StartingRotation);
        if (car == null) return;
        spawned.Add(car);
        if (autopilot != null) AddAutopilot(car, autopilot);
        AdjustPosition();
    }

    private void AdjustPosition()
    {
        CarController? car = CarController.Instance;
        if (car?.NetworkView == null) return;
        int a = car.NetworkView.OwnerActorNumber;
        Log.Info("actor id? " + a);
        StartingLine? line = TrackController.Instance?.StartingLineController;
        if (line == null || Network.CurrentRoom is not { } room) return;
        // Actor numbers grow past the grid when players come and go; those take the slots nobody else takes.
        int slot = OnlineSlot(a, room.Players.Select(p => p.ActorNumber), line.startingPositions.Count);
        if (slot < 0) return;
        car.transform.position = SpawningPosition(slot);
    }

    private void SpawnPlayersOnStartingPositions()
    {
        if (TrackController.Instance is { } track) track.Record.Bots = numberOfAiPlayers;
        int slot = EngineRandom.Range(0, numberOfAiPlayers + 1);
        if (playerTemplate != null)
        {
            GameObject player = Instantiate(playerTemplate, SpawningPosition(slot), StartingRotation);
            spawned.Add(player);
            if (autopilot != null) AddAutopilot(player, autopilot);
        }
        else Log.Error("the race has no player car template");
        SpawnBots(slot);
    }

    /// <summary>The player's car keeps counting as the player's, steered by the bots' driver.</summary>
    private static void AddAutopilot(GameObject car, BotTemplateSettings steering)
    {
        var driver = car.AddComponent<AiCarController>();
        driver.Apply(steering);
    }

    private void SpawnBots(int excludedPosition)
    {
        if (aiPlayerTemplate == null)
        {
            if (numberOfAiPlayers > 0) Log.Error("the race has no bot car template");
            return;
        }
        int distinct = botNames.Names.Distinct().Count();
        int bots = numberOfAiPlayers;
        if (bots > distinct)
        {
            // The distinct draw below could never end.
            Log.Error($"{bots} bots but only {distinct} different names; racing {distinct} bots");
            bots = distinct;
        }
        var chosen = new List<string>(bots);
        for (int i = 0; i < bots; i++)
        {
            string name;
            do name = botNames.Names[EngineRandom.Range(0, botNames.Names.Count)];
            while (chosen.Contains(name));
            chosen.Add(name);
        }

        int index = 0;
        foreach (string name in chosen)
        {
            if (index == excludedPosition) index += 1;
            GameObject bot = Instantiate(aiPlayerTemplate, SpawningPosition(index), StartingRotation);
            CarVisualsRandomizer? identity = bot.GetComponent<CarVisualsRandomizer>();
            if (identity != null) identity.nickName = name;
            spawned.Add(bot);
            index += 1;
        }
    }

    private void TryStartingRace()
    {
        carsReady += 1;
        if (GameSettings.IsPlayingOffline())
        {
            // One countdown once every car on the grid is ready, not one per car.
            if (carsReady != spawned.Count) return;
        }
        else
        {
            NoteReadyCar();
            TryStartingOnline();
            return;
        }
        StartCoroutine(CountdownStart());
    }

    private static IEnumerator<object?> CountdownStart()
    {
        yield return new WaitForSecondsRealtime(CountdownDelay);
        TrackController.Instance?.StartRaceCountDown();
    }
}
