using System.Collections;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Car;

/// <summary>
/// Makes one car drive: the local player's car, the bots of an offline race and the copies of other players' cars.
/// Cars driven on this device run the driving model every physics step (forward force or standing still, turning,
/// the decaying turbo boost), react to grass, turbo pads and checkpoints, and can be rescued back onto the track.
/// Copies of remote cars only show what their owner sends.
/// </summary>
public sealed class CarController : Component, INetworkObserved
{
    /// <summary>Offline, a bot passed a checkpoint.</summary>
    public event Action<Checkpoint>? OnCheckpointPassedAi;

    public bool isAiControlled;
    public NetworkView? networkView;
    public CarVisualsUpdater carVisualsUpdater = null!;
    public Rigidbody rb = null!;
    public float speed = 900f;
    public float speedInGrass = 300f;
    public float turningSpeed = 1.7f;
    public float valueToLeaveTyreTrails = 0.55f;
    public float turbopadSpeedMultiplier = 1f;
    public float turbopadSpeedBoost = 2.5f;
    public float turboBurningOutSpeed = 0.007f;
    public AudioSource? engineSoundAudioSource;
    private bool isGoingForward;
    private float turningValue;
    public float engineSoundPitchMultiplier = 37f;
    private static CarController? instance;
    private bool isFinishingRace;
    private readonly List<Collider> grassColliders = new();
    private bool isInGrass;
    private bool isLeavingTyreTrail;

    /// <summary>Raised each time a car's looks have been applied.</summary>
    public static event Action? OnCarReady;

    /// <summary>A recording or a replay of the local player's inputs; null in an ordinary race.</summary>
    public ICarInputTap? inputTap;

    private bool subscribedToGreenLight;
    private ScreenFader? fadeSubscription;

    public bool IsGoingForward
    {
        get => isGoingForward;
        set => isGoingForward = value;
    }

    /// <summary>Steering input, -1 full left to 1 full right.</summary>
    public float TurningValue
    {
        get => turningValue;
        set => turningValue = value;
    }

    /// <summary>The local player's car, or null.</summary>
    public static CarController? Instance => instance is { IsAlive: true } ? instance : null;

    public NetworkView? NetworkView => networkView;

    public bool IsFinishingRace => isFinishingRace;

    /// <summary>Grass volumes the car is inside, one entry per entry into one.</summary>
    public IReadOnlyList<Collider> GrassColliders => grassColliders;

    public bool IsInGrass
    {
        get => isInGrass;
        set
        {
            if (isInGrass == value) return;
            isInGrass = value;
            carVisualsUpdater.ToggleDirtParticles(value);
        }
    }

    public bool IsLeavingTyreTrails
    {
        get => isLeavingTyreTrail;
        set
        {
            if (isLeavingTyreTrail == value) return;
            isLeavingTyreTrail = value;
            carVisualsUpdater.ToggleTyreTrails(value);
        }
    }

    public float WheelsAngle
    {
        get => turningValue;
        set
        {
            carVisualsUpdater.TurnFrontWheels(value);
            IsLeavingTyreTrails = MathF.Abs(value) > valueToLeaveTyreTrails;
        }
    }

    /// <summary>Online: this peer owns the car's networked object.</summary>
    private bool IsMine => networkView == null || networkView.IsMine;

    /// <summary>The car this device's player drives.</summary>
    public bool IsLocalPlayerCar => GameSettings.IsPlayingOffline() ? !isAiControlled : IsMine;

    /// <summary>Offline every car, online only the one owned here.</summary>
    public bool IsDrivenHere => GameSettings.IsPlayingOffline() || IsMine;

    public override void Awake()
    {
        if (Instance == null && IsLocalPlayerCar) instance = this;
    }

    public override void Start()
    {
        var local = IsLocalPlayerCar;
        if (local && engineSoundAudioSource != null) engineSoundAudioSource.spatialBlend = 0f;
        if (!IsDrivenHere) rb.isKinematic = true; // its pose comes from its owner
        if (RaceHudController.Instance != null) CameraObstacles.ForScene().AddCar(this);

        if (local) ApplyCarStats(PlayerData.Instance.SelectedCar);

        RaceCountdownStart.OnGreenLight += OnGreenLight;
        subscribedToGreenLight = true;

        if (!local) return;
        var cam = PlayerData.Instance.CameraSettings;
        var work = GetComponent<CameraWork>();
        if (work != null)
        {
            // a race with its countdown still ahead opens on the grid view
            work.countdownView = RaceHudController.Instance != null && TrackController.Instance is { Record.GreenLightAt: null };
            if (cam != null) work.ApplySettings(cam.distance, cam.height, cam.centerOffsetX, cam.centerOffsetY, cam.centerOffsetZ, cam.smooth);
            work.OnStartFollowing();
        }
        AnnounceLooks();
    }

    private void OnGreenLight()
    {
        // an engine shut down without destroying its scene leaves its cars subscribed
        if (!IsAlive)
        {
            RaceCountdownStart.OnGreenLight -= OnGreenLight;
            return;
        }
        if (IsDrivenHere) isGoingForward = true;
        greenLightSeen = true;
        lastCountedPosition = transform.position;
    }

