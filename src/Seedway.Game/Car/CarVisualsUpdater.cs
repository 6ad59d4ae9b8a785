using System.Collections;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>Puts together what a car looks like: the model and skin shown, its roof detail, neon, trail and
/// nickname label, and the effects of the model (tyre marks, steering front wheels, dirt and turbo, the blinking
/// after a rescue). Every model and attachment exists in advance; selecting shows one and hides the rest.
/// Looks that come from outside with values it does not know fall back to skin 0 and the empty slot.</summary>
public sealed class CarVisualsUpdater : Component
{
    public event Action<string>? OnInvestigatedElementChanged;

    public bool isOnlyPreview;
    public PlayerNicknameUi nickNameUi = null!;
    public List<CarModelController> cars = new();
    public List<AdditionalCarNicknameIcon> nicknameIcons = new();
    public List<AdditionalCarNeonContainer> carNeons = new();
    public List<AdditionalCarTrailContainer> carTrails = new();
    public List<AdditionalCarDetailContainer> carDetails = new();
    public Transform neonsHolder = null!;
    public Transform nicknameUiHolder = null!;
    public Transform trailsHolder = null!;
    public Transform iconDetailsHolder = null!;
    public GameObject dirtParticles = null!;
    public CarParticles? dirtParticlesSystem;
    public List<TyreMarkTrail> tyreTrails = new();
    public AudioSource? tyreScreechingAudioSource;
    public Template tyreTrailTemplate = null!;
    public CarParticles? turboTrailParticles;
    public AudioSource? turboAudioSource;
    public Vector3 iconDetailsOffset = new(0, 0.5f, 0);

    /// <summary>How far behind the car a preview shows its trail, in metres.</summary>
    public const float PreviewTrailBack = 2f;
    public GameObject? selectedCar;
    public int rescueBlinks = 10;
    public float rescueBlinkTime = 0.35f;
    public float wheelTurningMultiplier = 35f;
    public List<GameObject> frontWheels = new();

    public List<CarModelController> Cars => cars;
    public List<AdditionalCarNicknameIcon> NicknameIcons => nicknameIcons;

    public CarModelController? GetCar(CarId carId)
    {
        foreach (var c in cars)
            if (c.Car.CarId == carId) return c;
        return null;
    }

    public void SelectCar(CarId carId, int carSkin)
    {
        var model = GetCar(carId);
        if (model == null) return;
        if (carSkin < 0 || carSkin >= model.Car.CarSkins.Count)
        {
            Log.Warning($"car look: skin {carSkin} of {carId} does not exist, showing skin 0");
            carSkin = 0;
        }
        DisableAllModels();
        model.gameObject.SetActive(true);
        model.EnableModelVariant(carSkin);
        MergeSkin(model.Car.CarSkins[carSkin], model);
        OnInvestigatedElementChanged?.Invoke(model.transform.GetChild(carSkin).name);
        MoveHoldersTo(model);
        selectedCar = model.gameObject;
        CollectFrontWheels(model, model.Car.CarSkins[carSkin]);
    }

    /// <summary>Name of the object that draws a skin's body, trim and rear wheels as one mesh.</summary>
    public const string MergedName = "Merged";

    // A skin's merged meshes are the same for every car that wears it, so they are built once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, MergedSkin> mergedSkins = new();

    private sealed record MergedSkin(Mesh Near, Mesh Far);

    /// <summary>Beyond this many metres from the camera a car is drawn as one coarse mesh, front wheels included.</summary>
    public const float FarDistance = 30f;

    /// <summary>The size of the cubes the far mesh's corners are gathered into, in metres.</summary>
    public const float FarCell = 0.14f;

