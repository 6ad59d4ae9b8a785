using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Content.Track;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Scenes;

/// <summary>
/// The race scene, online and offline alike: the race controller, the track world its seed builds, the HUD,
/// the spawner with the player's and the bots' cars, the chase camera and the race music. Also the development
/// scene "GameplayOffline", a race of bots alone that feeds the driver-data collector.
/// </summary>
public static class GameplayScene
{
    public const string Name = StaticVariables.GameplayScene;

    /// <summary>Scene id of the race controller's networked object.</summary>
    public const int TrackControllerViewId = 1;

    public static void Register()
    {
        SceneManager.Register(Name, () => Build(batch: false));
        SceneManager.Register(DriverDataGrabber.BatchScene, () => Build(batch: true));
    }

    public static void Build(bool batch)
    {
        if (batch) GameSettings.GameMode = GameMode.Offline;
        bool offline = GameSettings.IsPlayingOffline();
        RaceSettings race = RaceSettings.Load();
        TrackSettings trackSettings = TrackSettings.Load();
        OfflineRaceOptions options = offline && !batch ? OfflineRaceOptions.TakeForScene() : new OfflineRaceOptions();
        RaceDifficulty difficulty = options.Difficulty ?? RaceDifficulty.Normal;

        // Entered without the main menu (a developer shortcut): the profile start-up still has to run.
        if (!PlayerData.HasInstance)
        {
            GameSettings.Create();
            PlayerDataInitializer.Create();
        }
        // first in the scene: it seeds the race's draws before anything draws, and steps before the cars
        if (offline && !batch && !options.Spectate) new GameObject("RaceRecorder").AddComponent<Replay.RaceRecorder>().options = options;
        new GameObject("ScreenFader").AddComponent<ScreenFader>();
        Jukebox.Create();
        CarTuningController.Create();
        Network.RegisterTemplate(CarTemplate.Player);

        SceneLighting lighting = SceneLighting.Race;
        lighting.Apply();
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.backgroundColor = lighting.Sky;
        // past the end of the fog nothing shows but the sky's colour: no need to draw it
        camera.farClipPlane = lighting.FarClip;
        // Over the field until a car's chase camera takes it, so a race that never starts shows the land.
        float centre = trackSettings.PieceSize * (trackSettings.TrackSize / 2);
        cameraObject.transform.position = new Vector3(centre, 45f, centre - 70f);
        cameraObject.transform.LookAt(new Vector3(centre, 0, centre));

        TrackWorldObjects world = TrackWorld.Create(trackSettings);
        world.Generator.gameObject.AddComponent<TrackSceneryPlanter>();

        var controllerObject = new GameObject("TrackController");
        var view = controllerObject.AddComponent<NetworkView>();
        view.ViewId = TrackControllerViewId;
        var controller = controllerObject.AddComponent<TrackController>();
        controllerObject.AddComponent<RaceTimekeeper>();
        controllerObject.AddComponent<OffTrackWatch>();
        controller.networkView = view;
        controller.generator = world.Generator;
        controller.totalLaps = options.Laps ?? race.TotalLaps;
        Online.OnlineRaceOptions online = offline ? new Online.OnlineRaceOptions() : Online.OnlineRaceOptions.Next;
        if (!offline && online.Laps is int onlineLaps) controller.totalLaps = onlineLaps;
        controller.offlineSeed = options.Seed;
        controller.difficulty = difficulty;

        RaceHudController hud = RaceHudLayout.Build();
        // a race without the player's car (bots alone) has nothing to steer
        if (!batch && !options.Spectate) TouchControls.Create(hud.gameObject.GetComponent<Canvas>()!);

        var spawner = new GameObject("GameController").AddComponent<GameController>();
        spawner.playerTemplate = batch || options.Spectate ? null : CarTemplate.Player;
        spawner.aiPlayerTemplate = BotTemplate.Create(race.BotTemplate, race.Difficulty(difficulty));
        spawner.numberOfAiPlayers = batch ? RaceSettings.MaxBots : options.Bots ?? race.NumberOfAiPlayers;
        spawner.botNames = NamesDatabase.FromFile();
        if (options.Autopilot || online.Autopilot) spawner.autopilot = race.BotTemplate;

        if (batch && DriverDataGrabber.Instance == null) new GameObject("DriverDataGrabber").AddComponent<DriverDataGrabber>();
        if (batch || options.Spectate)
        {
            var spectated = spawner.gameObject.AddComponent<WatchedRace>();
            spectated.spawner = spawner;
            spectated.restartBatch = batch;
        }
    }
}

/// <summary>Plants the trees and rocks around the field once the seed has built the track.</summary>
public sealed class TrackSceneryPlanter : Component
{
    public override void Update()
    {
        TrackGenerator? generator = GetComponent<TrackGenerator>();
        if (generator?.Model is not { IsComplete: true } model || TrackController.Instance?.StartingLine == null) return;
        float p = generator.TrackPieceSize;
        CameraObstacles obstacles = CameraObstacles.ForScene();
        TrackScenery.Plant(model, p, (centre, half) => obstacles.Add(centre, half, Quaternion.Identity));
        // the gates' posts and beams, and the starting gantry's
        foreach (Checkpoint c in TrackController.Instance.CheckPoints)
        {
            float x = TrackPieceGeometry.CheckpointPostOffset * p;
            foreach (float side in new[] { -1f, 1f }) obstacles.Add(c.transform, new Vector3(side * x, 2.6f, 0), new Vector3(0.6f, 2.7f, 0.6f));
            obstacles.Add(c.transform, new Vector3(0, 5.2f, 0), new Vector3(x + 0.5f, 0.4f, 0.4f));
        }
        if (TrackController.Instance.StartingLineController is { } line)
        {
            float x = TrackPieceGeometry.GantryPostOffset * p;
            foreach (float side in new[] { -1f, 1f }) obstacles.Add(line.transform, new Vector3(side * x, 3.9f, 0), new Vector3(0.8f, 4f, 0.8f));
            obstacles.Add(line.transform, new Vector3(0, 8.5f, 0), new Vector3(x + 0.8f, 1.1f, 0.6f));
        }
        enabled = false;
    }
}