    private bool greenLightSeen;
    private Vector3 lastCountedPosition;

    /// <summary>How far this car has gone since the green light, as this peer saw it move (a finish claim is weighed by it).</summary>
    public float DistanceSinceGreenLight { get; internal set; }

    public override void LateUpdate()
    {
        if (!greenLightSeen) return;
        var p = transform.position;
        DistanceSinceGreenLight += Vector3.Distance(p, lastCountedPosition);
        lastCountedPosition = p;
    }

    public override void OnDestroy()
    {
        if (subscribedToGreenLight) RaceCountdownStart.OnGreenLight -= OnGreenLight;
        subscribedToGreenLight = false;
        // The fader outlives the race scene; a car gone before its fade ends must not be called back,
        // but the race still leaves for its summary.
        if (fadeSubscription != null)
        {
            fadeSubscription.OnFadeComplete -= LeaveAfterFinishing;
            TrackController.Instance?.LeaveForSummaryAfterFade(fadeSubscription);
        }
        fadeSubscription = null;
    }

    public override void FixedUpdate()
    {
        if (!IsDrivenHere) return;

        var p = transform.position;
        if (p.Y != 0) transform.position = new Vector3(p.X, 0, p.Z);

        if (turbopadSpeedMultiplier > 1)
            turbopadSpeedMultiplier = Math.Clamp(turbopadSpeedMultiplier - turboBurningOutSpeed, 1f, turbopadSpeedBoost);

        ReadKeys();

        if (isGoingForward) GoForward();
        else Stop();
        Turn();
    }

    private void GoForward()
    {
        var f = (isInGrass ? speedInGrass : speed) * turbopadSpeedMultiplier * Time.deltaTime;
        rb.AddForce(transform.forward * f, ForceMode.Force);
        if (engineSoundAudioSource != null) engineSoundAudioSource.pitch = rb.velocity.Length() / engineSoundPitchMultiplier + 1f;
    }

    private void Stop() => rb.velocity = Vector3.Zero;

    private void ReadKeys()
    {
        if (isAiControlled) return;
        // the arrow keys stand in for A and D
        var input = new CarInput(isGoingForward, turningValue,
            Input.GetKey(Key.A) || Input.GetKey(Key.LeftArrow), Input.GetKey(Key.D) || Input.GetKey(Key.RightArrow));
        if (inputTap != null)
        {
            input = inputTap.PhysicsStep(this, input);
            isGoingForward = input.Forward;
            turningValue = input.Turning;
        }
        if (input.KeyLeft) transform.Rotate(0, -turningSpeed, 0);
        if (input.KeyRight) transform.Rotate(0, turningSpeed, 0);
    }

    private void Turn()
    {
        if (!isGoingForward) return;
        transform.Rotate(0, turningValue * turningSpeed, 0);
        WheelsAngle = turningValue;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsDrivenHere)
        {
            TurboPadCheck(other);
            var checkpoint = other.GetComponent<Checkpoint>();
            if (checkpoint != null)
            {
                RaceTimekeeper.Instance?.Passed(this, checkpoint);
                if (IsLocalPlayerCar) CompleteCheckpoint(checkpoint);
                else OnCheckpointPassedAi?.Invoke(checkpoint);
            }
        }