    /// <summary>Draws the parts of a skin that never move against the car (all but the turning front wheels) in
    /// one call: merged when the skin is first worn by this car, its parts then leave the drawing to the merge.
    /// Far away the merge draws a coarse copy of the whole car instead and the front wheels are not drawn.</summary>
    private static void MergeSkin(GameObject skin, CarModelController model)
    {
        if (skin.transform.Find(MergedName) != null) return;
        var parts = new List<MeshRenderer>();
        var wheels = new List<MeshRenderer>();
        Mesh? body = null;
        for (var i = 0; i < skin.transform.childCount; i++)
        {
            var child = skin.transform.GetChild(i);
            if (child.gameObject.GetComponent<MeshRenderer>() is not { } r || r.mesh == null || r.sharedMaterial == null) continue;
            if (model.FrontWheelNames.Exists(w => w.name == child.name))
            {
                wheels.Add(r);
                continue;
            }
            parts.Add(r);
            if (child.name == CarVisualsFactory.BodyName) body = r.mesh;
        }
        if (body == null || parts.Count < 2) return;
        var paint = parts[0].sharedMaterial!;
        if (!parts.TrueForAll(r => ReferenceEquals(r.sharedMaterial, paint)) || !wheels.TrueForAll(r => ReferenceEquals(r.sharedMaterial, paint))) return;
        if (!mergedSkins.TryGetValue(body, out var merged))
        {
            var toSkin = skin.transform.worldToLocalMatrix;
            var near = StaticBatcher.Merge(parts, toSkin, $"{MergedName} {body.name}");
            merged = new MergedSkin(near, FarCopy(parts, wheels, toSkin, body.name));
            mergedSkins.AddOrUpdate(body, merged);
        }
        var batch = MeshRenderer.Create(MergedName, merged.Near, paint, skin.transform);
        batch.farMesh = merged.Far;
        batch.farDistance = FarDistance;
        foreach (var r in parts) r.drawnByBatch = true;
        // a little past the switch, so a wheel is never missing from a car still drawn near
        foreach (var w in wheels) w.drawDistance = FarDistance + 4f;
    }

    /// <summary>The whole car coarse: body and trim clustered, each wheel a plain eight-sided drum of its size and tyre colour.</summary>
    private static Mesh FarCopy(List<MeshRenderer> parts, List<MeshRenderer> frontWheels, Matrix4x4 toSkin, string name)
    {
        static bool IsWheel(MeshRenderer r) => r.gameObject.name is CarVisualsFactory.RearTyreLeftName or CarVisualsFactory.RearTyreRightName;
        var b = new MeshBuilder();
        b.Add(MeshSimplifier.Clustered(StaticBatcher.Merge(parts.FindAll(r => !IsWheel(r)), toSkin, name), FarCell));
        foreach (var w in parts.FindAll(IsWheel).Concat(frontWheels))
        {
            var box = w.mesh!.bounds.Transformed(w.transform.localToWorldMatrix * toSkin);
            b.Wheel(box.center, MathF.Max(box.size.Y, box.size.Z) / 2, box.size.X, MostUsedColour(w.mesh), 8);
        }
        return b.Build($"{MergedName} {name} far");
    }

    private static Color MostUsedColour(Mesh mesh)
    {
        var counts = new Dictionary<Color, int>();
        foreach (var c in mesh.colors) counts[c] = counts.GetValueOrDefault(c) + 1;
        return counts.Count == 0 ? Color.White : counts.MaxBy(kv => kv.Value).Key;
    }

    public void DisableAllModels()
    {
        foreach (var c in cars) c.gameObject.SetActive(false);
    }

    public void SelectCarDetail(AdditionalCarDetail detail)
    {
        foreach (var d in carDetails) d.DetailModel.SetActive(false);
        var found = detail == AdditionalCarDetail.None ? null : carDetails.Find(d => d.DetailId == detail);
        Show(found?.DetailModel, detail != AdditionalCarDetail.None, "roof detail", detail);
    }

    public void SelectNeons(AdditionalCarNeons neon)
    {
        foreach (var n in carNeons) n.NeonObject.SetActive(false);
        var found = neon == AdditionalCarNeons.None ? null : carNeons.Find(n => n.NeonId == neon);
        Show(found?.NeonObject, neon != AdditionalCarNeons.None, "neon", neon);
    }

