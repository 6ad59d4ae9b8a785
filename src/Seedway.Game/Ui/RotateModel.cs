using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>Turns its object about its own vertical axis every frame; spins the garage preview.</summary>
public sealed class RotateModel : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 24f;

    public override void Update() => transform.Rotate(new Vector3(0, rotationSpeed * Time.deltaTime, 0));
}
