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

        Seedway.Game.Ui.Menu.MenuBackdrop.Build(Application.DataDirectory);
        new GameObject("Title").AddComponent<TitleCard>();
    }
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