    public void SelectTrails(AdditionalCarTrails trail)
    {
        foreach (var t in carTrails) t.TrailObject.SetActive(false);
        var found = trail == AdditionalCarTrails.None ? null : carTrails.Find(t => t.TrailId == trail);
        Show(found?.TrailObject, trail != AdditionalCarTrails.None, "trail", trail);
    }

    private void Show<T>(GameObject? shown, bool wanted, string kind, T id)
    {
        if (shown == null)
        {
            if (wanted) Log.Warning($"car look: no {kind} {id}, showing none");
            OnInvestigatedElementChanged?.Invoke(StaticVariables.DullElementId);
            return;
        }
        shown.SetActive(true);
        OnInvestigatedElementChanged?.Invoke(shown.name);
    }

    public void SelectNickNameAndIcon(AdditionalCarNickIcon iconId, string nickName, int lvl)
    {
        nickName ??= "";
        var icon = iconId == AdditionalCarNickIcon.None ? null : nicknameIcons.Find(i => i.IconId == iconId);
        if (icon == null)
        {
            if (iconId != AdditionalCarNickIcon.None) Log.Warning($"car look: no nickname icon {iconId}, showing none");
            nickNameUi.SetData(nickName, lvl, null);
            OnInvestigatedElementChanged?.Invoke(StaticVariables.DullElementId);
            return;
        }
        nickNameUi.SetData(nickName, lvl, icon.IconSprite);
        OnInvestigatedElementChanged?.Invoke(icon.IconSprite.name);
    }

    /// <summary>Applies a whole look in the order a car on the track does; neon and trail only when asked,
    /// since cars on the track show neither.</summary>
    public void ApplyLook(CarLook look, bool withNeonAndTrail = false)
    {
        look = look.Sanitized(this);
        SelectCar(look.CarId, look.Skin);
        SelectCarDetail(look.Detail);
        SelectNeons(withNeonAndTrail ? look.Neon : AdditionalCarNeons.None);
        SelectNickNameAndIcon(look.NickIcon, look.NickName, look.Level);
        SelectTrails(withNeonAndTrail ? look.Trail : AdditionalCarTrails.None);
        InitCarTyreTrails(look.CarId);
        InitCarTurboPosition(look.CarId);
    }

    private void MoveHoldersTo(CarModelController model)
    {
        neonsHolder.position = model.NeonsPosition.position;
        nicknameUiHolder.position = model.NicknameUiPosition.position;
        trailsHolder.position = model.TrailsPosition.position;
        iconDetailsHolder.position = model.IconDetailsPosition.position + iconDetailsOffset;
        dirtParticles.transform.position = model.TrailsPosition.position;
        dirtParticlesSystem = dirtParticles.GetComponent<CarParticles>();
        // behind the car, whichever way the preview has turned it
        if (isOnlyPreview) trailsHolder.position += model.transform.TransformDirection(new Vector3(0, 0, -PreviewTrailBack));
    }

    private void CollectFrontWheels(CarModelController model, GameObject skin)
    {
        frontWheels = new List<GameObject>();
        for (var i = 0; i < skin.transform.childCount; i++)
        {
            var child = skin.transform.GetChild(i).gameObject;
            foreach (var w in model.FrontWheelNames)
                if (w.name == child.name)
                {
                    frontWheels.Add(child);
                    break;
                }
        }
    }

    public void InitCarTyreTrails(CarId carId)
    {
        tyreTrails = new List<TyreMarkTrail>();
        var model = GetCar(carId);
        if (model == null || model.Car.CarSkins.Count == 0) return;
        var first = model.Car.CarSkins[0].transform;
        AddTyreMark(first.GetChild(2), -1);
        AddTyreMark(first.GetChild(3), 1);
    }

