/*
 * Builds the object tree for a car's looks and returns the updater component that holds references
 * into it. Create reads the shared content, adds models, attachments, label and particles in turn,
 * fills the updater's lists and holders as it goes, and ends by disabling the models. PlaceModel
 * handles one model with its skins and anchors, and Part is the common step that makes a mesh
 * object at a local position. Skins and attachments are built up front and start inactive, so a
 * look can be shown by activating objects instead of creating them.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;

namespace Seedway.Game.Content.Cars;

/// <summary>Places the car content in a scene: one car's looks with all 14 models, their skins and anchors, every
/// attachment under its holder, the nickname label, tyre mark template and particles, wired into a
/// <see cref="CarVisualsUpdater"/>. Nothing is shown until a look is selected.</summary>
public static class CarVisualsFactory
{
    /// <summary>
    /// The part names below are shared by building and lookup: PlaceModel finds the front wheels by
    /// name, so both steps must use the same constants.
    /// </summary>
    public const string ObjectName = "CarVisuals";
    public const string BodyName = "Body";
    public const string TrimName = "Trim";
    public const string RearTyreLeftName = "RearTyreLeft";
    public const string RearTyreRightName = "RearTyreRight";
    public const string FrontWheelLeftName = "FrontWheelLeft";
    public const string FrontWheelRightName = "FrontWheelRight";

    /// <summary>A template of the whole looks object, for car templates that build their hierarchy by instantiating.</summary>
    public static readonly Template Template = new(ObjectName, () => Create(null).gameObject);

    /// <summary>
    /// Gives the updater a recipe for tyre marks instead of a finished mark: the delegate builds an
    /// object holding just a TyreMarkTrail.
    /// </summary>
    public static readonly Template TyreMarkTemplate = new("TyreMark", () =>
    {
        var go = new GameObject("TyreMark");
        go.AddComponent<TyreMarkTrail>();
        return go;
    });

    /// <summary>Builds the looks object under <paramref name="parent"/> (the car's root, so marks and label move with it).</summary>
    public static CarVisualsUpdater Create(Transform? parent, bool isOnlyPreview = false)
    {
        var content = CarContent.Shared;
        // Stays open until the method returns or throws, so the whole build, DisableAllModels
        // included, happens inside it.
        using var scope = new BuildScope();
        var root = new GameObject(ObjectName, parent);
        var v = root.AddComponent<CarVisualsUpdater>();
        v.isOnlyPreview = isOnlyPreview;
        v.tyreTrailTemplate = TyreMarkTemplate;

        var models = new GameObject("Models", root.transform);
        // Anchors live in a tree beside the models, so an anchor's transform does not depend on
        // the model object it belongs to.
        var anchors = new GameObject("Anchors", root.transform);
        foreach (var m in content.Models) v.cars.Add(PlaceModel(m, content.Paint, models.transform, anchors.transform));

        // Details take the paint material, while neons and trails below take the glow one. Each
        // object is stored next to its id, so a look can be matched to its object without
        // searching by name.
        v.iconDetailsHolder = new GameObject("IconDetailsHolder", root.transform).transform;
        foreach (var d in content.Details)
            v.carDetails.Add(new AdditionalCarDetailContainer { DetailId = d.Id, DetailModel = Part(d.Name, d.Mesh, content.Paint, v.iconDetailsHolder, active: false) });

        v.neonsHolder = new GameObject("NeonsHolder", root.transform).transform;
        foreach (var n in content.Neons)
            v.carNeons.Add(new AdditionalCarNeonContainer { NeonId = n.Id, NeonObject = Part(n.Name, n.Mesh, content.Glow, v.neonsHolder, active: false) });

        v.trailsHolder = new GameObject("TrailsHolder", root.transform).transform;
        foreach (var t in content.Trails)
            v.carTrails.Add(new AdditionalCarTrailContainer { TrailId = t.Id, TrailObject = Part(t.Name, t.Mesh, content.Glow, v.trailsHolder, active: false) });

        // Icons are pictures, not scene objects, so they are listed by id and nothing is placed
        // for them.
        foreach (var (id, picture) in content.Icons) v.nicknameIcons.Add(new AdditionalCarNicknameIcon { IconId = id, IconSprite = picture });

        v.nicknameUiHolder = new GameObject("NicknameUiHolder", root.transform).transform;
        v.nickNameUi = CreateLabel(v.nicknameUiHolder);

        v.dirtParticles = new GameObject("DirtParticles", root.transform);
        // Keeps the CarParticles defaults, which give brown puffs that grow and fall; the turbo
        // emitter below overrides them.
        v.dirtParticlesSystem = v.dirtParticles.AddComponent<CarParticles>();
        var turbo = new GameObject("TurboParticles", root.transform).AddComponent<CarParticles>();
        // A Play ends by itself after 1.4 seconds, having emitted about 70 * 1.4 = 98 puffs.
        turbo.duration = 1.4f;
        turbo.rate = 70;
        turbo.lifetime = 0.35f;
        turbo.speed = 7f;
        turbo.spread = 0.25f;
        turbo.startSize = 0.45f;
        turbo.endSize = 0.1f;
        // Positive Y makes the flame rise, where the default gravity pulls dirt down.
        turbo.gravity = new Vector3(0, 1.5f, 0);
        // Almost straight back along local -Z. At 7 units a second for about 0.35 seconds, a puff
        // travels roughly 2.5 units.
        turbo.localDirection = new Vector3(0, 0.1f, -1);
        turbo.startColor = new Color(1f, 0.86f, 0.35f, 0.95f);
        turbo.endColor = new Color(0.95f, 0.25f, 0.1f, 0f);
        v.turboTrailParticles = turbo;

        // Comes last, once the lists and holders are filled, so it acts on the finished set of
        // models.
        v.DisableAllModels();
        return v;
    }

    /// <summary>
    /// Body and wheel meshes come from the skin, trim and wheel positions from the model. The model
    /// needs at least one skin, because the first is read by index after the loop.
    /// </summary>
    private static CarModelController PlaceModel(CarModelAsset m, Material paint, Transform models, Transform anchors)
    {
        var model = new GameObject(m.Name, models);
        var c = model.AddComponent<CarModelController>();
        // The qualified name is needed because plain Car would resolve to the Seedway.Game.Car
        // namespace from here.
        c.car = new Game.Car.Car { CarId = m.Id };
        foreach (var skin in m.Skins)
        {
            var s = new GameObject(skin.Name, model.transform);
            Part(BodyName, skin.Body, paint, s.transform);
            Part(TrimName, m.Trim, paint, s.transform);
            // One wheel mesh serves both sides; left and right differ in position alone.
            Part(RearTyreLeftName, skin.RearWheel, paint, s.transform, m.RearLeft);
            Part(RearTyreRightName, skin.RearWheel, paint, s.transform, m.RearRight);
            Part(FrontWheelLeftName, skin.FrontWheel, paint, s.transform, m.FrontLeft);
            Part(FrontWheelRightName, skin.FrontWheel, paint, s.transform, m.FrontRight);
            // Hides the skin object while its parts keep their own active state, so activating
            // this one object brings the whole skin back.
            s.SetActive(false);
            c.car.CarSkins.Add(s);
        }
        var first = c.car.CarSkins[0].transform;
        // Holds the first skin's front wheels, left before right. The ! silences the compiler
        // without checking, so a failed lookup would go unnoticed here.
        c.frontWheelNames = new List<Transform> { first.Find(FrontWheelLeftName)!, first.Find(FrontWheelRightName)! };
        var a = new GameObject(m.Name + "Anchors", anchors);
        c.neonsPosition = Anchor("NeonsPosition", a.transform, m.NeonAnchor);
        c.nicknameUiPosition = Anchor("NicknameUiPosition", a.transform, m.NicknameAnchor);
        c.trailsPosition = Anchor("TrailsPosition", a.transform, m.TrailAnchor);
        c.iconDetailsPosition = Anchor("IconDetailsPosition", a.transform, m.DetailAnchor);
        return c;
    }

    private static Transform Anchor(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// <summary>
    /// The position is local to the parent and defaults to its origin, so body and trim meshes must
    /// be modelled around the skin's origin.
    /// </summary>
    private static GameObject Part(string name, Mesh mesh, Material material, Transform parent, Vector3 at = default, bool active = true)
    {
        var r = MeshRenderer.Create(name, mesh, material, parent);
        r.transform.localPosition = at;
        if (!active) r.gameObject.SetActive(false);
        return r.gameObject;
    }

    private static PlayerNicknameUi CreateLabel(Transform holder)
    {
        var go = new GameObject("NicknameUi", holder);
        var ui = go.AddComponent<PlayerNicknameUi>();
        ui.iconImage = new GameObject("Icon", go.transform).AddComponent<NicknameLabelImage>();
        ui.nickName = new GameObject("NickName", go.transform).AddComponent<NicknameLabelText>();
        ui.level = new GameObject("Level", go.transform).AddComponent<NicknameLabelText>();
        ui.iconImage.gameObject.SetActive(false);
        // Called after the icon, name and level are assigned, so the label is complete by then.
        ui.SetNicknameVisibility(true);
        return ui;
    }
}
