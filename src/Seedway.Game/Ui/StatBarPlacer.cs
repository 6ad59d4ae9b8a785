using Seedway.Engine;
using Seedway.Game.Car;

namespace Seedway.Game.Ui;

/// <summary>Keeps a stat bar, which draws in screen pixels, on its own interface rectangle.</summary>
public sealed class StatBarPlacer : Component
{
    public StatBar bar = null!;

    public override void OnEnable() => Place();

    public override void LateUpdate() => Place();

    private void Place() => bar.rect = RectTransform.Of(gameObject).screenRect;
}
