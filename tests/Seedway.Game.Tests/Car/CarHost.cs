using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Cars;

/// <summary>The real frame loop on the headless backend with a scene of our own, holding whatever a test places.</summary>
internal sealed class CarHost : IDisposable
{
    private const string SceneName = "CarsTestScene";

    public CarHost()
    {
        GameStatics.Reset();
        Backend = new HeadlessBackend();
        Loop = new FrameLoop(Backend);
        SceneManager.Register(SceneName, () => BuildScene?.Invoke());
    }

    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public Action? BuildScene { get; set; }

    /// <summary>Loads the scene (built at the end of the first frame, as every scene load is).</summary>
    public void Start()
    {
        SceneManager.LoadScene(SceneName);
        Loop.Step();
    }

    /// <summary>A car root at the origin with its looks, as the car template places them.</summary>
    public static CarVisualsUpdater PlaceCar(bool preview = false, Vector3 at = default)
    {
        var root = new GameObject("Car");
        root.transform.position = at;
        return CarVisualsFactory.Create(root.transform, preview);
    }

    public static PlayerData Profile(params string[] unlocked)
    {
        var p = new PlayerData { UnlockedcarsData = unlocked.ToList(), PlayerNickName = "Tester", Level = 3 };
        PlayerData.Instance = p;
        return p;
    }

    public void Dispose()
    {
        GameStatics.Reset();
        Loop.Dispose();
    }
}
