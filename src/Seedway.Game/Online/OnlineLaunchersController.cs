using Seedway.Engine;

namespace Seedway.Game.Online;

/// <summary>
/// The switch between the menu's two launchers: exactly one is enabled before a connection starts, so only the
/// launcher that started it answers the service. One per main menu scene.
/// </summary>
public sealed class OnlineLaunchersController : Component
{
    private static readonly SingletonSlot<OnlineLaunchersController> slot = new();

    public Launcher quickLauncher = null!;
    public CustomLauncher customLauncher = null!;

    public static OnlineLaunchersController? Instance => slot.Alive;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        slot.Release(this);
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
