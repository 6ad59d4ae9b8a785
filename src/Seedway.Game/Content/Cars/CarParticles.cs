/*
 * Keeps a list of puffs that Update ages, moves, removes and then tops up while playing, and that
 * Draw turns into billboards. Positions are in world space, so puffs stay behind when the emitter
 * moves. Ageing runs before the playing flag is checked, which is how leftover puffs finish after
 * Stop. Size and colour are worked out from age at draw time, so changing those properties also
 * alters puffs already in the air.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Cars;

/// <summary>Simple world-space puffs for the car: dirt thrown up in grass and the turbo flame. Play starts
/// emitting (for <see cref="duration"/> seconds when that is set), Stop ends emitting and lets live puffs fade.</summary>
public sealed class CarParticles : Component, IWorldDrawable
{
    private struct Puff
    {
        public Vector3 at;
        public Vector3 velocity;
        public float age;
        public float life;
        public float size;
    }

    private readonly List<Puff> puffs = new();
    private readonly Random random = new(1234);
    /// <summary>
    /// Fraction of a puff still owed from earlier frames; Play does not reset it.
    /// </summary>
    private float emitCarry;
    private float playedFor;

    public bool isPlaying { get; private set; }
    public float rate { get; set; } = 40f;
    public float lifetime { get; set; } = 0.6f;
    public float speed { get; set; } = 2f;
    public float spread { get; set; } = 0.6f;
    public float startSize { get; set; } = 0.35f;
    public float endSize { get; set; } = 0.9f;
    public Color startColor { get; set; } = new(0.45f, 0.32f, 0.2f, 0.9f);
    public Color endColor { get; set; } = new(0.45f, 0.32f, 0.2f, 0f);
    public Vector3 gravity { get; set; } = new(0, -4f, 0);

    /// <summary>Direction puffs leave in, in the object's local space.</summary>
    public Vector3 localDirection { get; set; } = new(0, 0.6f, -1f);

    /// <summary>Seconds a Play lasts; 0 emits until Stop.</summary>
    public float duration { get; set; }

    public int LiveCount => puffs.Count;

    public bool IsTransparent => true;

    public void Play()
    {
        isPlaying = true;
        playedFor = 0;
    }

    public void Stop() => isPlaying = false;

    public override void Update()
    {
        var dt = Time.deltaTime;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = puffs.Count - 1; i >= 0; i--)
        {
            var p = puffs[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                puffs.RemoveAt(i);
                continue;
            }
            p.velocity += gravity * dt;
            p.at += p.velocity * dt;
            // Puff is a struct, so p is a copy and its changes are lost unless stored back.
            puffs[i] = p;
        }
        if (!isPlaying) return;
        playedFor += dt;
        // The frame that reaches the duration still emits below; the next one returns early.
        if (duration > 0 && playedFor >= duration) isPlaying = false;
        // At rate 40 and dt 0.02 this adds 0.8: the first frame emits nothing, the second reaches
        // 1.6, emits one and keeps 0.6.
        emitCarry += rate * dt;
        // localDirection must not be zero, as normalising it would give NaN.
        var dir = transform.TransformDirection(Vector3.Normalize(localDirection));
        while (emitCarry >= 1)
        {
            emitCarry -= 1;
            // One jitter shifts both position and velocity, so a puff starting off to one side
            // also drifts that way.
            var jitter = new Vector3(Rand(), Rand(), Rand()) * spread;
            puffs.Add(new Puff
            {
                at = transform.position + jitter * 0.2f,
                velocity = (dir + jitter) * speed,
                life = lifetime * (0.75f + 0.5f * (float)random.NextDouble()),
                size = startSize,
            });
        }
    }

    private float Rand() => (float)random.NextDouble() * 2 - 1;

    public void Draw(IWorldDrawer drawer)
    {
        foreach (var p in puffs)
        {
            var t = p.age / p.life;
            drawer.DrawBillboard(p.at, Mathf.Lerp(startSize, endSize, t), Color.Lerp(startColor, endColor, t));
        }
    }
}
