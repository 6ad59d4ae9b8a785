using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>Shows a model's tuning as three bars: speed, handling and tyres, each against its reference maximum.</summary>
public sealed class CarStatsUpdater : Component
{
    public BarRefresher speedBar = null!;
    public BarRefresher handlingBar = null!;
    public BarRefresher tyresBar = null!;

    public void UpdateStats(CarParameters p)
    {
        var tuning = CarTuningController.Instance;
        speedBar.UpdateValue(Ratio(p.MaxSpeed, tuning?.MaxSpeed ?? CarTuningController.DefaultMaxSpeed));
        handlingBar.UpdateValue(Ratio(p.Turning, tuning?.MaxTurning ?? CarTuningController.DefaultMaxTurning));
        tyresBar.UpdateValue(Ratio(p.Tyres, tuning?.MaxTyres ?? CarTuningController.DefaultMaxTyres));
    }

    /// <summary>The division in single precision, the rounding to 2 decimals (halves to even) in double.</summary>
    public static float Ratio(float value, float max)
    {
        var r = value / max;
        return (float)Math.Round((double)r, 2, MidpointRounding.ToEven);
    }
}
