using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>
/// Fits a car's body volume around the model it shows and puts its wheel triggers on that model's tyres, so a
/// go-kart and a monster truck meet the track and each other where they are seen to.
/// </summary>
public sealed class CarVolumes : Component
{
    public BoxCollider bodyVolume = null!;

    /// <summary>Wheel triggers in tyre order: the model's skin children from position 2 on.</summary>
    public List<WheelDirtTrigger> wheels = new();

    /// <summary>Smallest footprint edge, so no model ends up with a sliver of a body.</summary>
    public float minimumSize = 0.8f;

    public void FitTo(CarModelController? model)
    {
        if (model == null || model.Car.CarSkins.Count == 0) return;
        var skin = model.Car.CarSkins[0].transform;
        var toCar = transform.worldToLocalMatrix;
        Bounds? all = null;
        foreach (var r in skin.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.mesh == null) continue;
            var b = r.mesh.bounds.Transformed(r.transform.localToWorldMatrix * toCar);
            if (all is { } a)
            {
                a.Encapsulate(b);
                all = a;
            }
            else all = b;
        }
        if (all is not { } box) return;
        var size = new Vector3(MathF.Max(box.size.X, minimumSize), MathF.Max(box.size.Y, minimumSize), MathF.Max(box.size.Z, minimumSize));
        bodyVolume.center = new Vector3(box.center.X, size.Y / 2, box.center.Z);
        bodyVolume.size = size;

        for (var i = 0; i < wheels.Count && i + 2 < skin.childCount; i++)
        {
            var tyre = skin.GetChild(i + 2);
            var at = Vector3.Transform(Vector3.Zero, tyre.localToWorldMatrix * toCar);
            wheels[i].transform.localPosition = new Vector3(at.X, 0, at.Z);
        }
    }
}
