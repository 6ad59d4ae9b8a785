using System.Numerics;

namespace Seedway.Engine;

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted, left behind as the emitter moves.</summary>
    World,
}

/// <summary>A number of particles emitted at once, at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>One live particle, in world space.</summary>
public readonly record struct Particle(Vector3 position, Vector3 velocity, float size, Color color, float age, float lifetime);

/// <summary>
/// Emits camera-facing particles from a cone along its object's forward axis. The simulation runs on game time
/// with or without a window, so its state can be read headless.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private struct Live
    {
        public Vector3 position; // in the simulation space
        public Vector3 velocity;
        public float age, lifetime, size;
    }

    private static Texture2D? softDot;
    private static uint seedCounter = 0x2545F491;

    private Live[] live = new Live[16];
    private int count;
    private float cycleTime;
    private float emitDebt;
    private bool playing;
    private bool emitting;
    private Vector3 lastEmitterPosition;
    private bool hasLastPosition;
    private uint rng;
    private int[] order = Array.Empty<int>();
    private float[] depth = Array.Empty<float>();

    public ParticleSystem()
    {
        seedCounter = seedCounter * 1664525u + 1013904223u;
        rng = seedCounter | 1;
    }

    public bool playOnAwake = true;
    public bool loop = true;

    /// <summary>Seconds of one emission cycle; a non-looping system stops emitting after one.</summary>
    public float duration = 5f;

    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;

    public List<ParticleBurst> bursts = new();
    public MinMax startLifetime = 1f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 0.5f;
    public Color startColor = Color.White;

    /// <summary>Multiplies the start colour over each particle's life; null keeps it.</summary>
    public ColorGradient? colorOverLifetime;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeMultiplier = 1f;

    /// <summary>Multiples of 9.81 m/s² pulling down.</summary>
    public float gravityModifier;

    /// <summary>Share of its speed a particle loses per second.</summary>
    public float drag;

    /// <summary>Particles leave within this many degrees of the object's forward axis.</summary>
    public float coneAngle = 25f;

    /// <summary>Radius of the disc (facing forward) particles start from.</summary>
    public float shapeRadius;

    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public int maxParticles = 1000;

    /// <summary>Picture of one particle; null draws a soft round dot.</summary>
    public Texture2D? texture;

    /// <summary>Sets the random sequence, for repeatable effects.</summary>
    public uint randomSeed
    {
        set => rng = value == 0 ? 1 : value;
    }

    /// <summary>True from Play until Stop, or until a finished non-looping cycle's particles are gone.</summary>
    public bool isPlaying => playing;

    public bool isEmitting => emitting;
    public bool isStopped => !playing && count == 0;
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    public bool IsTransparent => true;

    /// <summary>Starts emitting; a looping system already emitting carries on, anything else starts its cycle again.</summary>
    public void Play()
    {
        if (emitting && loop) return;
        playing = true;
        emitting = true;
        cycleTime = 0;
        emitDebt = 0;
        hasLastPosition = false;
    }

    /// <summary>Stops emitting; the particles already out live their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int number)
    {
        var pos = transform.position;
        for (var i = 0; i < number; i++) Spawn(pos, 0);
    }

    /// <summary>Copies the live particles, in world space; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(into.Length, count);
        var world = simulationSpace == ParticleSpace.World;
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref live[i];
            var pos = world ? p.position : Vector3.Transform(p.position, m);
            var vel = world ? p.velocity : transform.TransformDirection(p.velocity);
            into[i] = new Particle(pos, vel, SizeOf(p), ColorOf(p), p.age, p.lifetime);
        }
        return n;
    }

    public override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Stop(clear: true);

    public override void LateUpdate() => Simulate(Time.deltaTime);

    /// <summary>Advances the effect by some seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        Age(dt);
        if (emitting) EmitOver(dt);
        else if (playing && !loop && count == 0) playing = false;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == ParticleSpace.Local && gravityModifier != 0) gravity = transform.InverseTransformDirection(gravity);
        var keep = MathF.Max(0, 1 - drag * dt);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref live[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                live[i--] = live[--count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
        }
    }

    private void EmitOver(float dt)
    {
        var here = transform.position;
        var from = hasLastPosition ? lastEmitterPosition : here;
        lastEmitterPosition = here;
        hasLastPosition = true;
        var cycle = MathF.Max(duration, 0.01f);
        var remaining = dt;
        while (remaining > 0 && emitting)
        {
            if (cycleTime >= cycle)
            {
                // the duration was shortened mid-cycle
                if (!loop)
                {
                    emitting = false;
                    break;
                }
                cycleTime = 0;
            }
            var step = MathF.Min(remaining, cycle - cycleTime);
            var start = cycleTime;
            cycleTime += step;
            remaining -= step;
            FireBursts(start, cycleTime, here);
            emitDebt += emissionRate * step;
            var n = (int)emitDebt;
            emitDebt -= n;
            for (var i = 0; i < n; i++)
            {
                // spread along the way the emitter moved this frame, older ones further on in life
                var k = (i + 1f) / n;
                Spawn(Vector3.Lerp(from, here, k), (1 - k) * step);
            }
            if (cycleTime >= cycle)
            {
                if (loop) cycleTime = 0;
                else emitting = false;
            }
        }
    }

    // each burst fires once per cycle: the steps of a cycle never overlap
    private void FireBursts(float start, float end, Vector3 here)
    {
        foreach (var b in bursts)
        {
            if (b.time < start || b.time >= end) continue;
            for (var j = 0; j < b.count; j++) Spawn(here, 0);
        }
    }

    private void Spawn(Vector3 emitterWorld, float age)
    {
        if (count >= Math.Max(0, maxParticles)) return;
        if (count == live.Length) Array.Resize(ref live, live.Length * 2);
        var lifetime = startLifetime.At(Next());
        if (!(lifetime > age)) return;

        var cosMax = MathF.Cos(Mathf.Clamp(coneAngle, 0, 180) * Mathf.Deg2Rad);
        var cosTheta = 1 - Next() * (1 - cosMax);
        var sinTheta = MathF.Sqrt(MathF.Max(0, 1 - cosTheta * cosTheta));
        var phi = Next() * MathF.PI * 2;
        var dir = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
        var r = shapeRadius * MathF.Sqrt(Next());
        var a = Next() * MathF.PI * 2;
        var offset = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
        var speed = startSpeed.At(Next());

        Vector3 pos, vel;
        if (simulationSpace == ParticleSpace.World)
        {
            pos = emitterWorld + transform.TransformDirection(offset * transform.lossyScale);
            vel = transform.TransformDirection(dir) * speed;
        }
        else
        {
            pos = offset;
            vel = dir * speed;
        }
        pos += vel * age;
        live[count++] = new Live { position = pos, velocity = vel, age = age, lifetime = lifetime, size = startSize.At(Next()) };
    }

    private float SizeOf(in Live p) => p.size * Mathf.LerpUnclamped(1, endSizeMultiplier, p.age / p.lifetime);

    private Color ColorOf(in Live p) => colorOverLifetime == null ? startColor : startColor * colorOverLifetime.Evaluate(p.age / p.lifetime);

    private float Next()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng & 0xFFFFFF) / 16777216f;
    }

    public void Draw(IWorldDrawer drawer)
    {
        if (count == 0) return;
        var world = simulationSpace == ParticleSpace.World;
        var m = transform.localToWorldMatrix;
        var tex = texture ?? SoftDot;
        if (order.Length < count)
        {
            order = new int[live.Length];
            depth = new float[live.Length];
        }
        var cam = drawer.Camera?.transform;
        var camPos = cam?.position ?? Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            var pos = world ? live[i].position : Vector3.Transform(live[i].position, m);
            depth[i] = -(pos - camPos).LengthSquared(); // far ones first, so blending stacks correctly
        }
        if (cam != null) Array.Sort(depth, order, 0, count);
        for (var k = 0; k < count; k++)
        {
            ref var p = ref live[order[k]];
            var pos = world ? p.position : Vector3.Transform(p.position, m);
            drawer.DrawBillboard(pos, SizeOf(p), ColorOf(p), tex);
        }
    }

    /// <summary>A white disc fading out toward its rim.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            if (softDot != null) return softDot;
            const int n = 32;
            var t = new Texture2D(n, n, "soft particle");
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    var dx = (x + 0.5f) / n * 2 - 1;
                    var dy = (y + 0.5f) / n * 2 - 1;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    var a = Mathf.Clamp01(1 - d);
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            t.Apply();
            return softDot = t;
        }
    }
}
