using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;

namespace Seedway.Game.Ui;

/// <summary>
/// Sizes the garage's turntable (not the car) to the model on show, so every model fills the stage alike: a Go Kart
/// is not lost on it and a Monster Truck does not crowd it. Also stands the player's nameplate above the model and
/// its roof detail, where it hides neither.
/// </summary>
public sealed class PreviewFit : Component
{
    public CarVisualsUpdater preview = null!;

    /// <summary>Half the diagonal of a model's box, in metres, as the stage shows it.</summary>
    public float shownRadius = 2.7f;

    public float minScale = 0.6f;
    public float maxScale = 1.6f;

    /// <summary>Room between the top of the model (or its roof detail) and the nameplate, in shown metres.</summary>
    public float nameplateGap = 0.15f;

    /// <summary>The scale the turntable has for the model on show.</summary>
    public float FitScale { get; private set; } = 1f;

    public override void LateUpdate()
    {
        if (preview.selectedCar is not { } car || !car.activeInHierarchy) return;
        var toStage = transform.worldToLocalMatrix;
        if (BoundsIn(car, toStage) is not { } model) return;
        FitScale = Math.Clamp(shownRadius / MathF.Max(model.extents.Length(), 0.01f), minScale, maxScale);
        transform.localScale = new Vector3(FitScale);
        // what stands off the model by a set distance keeps it in the stage's measure: the roof detail floats over
        // the roof by as much as in a race, the trail hangs behind the car
        if (car.GetComponent<CarModelController>() is { } model3d)
        {
            preview.iconDetailsHolder.position = model3d.IconDetailsPosition.position + preview.iconDetailsOffset * FitScale;
            preview.trailsHolder.position = model3d.TrailsPosition.position + car.transform.TransformDirection(new Vector3(0, 0, -CarVisualsUpdater.PreviewTrailBack)) * FitScale;
        }

        var top = model.max.Y;
        if (BoundsIn(preview.iconDetailsHolder.gameObject, toStage) is { } detail) top = MathF.Max(top, detail.max.Y);
        var holder = preview.nicknameUiHolder;
        var at = transform.InverseTransformPoint(holder.position);
        at.Y = top + nameplateGap / FitScale;
        holder.position = transform.TransformPoint(at);
    }

    /// <summary>The box around the drawn meshes under <paramref name="root"/>, in the space <paramref name="toSpace"/> leads to.</summary>
    public static Bounds? BoundsIn(GameObject root, Matrix4x4 toSpace)
    {
        Bounds? box = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null || !r.isActiveAndEnabled) continue;
            var b = r.mesh.bounds.Transformed(r.transform.localToWorldMatrix * toSpace);
            if (box is { } sofar)
            {
                sofar.Encapsulate(b);
                box = sofar;
            }
            else
            {
                box = b;
            }
        }
        return box;
    }
}
