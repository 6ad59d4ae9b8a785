using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Scenes;

/// <summary>The main menu scene: the game's name and version over a turning showroom.</summary>
public static class MainMenuScene
{
    public const string Name = StaticVariables.MainMenuScene;

    public static void Build()
    {
        GameSettings.Create();
        PlayerDataInitializer.Create();

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50;
        camera.backgroundColor = new Color(0.32f, 0.56f, 0.86f);
        cam.transform.position = new Vector3(0, 3.2f, -9);
        cam.transform.LookAt(new Vector3(0, 0.6f, 0));

        var floor = new MeshBuilder().Cylinder(new Vector3(0, -0.05f, 0), 5, 0.1f, new Color(0.2f, 0.22f, 0.26f), 40).Build("showroom floor");
        MeshRenderer.Create("Floor", floor, new Material(Color.White, "floor"));

        var body = new MeshBuilder()
            .Box(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.5f, 4f), new Color(0.9f, 0.25f, 0.2f))
            .Box(new Vector3(0, 1.05f, -0.3f), new Vector3(1.5f, 0.5f, 2f), new Color(0.85f, 0.88f, 0.95f))
            .Wheel(new Vector3(-0.95f, 0.35f, 1.3f), 0.35f, 0.3f, new Color(0.1f, 0.1f, 0.1f))
            .Wheel(new Vector3(0.95f, 0.35f, 1.3f), 0.35f, 0.3f, new Color(0.1f, 0.1f, 0.1f))
            .Wheel(new Vector3(-0.95f, 0.35f, -1.3f), 0.35f, 0.3f, new Color(0.1f, 0.1f, 0.1f))
            .Wheel(new Vector3(0.95f, 0.35f, -1.3f), 0.35f, 0.3f, new Color(0.1f, 0.1f, 0.1f))
            .Build("showroom car");
        var car = MeshRenderer.Create("Showroom Car", body, new Material(Color.White, "car"));
        car.gameObject.AddComponent<Turntable>();

        new GameObject("Title").AddComponent<TitleCard>();
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 25f;

    public override void Update() => transform.Rotate(0, degreesPerSecond * Time.deltaTime, 0);
}

/// <summary>The game's name and version, drawn over the scene.</summary>
public sealed class TitleCard : Component, IScreenDrawable
{
    public int SortOrder => 0;

    public void DrawScreen(IScreenDrawer d)
    {
        const float titleSize = 72;
        var title = "SEEDWAY";
        var size = d.MeasureText(title, titleSize, bold: true);
        var top = d.Height - 60f;
        d.DrawText(title, new Vector2((d.Width - size.X) / 2 + 3, top - 3), titleSize, new Color(0, 0, 0, 0.35f), bold: true);
        d.DrawText(title, new Vector2((d.Width - size.X) / 2, top), titleSize, Color.White, bold: true);
        var sub = "every track grows from a seed";
        var subSize = d.MeasureText(sub, 24);
        d.DrawText(sub, new Vector2((d.Width - subSize.X) / 2, top - 84), 24, new Color(1, 1, 1, 0.9f));
        var version = $"version {Application.version}";
        var vs = d.MeasureText(version, 18);
        d.DrawText(version, new Vector2(d.Width - vs.X - 16, 34), 18, new Color(1, 1, 1, 0.8f));
    }
}
