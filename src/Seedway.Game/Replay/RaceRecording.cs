using Seedway.Game.Car;
using Seedway.Game.Race;

namespace Seedway.Game.Replay;

/// <summary>The player's input from one physics step on, until the next change.</summary>
public readonly record struct InputChange(int Step, CarInput Input, bool Rescue);

/// <summary>A driver's finish, on the step of the player's car it was heard before.</summary>
public readonly record struct RecordedFinish(string Name, int Step);

/// <summary>Where the player's car stood at one sample of the ghost's lap: x and z on the ground, yaw in degrees.</summary>
public readonly record struct GhostPose(float X, float Z, float Yaw);

/// <summary>A checkpoint of the ghost's lap: its index in the race's registry and the step of the lap it was passed on.</summary>
public readonly record struct GhostSplit(int Checkpoint, int Step);

/// <summary>
/// One offline race as the game can play it again: the game version, the track seed, the choices, the seed of the
/// race's random draws, the player's car and looks, and the player's inputs per physics step (changes only). What
/// happened is kept beside it (finishes, laps, the best lap's path) to check a replay against and to race as a ghost.
/// Steps are those of the player's car, counted from its first physics step.
/// </summary>
public sealed class RaceRecording
{
    public string GameVersion { get; set; } = "";

    /// <summary>When the race was driven, UTC.</summary>
    public DateTime RecordedAt { get; set; }

    public float StepSeconds { get; set; }
    public int TrackSeed { get; set; }

    /// <summary>The player chose the seed; otherwise the race drew it (from <see cref="RaceSeed"/>).</summary>
    public bool SeedChosen { get; set; }
    public int Laps { get; set; }
    public int Bots { get; set; }
    public RaceDifficulty Difficulty { get; set; } = RaceDifficulty.Normal;
    public bool Autopilot { get; set; }

    /// <summary>The seed of every random draw of the race (slot, names, the bots' looks and steering).</summary>
    public int RaceSeed { get; set; }
    public CarLook Look { get; set; }

    /// <summary>The step the green light came before; -1 when it never came.</summary>
    public int GreenLightStep { get; set; } = -1;

    /// <summary>Steps recorded: the race ended before this one.</summary>
    public int EndStep { get; set; }

    public List<InputChange> Inputs { get; } = new();

    /// <summary>Every other driver's finish heard of, in order (the player's is <see cref="Place"/> and the last lap's end).</summary>
    public List<RecordedFinish> Finishes { get; } = new();

    /// <summary>The player's place; 0 when the race ended without the player's finish.</summary>
    public int Place { get; set; }

    /// <summary>Steps at which the player completed each lap.</summary>
    public List<int> LapEnds { get; } = new();

    /// <summary>The lap the ghost shows (0-based); -1 when none was completed.</summary>
    public int GhostLap { get; set; } = -1;

    /// <summary>Steps between two <see cref="GhostPath"/> samples.</summary>
    public int GhostStride { get; set; } = 5;

    public List<GhostPose> GhostPath { get; } = new();
    public List<GhostSplit> GhostSplits { get; } = new();

    public bool Finished => Place > 0;

    /// <summary>The player's finish step; -1 without one.</summary>
    public int FinishStep => Finished && LapEnds.Count > 0 ? LapEnds[^1] : -1;

    /// <summary>Steps from the green light to the player's finish; -1 without one.</summary>
    public int RaceSteps => Finished && GreenLightStep >= 0 ? FinishStep - GreenLightStep : -1;

    public float? RaceSeconds => RaceSteps >= 0 ? (float)(RaceSteps * (double)StepSeconds) : null;

    /// <summary>First step of lap <paramref name="lap"/> (0-based): the green light, then each lap's end.</summary>
    public int LapStart(int lap) => lap == 0 ? GreenLightStep : LapEnds[lap - 1];

    /// <summary>Steps of the ghost's lap; -1 without one.</summary>
    public int GhostLapSteps => GhostLap >= 0 && GhostLap < LapEnds.Count ? LapEnds[GhostLap] - LapStart(GhostLap) : -1;

    /// <summary>The player's input of the step (the last change at or before it).</summary>
    public sealed class Cursor
    {
        private readonly List<InputChange> inputs;
        private int next;

        public Cursor(RaceRecording recording) => inputs = recording.Inputs;

        public CarInput Current { get; private set; }

        /// <summary>Moves to <paramref name="step"/> (steps only grow); true when a rescue was recorded on it.</summary>
        public bool MoveTo(int step)
        {
            bool rescue = false;
            while (next < inputs.Count && inputs[next].Step <= step)
            {
                Current = inputs[next].Input;
                rescue |= inputs[next].Rescue && inputs[next].Step == step;
                next++;
            }
            return rescue;
        }
    }
}
