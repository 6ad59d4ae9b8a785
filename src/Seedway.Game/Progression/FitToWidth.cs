using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Progression;

/// <summary>Shrinks a row of entries (never grows it) so that everything in it stays inside its own width.</summary>
public sealed class FitToWidth : Component
{
    public override void LateUpdate()
    {
        var group = GetComponent<LayoutGroup>();
        if (group == null) return;
        var width = RectTransform.Of(gameObject).size.X;
        var needed = group.preferredSize.X;
        var scale = needed <= width || needed <= 0 ? 1 : width / needed;
        transform.localScale = new Vector3(scale, scale, 1);
    }
}
