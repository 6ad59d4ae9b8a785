using Seedway.Engine;

namespace Seedway.Game.Online;

/// <summary>
/// The switch between the menu's two launchers: exactly one is enabled before a connection starts, so only the
/// launcher that started it answers the service. One per main menu scene.
/// </summary>
public sealed class OnlineLaunchersController : Component
{
    private static OnlineLaunchersController? instance;

    public Launcher quickLauncher = null!;
    public CustomLauncher customLauncher = null!;

    public static OnlineLaunchersController? Instance => instance is { IsAlive: true } ? instance : null;

    public override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SwitchLauncherToDefault()
    {
        EnableDefaultLauncher();
        DisableCustomlauncher();
    }

    public void SwitchLauncherToCustom()
    {
        EnableCustomLauncher();
        DisableDefaultLauncher();
    }

    public void EnableDefaultLauncher() => quickLauncher.enabled = true;

    public void DisableDefaultLauncher() => quickLauncher.enabled = false;

    public void EnableCustomLauncher() => customLauncher.enabled = true;

    public void DisableCustomlauncher() => customLauncher.enabled = false;

    /// <summary>
    /// The launchers' object as the main menu holds it: both launchers, the quick match enabled, and the switch.
    /// Built inside the caller's build scope, or woken at once outside one.
    /// </summary>
    public static OnlineLaunchersController Build(Transform? parent = null)
    {
        var go = new GameObject("Online Launchers", parent);
        var quick = go.AddComponent<Launcher>();
        var custom = go.AddComponent<CustomLauncher>();
        custom.enabled = false;
        var controller = go.AddComponent<OnlineLaunchersController>();
        controller.quickLauncher = quick;
        controller.customLauncher = custom;
        RoomSeedChoice.Build(go.transform);
        return controller;
    }
}
