using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Track;

namespace Seedway.Game.Replay;

/// <summary>
/// Watching a replay in the window: C switches between the chase camera and a free camera (WASD, Q/E, arrows or a
/// mouse drag, Shift to hurry), which starts where the chase camera was. Keys never reach the replayed car.
/// </summary>
public sealed class ReplayViewer : Component, IScreenDrawable
{
    public const Key SwitchKey = Key.C;
    public const string Help = "REPLAY   C: chase / free camera   WASD Q E, arrows: fly";

    private FreeCamera? free;

    public int SortOrder => 90;

    public bool IsFree => free is { enabled: true };

    /// <summary>Puts the viewer into the replay's race scene (once per scene).</summary>
    public static ReplayViewer Create() => new GameObject("ReplayViewer").AddComponent<ReplayViewer>();

    public override void Update()
    {
        if (Input.GetKeyDown(SwitchKey)) Switch();
    }

    public void Switch()
    {
        CarController? car = CarController.Instance;
        Camera? main = Camera.main;
        if (car == null || main == null) return;
        CameraWork? chase = car.GetComponent<CameraWork>();
        if (IsFree)
        {
            free!.enabled = false;
            if (chase != null)
            {
                chase.enabled = true;
                chase.OnStartFollowing();
            }
            return;
        }
        if (chase != null) chase.enabled = false;
        free ??= main.gameObject.AddComponent<FreeCamera>();
        free.enabled = true;
        free.Chase(car.transform.position, car.transform.forward);
    }

    public void DrawScreen(IScreenDrawer drawer)
    {
        const float size = 16f;
        System.Numerics.Vector2 m = drawer.MeasureText(Help, size);
        // top middle, clear of the HUD's cards and the touch corners
        float w = m.X + 24, h = size + 16, x = (drawer.Width - w) / 2, y = drawer.Height - 14 - h;
        drawer.DrawRoundedRect(new Rect(x, y, w, h), 8, new Color(0.05f, 0.07f, 0.1f, 0.62f));
        drawer.DrawText(Help, new System.Numerics.Vector2(x + 12, y + 8 + size), size, new Color(0.9f, 0.94f, 1f));
    }
}
