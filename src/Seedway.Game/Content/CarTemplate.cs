using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;
using Seedway.Game.Track;
using Seedway.Net;

namespace Seedway.Game.Content;

/// <summary>
/// The car as the race places it: a root with the rigid body, the body volume tagged "Player", the car controller,
/// chase camera, network view and engine sound; under it the looks (every model, label, particles), the crowd
/// volume of the nickname rule, one dirt trigger per wheel and the effect sounds. Looks are applied when the car
/// starts (the player's) or when whoever spawned it calls <see cref="CarController.UpdateVisualsRPC"/> (bots).
/// </summary>
public static class CarTemplate
{
    public const string PlayerName = "PlayerCar";
    public const string BotName = "AiCar";
    public const string VisualsName = CarVisualsFactory.ObjectName;
    public const string CrowdVolumeName = "CrowdVolume";
    public const string EffectsName = "Effects";
    public static readonly string[] WheelNames = { "WheelRearLeft", "WheelRearRight", "WheelFrontLeft", "WheelFrontRight" };

    /// <summary>Radius of the volume around a car inside which another car hides its label.</summary>
    public const float CrowdRadius = 4.5f;

    public const float WheelTriggerRadius = 0.25f;

    /// <summary>The player's car; online it is created by this name as a networked object.</summary>
    public static readonly Template Player = new(PlayerName, () => Build(isAiControlled: false));

    /// <summary>A bot's car (its steering and identity components are added by whoever makes the bot template).</summary>
    public static readonly Template Bot = new(BotName, () => Build(isAiControlled: true));

    /// <summary>Builds one car hierarchy, values from data/cars.json. Call inside a template build or build scope.</summary>
    public static GameObject Build(bool isAiControlled)
    {
        var data = CarsFile.Load().carTemplate;
        PhysicsLayers.Apply();
        using var scope = new BuildScope();

        var root = new GameObject(isAiControlled ? BotName : PlayerName) { tag = StaticVariables.PlayerTag, layer = PhysicsLayers.CarBody };
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = data.mass;
        rb.drag = data.drag;
        rb.angularDrag = data.angularDrag;

        var body = root.AddComponent<BoxCollider>();
        body.center = new Vector3(0, 0.7f, 0);
        body.size = new Vector3(2 * TrackPieceGeometry.CarHalfWidth, 1.4f, 2 * TrackPieceGeometry.CarHalfLength);

        var engine = root.AddComponent<AudioSource>();
        engine.clip = GameSounds.EngineHum;
        engine.loop = true;
        engine.playOnAwake = true;
        engine.volume = isAiControlled ? 0.45f : 0.5f;
        engine.spatialBlend = 1f;
        engine.minDistance = 6f;
        engine.maxDistance = 90f;

        var view = root.AddComponent<NetworkView>();
        var sync = root.AddComponent<NetworkTransform>();
        var car = root.AddComponent<CarController>();
        view.observed.Add(sync);
        view.observed.Add(car);
        root.AddComponent<CameraWork>();
        var volumes = root.AddComponent<CarVolumes>();
        volumes.bodyVolume = body;

        var visuals = CarVisualsFactory.Create(root.transform);
        visuals.nickNameUi.gameObject.AddComponent<LookAtCamera>();
        if (visuals.dirtParticlesSystem is { } dust)
        {
            // a low spray behind the car; large puffs would fill the chase camera's view
            dust.rate = 30f;
            dust.lifetime = 0.5f;
            dust.startSize = 0.22f;
            dust.endSize = 0.6f;
            dust.speed = 2.4f;
            dust.gravity = new Vector3(0, -5f, 0);
            dust.startColor = new Color(0.42f, 0.31f, 0.17f, 0.65f);
            dust.endColor = new Color(0.5f, 0.4f, 0.26f, 0f);
        }

        car.isAiControlled = isAiControlled;
        car.networkView = view;
        car.carVisualsUpdater = visuals;
        car.rb = rb;
        car.valueToLeaveTyreTrails = data.valueToLeaveTyreTrails;
        car.engineSoundAudioSource = engine;

        var crowd = new GameObject(CrowdVolumeName, root.transform) { layer = PhysicsLayers.CarCrowd };
        var crowdVolume = crowd.AddComponent<SphereCollider>();
        crowdVolume.isTrigger = true;
        crowdVolume.radius = CrowdRadius;
        var disabler = crowd.AddComponent<NicknameDisabler>();
        disabler.nicknameUiController = visuals.nickNameUi;
        disabler.carController = car;

        foreach (var wheelName in WheelNames)
        {
            var wheel = new GameObject(wheelName, root.transform) { layer = PhysicsLayers.CarWheel };
            var trigger = wheel.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            trigger.radius = WheelTriggerRadius;
            var dirt = wheel.AddComponent<WheelDirtTrigger>();
            dirt.particles = WheelDirt(wheel);
            volumes.wheels.Add(dirt);
        }

        var effects = new GameObject(EffectsName, root.transform);
        effects.AddComponent<EffectsAndParticlesController>();
        var screech = effects.AddComponent<AudioSource>();
        screech.clip = GameSounds.TyreScreech;
        screech.loop = true;
        screech.playOnAwake = false;
        screech.volume = 0.35f;
        screech.spatialBlend = isAiControlled ? 1f : 0f;
        screech.minDistance = 6f;
        screech.maxDistance = 70f;
        visuals.tyreScreechingAudioSource = screech;
        var turbo = new GameObject("TurboSound", effects.transform).AddComponent<AudioSource>();
        turbo.clip = GameSounds.Turbo;
        turbo.playOnAwake = false;
        turbo.volume = 0.7f;
        turbo.spatialBlend = isAiControlled ? 1f : 0f;
        turbo.minDistance = 6f;
        turbo.maxDistance = 90f;
        visuals.turboAudioSource = turbo;

        // the hierarchy starts out fitted to the first model, until its looks arrive
        volumes.FitTo(visuals.cars.Count > 0 ? visuals.cars[0] : null);
        return root;
    }

    private static CarParticles WheelDirt(GameObject wheel)
    {
        var p = wheel.AddComponent<CarParticles>();
        p.rate = 22f;
        p.lifetime = 0.45f;
        p.speed = 2.2f;
        p.spread = 0.45f;
        p.startSize = 0.16f;
        p.endSize = 0.5f;
        p.gravity = new Vector3(0, -6f, 0);
        p.localDirection = new Vector3(0, 0.9f, -1f);
        p.startColor = new Color(0.4f, 0.29f, 0.15f, 0.7f);
        p.endColor = new Color(0.48f, 0.38f, 0.24f, 0f);
        return p;
    }

    /// <summary>Places a car and gives it a look. The player's car reads its look and tuning from the profile when it
    /// starts, so <paramref name="look"/> is only for bots (and cars in tests), which also get that model's tuning.</summary>
    public static CarController Spawn(Template template, Vector3 position, Quaternion rotation, CarLook? look = null)
    {
        var root = EngineObject.Instantiate(template, position, rotation);
        var car = root.GetComponent<CarController>()!;
        if (look is { } l)
        {
            car.ApplyCarStats(l.Sanitized(car.carVisualsUpdater).CarId);
            car.UpdateVisualsRPC(l.CarId, l.Skin, l.Detail, l.Neon, l.NickIcon, l.NickName, l.Level, l.Trail);
        }
        return car;
    }
}