    private void AddTyreMark(Transform tyre, float factor)
    {
        var mark = EngineObject.Instantiate(tyreTrailTemplate, Vector3.Zero, Quaternion.Identity);
        mark.transform.SetParent(tyre, worldPositionStays: true);
        mark.transform.position = tyre.position;
        var renderer = tyre.gameObject.GetComponent<MeshRenderer>();
        var b = renderer?.mesh == null ? new Bounds(tyre.position, Vector3.Zero) : renderer.mesh.bounds.Transformed(tyre.localToWorldMatrix);
        mark.transform.position += new Vector3(b.size.X * 0.5f * factor, 0.1f - b.size.Y * 0.5f, 0);
        mark.transform.SetParent(transform, worldPositionStays: true);
        var trail = mark.GetComponent<TyreMarkTrail>()!;
        trail.widthMultiplier = b.size.X;
        tyreTrails.Add(trail);
    }

    public void InitCarTurboPosition(CarId carId)
    {
        var model = GetCar(carId);
        if (model == null || turboTrailParticles == null) return;
        turboTrailParticles.transform.position = model.TrailsPosition.position;
    }

    public void ToggleTyreTrails(bool enabled)
    {
        foreach (var t in tyreTrails) t.emitting = enabled;
        if (tyreScreechingAudioSource == null) return;
        if (enabled) tyreScreechingAudioSource.Play();
        else tyreScreechingAudioSource.Stop();
    }

    public void ToggleDirtParticles(bool enabled)
    {
        if (dirtParticlesSystem == null) return;
        if (enabled) dirtParticlesSystem.Play();
        else dirtParticlesSystem.Stop();
    }

    public void TurnFrontWheels(float value)
    {
        // the value may come from another peer's stream
        if (!float.IsFinite(value)) value = 0;
        foreach (var w in frontWheels) w.transform.localRotation = Quat.Euler(0, wheelTurningMultiplier * value, 0);
    }

    public void PlayTurboParticles()
    {
        turboTrailParticles?.Play();
        turboAudioSource?.Play();
    }

    public IEnumerator CarModelBlinkingRoutine()
    {
        for (var i = 0; i < rescueBlinks; i++)
        {
            if (selectedCar != null) selectedCar.SetActive(!selectedCar.activeSelf);
            yield return new WaitForSeconds(rescueBlinkTime);
        }
    }

    public bool IsCarUnlocked(CarId carId, int skin)
    {
        var model = GetCar(carId);
        if (model == null || skin < 0 || skin >= model.Car.CarSkins.Count) return false;
        return IsUnlockedName(model.Car.CarSkins[skin].name);
    }

    public bool IsDetailUnlocked(AdditionalCarDetail detail)
    {
        if (detail == AdditionalCarDetail.None) return true;
        var found = carDetails.Find(d => d.DetailId == detail);
        return found != null && IsUnlockedName(found.DetailModel.name);
    }

    public bool IsCarNickIconUnlocked(AdditionalCarNickIcon icon)
    {
        if (icon == AdditionalCarNickIcon.None) return true;
        var found = nicknameIcons.Find(i => i.IconId == icon);
        return found != null && IsUnlockedName(found.IconSprite.name);
    }

    public bool IsCarNeonUnlocked(AdditionalCarNeons neon)
    {
        if (neon == AdditionalCarNeons.None) return true;
        var found = carNeons.Find(n => n.NeonId == neon);
        return found != null && IsUnlockedName(found.NeonObject.name);
    }

    public bool IsTrailUnlocked(AdditionalCarTrails trail)
    {
        if (trail == AdditionalCarTrails.None) return true;
        var found = carTrails.Find(t => t.TrailId == trail);
        return found != null && IsUnlockedName(found.TrailObject.name);
    }

    private static bool IsUnlockedName(string name) =>
        PlayerData.HasInstance && PlayerData.Instance.UnlockedcarsData is { } unlocked && unlocked.Contains(name, StringComparer.Ordinal);
}
