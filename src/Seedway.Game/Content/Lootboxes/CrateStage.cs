/*
 * Builds the lootbox crate's object tree and drives its opening. Build assembles the tree hidden,
 * hands the animator, material, sound source, clips and breaking effects to the presentation
 * controller, and ties two moments to the animation's clock. Showing the root runs Place, which
 * poses the root and sizes the crate beneath it; the animation moves only objects below the crate,
 * so the two never write the same transform. The tweens and the moments share LandAt and BreakAt,
 * which keeps sound and effects in step with the movement.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Progression;

namespace Seedway.Game.Content.Lootboxes;

/// <summary>
/// The opening's crate in the world: its panels, its animation with the key moments that play the clips and
/// effects, the breaking effects and the sound source. Shown while the opening view is; each time it is shown it
/// stands on the ground in the middle of the main camera's view, facing the camera, sized for the distance.
/// </summary>
public sealed class CrateStage : Component
{
    public const float DropHeight = 7f;
    /// <summary>
    /// Seconds into the animation. The fall ends, the squash starts and the landing moment fires
    /// here, so changing it shifts all three together.
    /// </summary>
    public const float LandAt = 0.5f;
    public const float BreakAt = 1.35f;
    /// <summary>
    /// How long the clock runs. It must outlast BreakAt, or the break moment is never reached, and
    /// it also covers the last tween, the bottom's shrinking, which ends at 1.35 + 0.85 + 0.35 =
    /// 2.55.
    /// </summary>
    public const float Length = 2.8f;

    /// <summary>Where on the screen (share of width and height) the crate stands.</summary>
    public Vector2 screenPoint = new(0.5f, 0.56f);

    /// <summary>Crate size per metre of distance from the camera.</summary>
    public float sizePerMetre = 0.085f;

    /// <summary>
    /// Assigned by Build right after the component is added; Place writes its scale whenever there
    /// is a main camera.
    /// </summary>
    public Transform crate = null!;

    public override void OnEnable() => Place();

    public void Place()
    {
        var camera = Camera.main;
        // With no main camera the stage keeps the pose and size it already had.
        if (camera == null) return;
        var size = Camera.ScreenSize;
        var (origin, dir) = camera.ScreenPointToRay(new Vector2(size.X * screenPoint.X, size.Y * screenPoint.Y));
        // down to the ground; a camera looking up or level puts the crate a fixed way ahead
        var t = dir.Y < -0.05f ? -origin.Y / dir.Y : 16f;
        // Bounds the distance for shallow or very steep views. From a height of 6, a ray with Y of
        // -0.5 gives 12, while one with Y of -0.06 gives 100 and is cut to 60.
        t = Math.Clamp(t, 4f, 60f);
        var ground = origin + dir * t;
        // A clamped or fixed distance leaves the point above or below the ground, so the height is
        // set outright.
        ground.Y = 0;
        transform.position = ground;
        var towards = origin - ground;
        towards.Y = 0;
        // front face (+z) towards the camera, turned a little so two faces show
        var yaw = towards.LengthSquared() > 1e-4f ? MathF.Atan2(towards.X, towards.Z) * Mathf.Rad2Deg : 0;
        transform.rotation = Quat.Euler(0, yaw + 28f, 0);
        // Scaling with distance keeps the crate about the same size on screen: 12 away gives 1.02.
        // The fall and the panels' flight scale along, being local to the crate.
        crate.localScale = new Vector3(MathF.Max(0.3f, t * sizePerMetre));
    }

    /// <summary>
    /// Builds the stage, hidden, and wires it into <paramref name="presentation"/>: animator, crate material,
    /// breaking effects, the source and the three clips.
    /// </summary>
    public static CrateStage Build(ChestOpeningSequenceController presentation, string name = "Lootbox Crate Stage")
    {
        using var scope = new BuildScope();
        var root = new GameObject(name);
        var stage = root.AddComponent<CrateStage>();
        var crateObject = new GameObject("Crate", root.transform);
        stage.crate = crateObject.transform;
        // One material serves all the panels, so a tint set through the presentation colours the
        // whole crate.
        var material = new Material(Color.White, "lootbox crate");
        presentation.lootBoxMaterial = material;

        // Three nested objects let the squash, the tilt and the shake each own a transform instead
        // of overwriting one another. CrateAnimation finds them by these names, so a rename must
        // be made there too.
        var body = new GameObject("Body", crateObject.transform);
        var tilt = new GameObject("Tilt", body.transform);
        var shake = new GameObject("Shake", tilt.transform);
        foreach (var (panel, at, euler, isLid) in CrateModel.Panels)
        {
            var r = MeshRenderer.Create(panel, isLid ? CrateModel.Lid : CrateModel.Side, material, shake.transform);
            r.transform.localPosition = at;
            r.transform.localRotation = Quat.Euler(euler);
        }
        // Draws nothing; its local x is the elapsed time that the event track reads.
        var clock = new GameObject("Clock", crateObject.transform);

        var animator = crateObject.AddComponent<Animator>();
        animator.Add(CrateAnimation());
        presentation.animator = animator;

        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        presentation.audioSource = source;
        presentation.crateDropClip = LootboxSounds.Drop;
        presentation.crateBreakClip = LootboxSounds.Break;
        presentation.rewardSpawnClip = LootboxSounds.Jingle;

        var effects = new GameObject("Effects", crateObject.transform);
        // Half the crate's height up, so the breaking effects burst from its middle.
        effects.transform.localPosition = new Vector3(0, CrateModel.Half, 0);
        presentation.particles.Add(Splinters(effects.transform));
        presentation.particles.Add(Sparkles(effects.transform));
        presentation.particles.Add(Flash(effects.transform));
        // Kept out of the presentation's list because it plays at the landing, not at the break.
        var dust = Dust(crateObject.transform);

        var track = crateObject.AddComponent<AnimationEventTrack>();
        track.clock = clock.transform;
        track.moments.Add((LandAt, () =>
        {
            presentation.PlayCrateDropClip();
            dust.Play();
        }));
        track.moments.Add((BreakAt, () =>
        {
            presentation.PlayCrateBreakClip();
            presentation.PlayAllParticles();
        }));

        // Activating the root later triggers OnEnable, and so a fresh placement for the current
        // camera.
        root.SetActive(false);
        return stage;
    }

    /// <summary>Drop, squash on landing, a wobble of suspense, then the lid flies off and the sides fall open.</summary>
    private static TweenAnimation CrateAnimation()
    {
        var tweens = new List<Tween>
        {
            AnimationEventTrack.ClockTween("Clock", Length),
            Tween.Position(Vector3.Zero, LandAt, Ease.InQuad, from: new Vector3(0, DropHeight, 0), target: "Body"),
            Tween.Scale(new Vector3(1.16f, 0.8f, 1.16f), 0.09f, Ease.OutQuad, delay: LandAt, from: Vector3.One, target: "Body").PingPong(),
            Tween.Rotation(new Vector3(0, 0, 7), 0.09f, Ease.InOutSine, delay: 0.86f, from: Vector3.Zero, target: "Body/Tilt").PingPong(),
            Tween.Rotation(new Vector3(-6, 0, 0), 0.08f, Ease.InOutSine, delay: 1.08f, from: Vector3.Zero, target: "Body/Tilt/Shake").PingPong(),
        };
        const string panels = "Body/Tilt/Shake/";
        foreach (var (panel, at, euler, isLid) in CrateModel.Panels)
        {
            var path = panels + panel;
            if (isLid)
            {
                // The lid flies for 0.75 s and starts to shrink 0.55 s in, so it is already
                // vanishing as it slows down.
                tweens.Add(Tween.Position(at + new Vector3(0.7f, 3.4f, -0.5f), 0.75f, Ease.OutQuad, delay: BreakAt, from: at, target: path));
                tweens.Add(Tween.Rotation(new Vector3(-150, 50, 80), 0.75f, Ease.OutQuad, delay: BreakAt, from: euler, target: path));
                tweens.Add(Tween.Scale(Vector3.Zero, 0.3f, Ease.InQuad, delay: BreakAt + 0.55f, from: Vector3.One, target: path));
                continue;
            }
            // The bottom stays put as the floor and shrinks last, after the sides have begun to
            // go.
            if (panel == "Bottom")
            {
                tweens.Add(Tween.Scale(Vector3.Zero, 0.35f, Ease.InQuad, delay: BreakAt + 0.85f, from: Vector3.One, target: path));
                continue;
            }
            // The panel's own facing, turned into the body's space: Right, at 90 about y, gives
            // +x, so it slides from x 0.75 to 1.2.
            var outward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(euler));
            tweens.Add(Tween.Position(at + outward * 0.45f, 0.45f, Ease.OutQuad, delay: BreakAt, from: at, target: path));
            // Adding to x tips the panel about its bottom edge, 6 degrees past flat.
            tweens.Add(Tween.Rotation(euler + new Vector3(96, 0, 0), 0.45f, Ease.InQuad, delay: BreakAt, from: euler, target: path));
            tweens.Add(Tween.Scale(Vector3.Zero, 0.35f, Ease.InQuad, delay: BreakAt + 0.8f, from: Vector3.One, target: path));
        }
        // Registered under the controller's trigger name, by which the animation is started.
        return new TweenAnimation(ChestOpeningSequenceController.StartAnimationTrigger, tweens.ToArray());
    }

    /// <summary>
    /// Shared base for one-shot effects: no looping and no steady emission, so particles come from
    /// the bursts a caller adds. The forward argument is Euler degrees, not a direction.
    /// </summary>
    private static ParticleSystem Effect(Transform parent, string name, Vector3 forward)
    {
        var go = new GameObject(name, parent);
        go.transform.localRotation = Quat.Euler(forward);
        var p = go.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.loop = false;
        p.emissionRate = 0;
        p.simulationSpace = ParticleSpace.World;
        return p;
    }

    private static ParticleSystem Splinters(Transform parent)
    {
        // pointing up: -90 about x turns forward (+z) to +y
        var p = Effect(parent, "Splinters", new Vector3(-90, 0, 0));
        p.duration = 0.3f;
        p.bursts.Add(new ParticleBurst(0, 46));
        p.coneAngle = 75;
        p.shapeRadius = 0.5f;
        p.startSpeed = new MinMax(4f, 9f);
        p.startLifetime = new MinMax(0.7f, 1.3f);
        p.startSize = new MinMax(0.1f, 0.26f);
        p.startColor = new Color(0.86f, 0.66f, 0.42f);
        p.colorOverLifetime = new ColorGradient((0, Color.White), (0.7f, Color.White), (1, Color.White.WithAlpha(0)));
        p.gravityModifier = 1.1f;
        p.drag = 0.4f;
        p.endSizeMultiplier = 0.6f;
        return p;
    }

    private static ParticleSystem Sparkles(Transform parent)
    {
        var p = Effect(parent, "Sparkles", new Vector3(-90, 0, 0));
        p.duration = 0.6f;
        p.bursts.Add(new ParticleBurst(0, 60));
        // Overrides the base's zero rate: 0.6 s at 40 per second adds about 24 sparkles to the
        // burst of 60.
        p.emissionRate = 40;
        p.coneAngle = 55;
        p.shapeRadius = 0.3f;
        p.startSpeed = new MinMax(2.5f, 7f);
        p.startLifetime = new MinMax(0.8f, 1.6f);
        p.startSize = new MinMax(0.12f, 0.3f);
        p.startColor = new Color(1f, 0.86f, 0.35f);
        p.colorOverLifetime = new ColorGradient((0, Color.White), (0.5f, new Color(1, 0.95f, 0.8f)), (1, new Color(1, 0.7f, 0.3f, 0)));
        p.gravityModifier = 0.25f;
        p.drag = 1.2f;
        p.endSizeMultiplier = 0.2f;
        return p;
    }

    /// <summary>
    /// A few nearly still particles, each wider than the unscaled 1.5 crate, overlap into one short
    /// glow.
    /// </summary>
    private static ParticleSystem Flash(Transform parent)
    {
        var p = Effect(parent, "Flash", new Vector3(-90, 0, 0));
        p.duration = 0.1f;
        p.bursts.Add(new ParticleBurst(0, 6));
        p.coneAngle = 10;
        p.startSpeed = new MinMax(0.1f, 0.6f);
        p.startLifetime = new MinMax(0.35f, 0.5f);
        p.startSize = new MinMax(2.6f, 3.4f);
        p.startColor = new Color(1f, 0.97f, 0.85f, 0.85f);
        p.colorOverLifetime = ColorGradient.FadeOut(Color.White);
        p.endSizeMultiplier = 1.8f;
        return p;
    }

    private static ParticleSystem Dust(Transform parent)
    {
        var p = Effect(parent, "Dust", new Vector3(-90, 0, 0));
        // Parented to the crate itself rather than to the raised effects object, so this sits just
        // above the ground; the 88 degree cone then spreads the dust almost flat.
        p.transform.localPosition = new Vector3(0, 0.1f, 0);
        p.duration = 0.2f;
        p.bursts.Add(new ParticleBurst(0, 28));
        p.coneAngle = 88;
        p.shapeRadius = 0.9f;
        p.startSpeed = new MinMax(1.5f, 3.5f);
        p.startLifetime = new MinMax(0.5f, 0.9f);
        p.startSize = new MinMax(0.35f, 0.7f);
        p.startColor = new Color(0.82f, 0.8f, 0.74f, 0.55f);
        p.colorOverLifetime = ColorGradient.FadeOut(Color.White);
        p.drag = 3f;
        p.endSizeMultiplier = 2.2f;
        return p;
    }
}
