namespace Seedway.Game.RaceRuns;

/// <summary>A race driven by a command-line mode: stepped after every frame until it has its result.</summary>
public interface IRaceRun
{
    /// <summary>Looks at the frame just run and acts; true once the run has its result.</summary>
    bool Step();

    /// <summary>The result; null until <see cref="Step"/> returned true.</summary>
    RaceRunResult? Result { get; }

    /// <summary>Ends the run without a finish (the wall-clock bound ran out, the window closed).</summary>
    RaceRunResult GiveUp();
}