        if (other.CompareTag(StaticVariables.GrassPathTag))
        {
            grassColliders.Add(other);
            IsInGrass = grassColliders.Count > 0;
        }
        if (other.CompareTag(StaticVariables.TurboPadTag)) carVisualsUpdater.PlayTurboParticles();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(StaticVariables.GrassPathTag)) return;
        grassColliders.Remove(other);
        IsInGrass = grassColliders.Count > 0;
    }

    private void TurboPadCheck(Collider other)
    {
        if (other.CompareTag(StaticVariables.TurboPadTag)) turbopadSpeedMultiplier = turbopadSpeedBoost;
    }

    private void CompleteCheckpoint(Checkpoint c)
    {
        var track = TrackController.Instance;
        if (track == null) return;
        track.CompleteCheckpoint(c);
        if (!c.IsStartingLine) return;
        track.TryCompletingLap();
        if (!track.FinishedRace || isFinishingRace) return;

        isFinishingRace = true;
        var fader = ScreenFader.Instance;
        if (fader is { IsAlive: true })
        {
            fader.FadeOut();
            fadeSubscription = fader;
            fader.OnFadeComplete += LeaveAfterFinishing;
        }
        else
        {
            Log.Warning("the race is finished but the scene has no screen fader to leave through");
        }
        if (Jukebox.Instance is { IsAlive: true } jukebox) jukebox.PlayStinger();
        PlayerData.Instance.PlaceFinished = track.FinishedPlace;
        // Online the room hears of the finish now: a second's fade of silence would share this place with the next finisher.
        track.AnnounceFinish();
    }

    private void LeaveAfterFinishing()
    {
        if (fadeSubscription != null) fadeSubscription.OnFadeComplete -= LeaveAfterFinishing;
        fadeSubscription = null;
        if (inputTap is { LeavesAfterFinishing: false }) return;
        TrackController.Instance?.CompleteRace();
        SceneManager.LoadScene(StaticVariables.RaceSummaryScene);
        if (!GameSettings.IsPlayingOffline()) Network.LeaveRoom(becomeInactive: true);
        Log.Info("finished race - leaving room");
    }

    /// <summary>Copies the tuning of a model into the car.</summary>
    public void ApplyCarStats(CarId carId)
    {
        var tuning = CarTuningController.Instance
            ?? throw new InvalidOperationException("the car needs the tuning table (CarTuningController) in the scene");
        var p = tuning.GetParameters(carId)
            ?? throw new InvalidOperationException($"the tuning table has no record for {carId}");
        speed = p.MaxSpeed;
        turningSpeed = p.Turning;
        speedInGrass = p.Tyres;
    }

    private void AnnounceLooks()
    {
        var d = PlayerData.Instance;
        if (GameSettings.IsPlayingOffline())
        {
            UpdateVisualsRPC(d.SelectedCar, d.SelectedCarSkin, d.AdditionalCarDetail, d.AdditionalCarNeons, d.AdditionalCarNickIcon,
                d.PlayerNickName ?? "", d.Level, d.AdditionalCarTrails);
            return;
        }
        if (networkView == null)
        {
            Log.Error("an online car has no network view to announce its looks through");
            return;
        }
        networkView.RPC(nameof(UpdateVisualsRPC), d.SelectedCar, d.SelectedCarSkin, d.AdditionalCarDetail, d.AdditionalCarNeons,
            d.AdditionalCarNickIcon, d.PlayerNickName ?? "", d.Level, d.AdditionalCarTrails);
    }

    /// <summary>Applies a car's looks; neon and trail travel but cars on the track show neither. Values this game
    /// does not know (another peer, a damaged save) fall back to skin 0 and the empty slots, and the car is
    /// reported ready all the same.</summary>
    [NetworkCallable]
    public void UpdateVisualsRPC(CarId carId, int skin, AdditionalCarDetail detail, AdditionalCarNeons neon, AdditionalCarNickIcon nickIcon,
        string nickName, int lvl, AdditionalCarTrails trail)
    {
        // Only the car's owner speaks for its looks.
        if (!Online.RemoteCalls.FromOwner(nameof(UpdateVisualsRPC))) return;
        try
        {
            var look = new CarLook(carId, skin, detail, neon, nickIcon, nickName, lvl, trail).Sanitized(carVisualsUpdater);
            var v = carVisualsUpdater;
            v.SelectCar(look.CarId, look.Skin);
            v.SelectCarDetail(look.Detail);
            v.SelectNeons(AdditionalCarNeons.None);
            v.SelectNickNameAndIcon(look.NickIcon, look.NickName, look.Level);
            v.SelectTrails(AdditionalCarTrails.None);
            v.InitCarTyreTrails(look.CarId);
            v.InitCarTurboPosition(look.CarId);
            GetComponent<CarVolumes>()?.FitTo(v.GetCar(look.CarId));
            RaceTimekeeper.Instance?.Join(this, look.NickName, look.CarId, Content.Cars.SkinTheme.All[look.Skin % Content.Cars.SkinTheme.All.Count].Body);
        }
        finally
        {
            // the race waits for every car to be ready, whatever became of its looks
            OnCarReady?.Invoke();
        }
    }

    /// <summary>Puts the car back on the last passed checkpoint, facing on along the route, and lets it drive off
    /// when the blinking is over.</summary>
    public void Rescue()
    {
        var track = TrackController.Instance;
        var last = track?.LastPassedCheckpoint;
        if (track == null || last == null) return;
        if (inputTap != null && !inputTap.Rescuing(this)) return;
        transform.position = last.transform.position;
        transform.LookAt(track.RaceDirection);
        rb.velocity = Vector3.Zero;
        isGoingForward = false;
        // on the root: the routine hides and shows the model, which must not stop it
        StartCoroutine(RestartRoutine());
    }

    private IEnumerator RestartRoutine()
    {
        yield return carVisualsUpdater.CarModelBlinkingRoutine();
        Log.Info("CAR REPAIRED!");
        isGoingForward = true;
    }

    public void SerializeState(NetworkStream stream)
    {
        if (GameSettings.IsPlayingOffline()) return;
        // the owner's own lap count travels with the car, for the other peers' standings
        if (stream.IsWriting)
        {
            stream.Write(turningValue);
            DriverTimes? driver = RaceTimekeeper.Instance?.DriverOf(this);
            stream.Write(driver?.LapsCompleted ?? 0);
            stream.Write(driver?.CheckpointsPassed ?? 0);
            return;
        }
        WheelsAngle = stream.ReadFloat();
        int laps = stream.ReadInt();
        int checkpoints = stream.ReadInt();
        RaceTimekeeper.Instance?.Streamed(this, laps, checkpoints);
    }
}
