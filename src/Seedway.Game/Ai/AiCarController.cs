using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Ai;

/// <summary>
/// Steers a car from route piece to route piece: aims at the next piece's centre, steers fully left, fully
/// right or straight by the side the target lies on, and moves on when near enough. Bots carry it; the
/// autopilot puts the same component on the player's car. Throttle is the car's business.
/// </summary>
public sealed class AiCarController : Component
{
    /// <summary>Reach and dead band shrink to this share of the drawn values on a checkpoint piece.</summary>
    public const float CheckpointMultiplier = 0.3f;

    public float minDistanceToReachTarget;
    public float maxDistanceToReachTarget;
    public float minSteeringTrigger;
    public float maxSteeringTrigger;
    public CarController? carController;
    public float distanceToReachTarget;
    public float startSteeringTrigger;
    public float normalTargetDistanceToReachMultiplier = 1f;
    public float checkpointTargetDistanceToReachMultiplier = CheckpointMultiplier;
    public float normalStartSteeringTriggerMultiplier = 1f;
    public float checkpointStartSteeringTriggerMultiplier = CheckpointMultiplier;
    public float turningValue = 1f;
    public GameObject? targetPointer;
    public List<TrackPart> checkPointList = new();
    public int currentTargetTrackPartIndex;
    public Vector3 targetWorldPosition;
    public float actualDistanceToReachTarget;
    public float actualStartSteeringTrigger;
    private TrackGenerator? generator;

    public int CurrentTargetTrackPartIndex => currentTargetTrackPartIndex;

    /// <summary>Copies the template's draw bounds and steering magnitude.</summary>
    public void Apply(BotTemplateSettings settings)
    {
        minDistanceToReachTarget = settings.MinDistanceToReachTarget;
        maxDistanceToReachTarget = settings.MaxDistanceToReachTarget;
        minSteeringTrigger = settings.MinSteeringTrigger;
        maxSteeringTrigger = settings.MaxSteeringTrigger;
        turningValue = settings.TurningValue;
    }

    public override void Awake() => carController ??= GetComponent<CarController>();

    public override void Start()
    {
        distanceToReachTarget = EngineRandom.Range(minDistanceToReachTarget, maxDistanceToReachTarget);
        startSteeringTrigger = EngineRandom.Range(minSteeringTrigger, maxSteeringTrigger);
        targetPointer?.transform.SetParent(null);
        generator = TrackController.Instance?.TrackGenerator;
        if (generator == null) Log.Error($"{name}: no track to drive on");
        checkPointList = generator?.ConsequentTrackPieces ?? new List<TrackPart>();
        currentTargetTrackPartIndex = 0;
        NewTarget();
    }

    // Steered per physics step, where the car applies it, so a race drives the same at any frame rate and
    // can be played again from its inputs.
    public override void FixedUpdate()
    {
        if (carController == null || checkPointList.Count == 0) return;
        Transform car = carController.transform;
        carController.TurningValue = SteeringLaw(car.position, car.forward, car.right, targetWorldPosition, actualStartSteeringTrigger, turningValue);
        if (Vector3.Distance(car.position, targetWorldPosition) <= actualDistanceToReachTarget) NewTarget();
    }

    /// <summary>
    /// The bots' steering: full lock toward a target behind (left when it is dead astern), straight while the
    /// target's sideways offset lies within the dead band (edges included), full lock toward it otherwise.
    /// </summary>
    public static float SteeringLaw(Vector3 position, Vector3 forward, Vector3 right, Vector3 target, float deadBand, float turningValue)
    {
        Vector3 d = target - position;
        float side = Vector3.Dot(d, right);
        float ahead = Vector3.Dot(d, forward);
        if (ahead < 0) return side > 0 ? turningValue : -turningValue;
        if (side < -deadBand) return -turningValue;
        if (side > deadBand) return turningValue;
        return 0f;
    }

    /// <summary>Moves on to the next route piece; the route's last piece is never a target.</summary>
    public void NewTarget()
    {
        if (checkPointList.Count == 0 || generator == null) return;
        currentTargetTrackPartIndex += 1;
        if (currentTargetTrackPartIndex >= checkPointList.Count - 1) currentTargetTrackPartIndex = 0;
        TrackPart piece = checkPointList[currentTargetTrackPartIndex];
        targetWorldPosition = generator.TrackPartPosInRealWorld(piece);
        if (targetPointer != null) targetPointer.transform.position = targetWorldPosition;
        bool checkpoint = piece.isCheckpoint;
        actualDistanceToReachTarget = distanceToReachTarget * (checkpoint ? checkpointTargetDistanceToReachMultiplier : normalTargetDistanceToReachMultiplier);
        actualStartSteeringTrigger = startSteeringTrigger * (checkpoint ? checkpointStartSteeringTriggerMultiplier : normalStartSteeringTriggerMultiplier);
    }
}
