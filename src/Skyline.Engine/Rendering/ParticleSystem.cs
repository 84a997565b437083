using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits, moves and ages particles on scaled time (frozen at time scale 0), after animation so that emitters on
/// animated bones follow them. Emission: <see cref="EmissionRate"/> per second plus <see cref="Bursts"/> at times
/// within <see cref="Duration"/>; a looping system starts its duration over, a one-shot one stops emitting at its end.
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until <see cref="Stop"/>, or, for a one-shot system, until
/// its last particle has died. Particles are drawn as camera-facing soft quads, all systems in one batch.
/// </summary>
public sealed class ParticleSystem : RenderComponent
{
    // Empty until the first particle: most systems (a person's muzzle flash, a car's smoke and fire) never emit,
    // and every spawn of their owner would otherwise pay for a buffer of its own. Once the last particle has died
    // and nothing more is emitted the buffer goes back to the host's shelf for the next system that needs one.
    private Particle[] particles = [];
    private const int FirstBuffer = 64;
    private int alive;
    private float time, emitCarry;
    private int nextBurst;
    private bool playing, emitting, startedOnce;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayWhenActivated { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles per second of scaled time while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>(time into the duration, count) pairs.</summary>
    public List<(float time, int count)> Bursts { get; } = new();

    public float StartLifetimeMin { get; set; } = 2f;
    public float StartLifetimeMax { get; set; } = 2f;
    public float StartSpeedMin { get; set; } = 3f;
    public float StartSpeedMax { get; set; } = 3f;
    public float StartSizeMin { get; set; } = 0.3f;
    public float StartSizeMax { get; set; } = 0.3f;
    /// <summary>Colour of newly emitted particles; can be changed at any time (skid dust takes the ground's colour).</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the start colour over the particle's life (0 born, 1 dying); null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over the particle's life; null keeps it.</summary>
    public Curve? SizeOverLifetime { get; set; }
    /// <summary>1 = normal gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle of the emission cone around the object's +y, in degrees (0 = straight up, 180 = all round).</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere within this radius of the object's position.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Emit along the object's +z instead of +y.</summary>
    public bool EmitAlongForward { get; set; }
    public bool Additive { get; set; }

    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    public int ParticleCount => alive;
    /// <summary>Seconds into the current loop of the duration.</summary>
    public float PlaybackTime => time;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    protected override void OnActivated()
    {
        base.OnActivated();
        if (!expected)
        {
            // while the owner is being made: its first burst in play then finds a buffer on the shelf
            expected = true;
            Host.Rendering.ParticleBuffers.Expect(FirstSize);
        }
        if (PlayWhenActivated && !startedOnce) Play();
    }

    private bool expected;

    /// <summary>The size of the first buffer the system takes.</summary>
    private int FirstSize => Math.Min(FirstBuffer, Math.Max(Math.Clamp(MaxParticles, 0, 100_000), 1));

    /// <summary>Starts (or resumes) emitting from the start of the duration if it had stopped.</summary>
    public void Play()
    {
        startedOnce = true;
        if (!emitting) { time = 0f; nextBurst = 0; emitCarry = 0f; }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        Vector3 origin = Transform.Position;
        Quaternion rot = Transform.Rotation;
        count = Math.Min(count, Room);
        for (int i = 0; i < count; i++) Spawn(origin, rot);
    }

    /// <summary>How many more particles fit: a huge rate or burst must not spin through spawns that are refused.</summary>
    private int Room => Math.Max(Math.Clamp(MaxParticles, 0, 100_000) - alive, 0);

    protected override void OnAfterAnimation() => Simulate(Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame calls it with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        dt = MathF.Min(dt, 1f);   // a hitch must not spray a second's worth of particles in one spot
        Vector3 gravity = new(0f, -9.81f * GravityModifier, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < alive; i++)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }

        if (emitting)
        {
            Vector3 origin = Transform.Position;
            Quaternion rot = Transform.Rotation;
            float duration = MathF.Max(Duration, 0.01f);
            float end = time + dt;
            SortBursts();
            // bursts and rate up to the end of the duration, then wrap (looping) or stop
            while (true)
            {
                float stop = MathF.Min(end, duration);
                while (nextBurst < Bursts.Count && Bursts[nextBurst].time <= stop)
                {
                    int burst = Math.Min(Bursts[nextBurst].count, Room);
                    for (int k = 0; k < burst; k++) Spawn(origin, rot);
                    nextBurst++;
                }
                float rate = float.IsFinite(EmissionRate) ? MathF.Max(EmissionRate, 0f) : 0f;
                emitCarry += rate * (stop - time);
                int n = (int)MathF.Min(emitCarry + 1e-4f, 1e6f);   // float time steps must not lose a particle to rounding
                emitCarry -= n;
                int room = Room;
                if (n > room) { n = room; emitCarry = 0f; }   // what does not fit is dropped, not owed
                for (int k = 0; k < n; k++) Spawn(origin, rot);
                if (end < duration) { time = end; break; }
                if (!Looping) { time = duration; emitting = false; break; }
                end -= duration;
                time = 0f;
                nextBurst = 0;
                if (end <= 0f) break;
            }
        }
        if (!emitting && playing && !Looping && alive == 0) playing = false;
        if (alive == 0 && !emitting) GiveBufferBack();
    }

    private void GiveBufferBack()
    {
        if (particles.Length == 0) return;
        Host.Rendering.ParticleBuffers.Give(particles);
        particles = [];
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        GiveBufferBack();
    }

    private void SortBursts()
    {
        for (int i = 1; i < Bursts.Count; i++)
            if (Bursts[i].time < Bursts[i - 1].time) { Bursts.Sort((a, b) => a.time.CompareTo(b.time)); return; }
    }

    private void Grow(int size)
    {
        var shelf = Host.Rendering.ParticleBuffers;
        var bigger = shelf.Take(size);
        particles.AsSpan(0, alive).CopyTo(bigger);
        if (particles.Length > 0) shelf.Give(particles);
        particles = bigger;
    }

    private void Spawn(Vector3 origin, Quaternion rot)
    {
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (alive >= max) return;
        if (alive == particles.Length) Grow(Math.Min(Math.Max(particles.Length * 2, FirstBuffer), Math.Max(max, 1)));
        var r = Host.Time.Random;
        float half = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        // uniform over the spherical cap around the axis
        float cosT = 1f - r.Value * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = r.Value * MathF.Tau;
        Vector3 local = EmitAlongForward
            ? new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT)
            : new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
        Vector3 dir = Vector3.Transform(local, rot);
        Vector3 offset = Vector3.Zero;
        if (ShapeRadius > 0f) { Vector2 c = r.InDisc() * ShapeRadius; offset = Vector3.Transform(new Vector3(c.X, 0f, c.Y), rot); }
        particles[alive++] = new Particle
        {
            Position = origin + offset,
            Velocity = dir * r.Range(StartSpeedMin, MathF.Max(StartSpeedMin, StartSpeedMax)),
            Age = 0f,
            Lifetime = MathF.Max(0.01f, r.Range(StartLifetimeMin, MathF.Max(StartLifetimeMin, StartLifetimeMax))),
            StartSize = MathF.Max(0f, r.Range(StartSizeMin, MathF.Max(StartSizeMin, StartSizeMax))),
            StartColor = StartColor,
        };
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLifetime?.Evaluate(p.NormalizedAge) ?? 1f);
    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);
}
