using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>Moves a stat bar's fill towards its target by a fixed step every frame.</summary>
public sealed class BarRefresher : Component
{
    public StatBar bar = null!;
    public float targetFill;
    public float fillRate = 0.01f;

    public void UpdateValue(float value) => targetFill = value;

    public override void Update()
    {
        var f = bar.fillAmount;
        float next;
        if (f < targetFill) next = f + fillRate;
        else if (f > targetFill) next = f - fillRate;
        else return;
        bar.fillAmount = (float)Math.Round((double)next, 2, MidpointRounding.ToEven);
    }
}

/// <summary>A filled bar of the interface; its fill amount is kept within 0..1. Drawn in screen pixels
/// (origin lower left) when given a rectangle.</summary>
public sealed class StatBar : Component, IScreenDrawable
{
    private float fill;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public Rect rect;
    public string label = "";
    public Color backColor = new(0.1f, 0.11f, 0.15f, 0.75f);
    public Color fillColor = Color.FromHex("#FFC93C");
    public int SortOrder { get; set; } = 50;

    public void DrawScreen(IScreenDrawer drawer)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        drawer.DrawRoundedRect(rect, rect.height / 2, backColor);
        if (fill > 0)
            drawer.DrawRoundedRect(new Rect(rect.x, rect.y, MathF.Max(rect.height, rect.width * fill), rect.height), rect.height / 2, fillColor);
        if (label.Length > 0)
        {
            var size = rect.height * 0.8f;
            var m = drawer.MeasureText(label, size, true);
            drawer.DrawText(label, new Vector2(rect.x - m.X - 10, rect.y + rect.height / 2 + m.Y / 2), size, Color.White, bold: true);
        }
    }
}
