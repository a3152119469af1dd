namespace Flailwork.Engine;

public enum ParticleShape
{
    /// <summary>A filled disc of radius <see cref="ParticleSystem.Size"/>.</summary>
    Circle,
    /// <summary>A line along the particle's velocity, <see cref="ParticleSystem.Size"/> × 2 wide, trailing behind it.</summary>
    Streak,
}

/// <summary>A closed range of floats, sampled uniformly.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public float Sample(RandomSource random) => Min == Max ? Min : random.Range(Min, Max);

    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>
/// A small 2D particle effect: a fixed number of particles (allocated when it wakes), each with a position, velocity,
/// lifetime, size and shade, moved by gravity and drag, growing or shrinking and changing colour over its life, drawn as
/// discs or streaks. Particles live in world space once emitted, so an emitter moved (or carried by a body) leaves its
/// earlier particles behind.
/// <para>
/// What it does is set by its fields: a burst of <see cref="BurstCount"/> at <see cref="Play"/>; continuous emission of
/// <see cref="Rate"/> per second for <see cref="Duration"/> (a fountain); all of it along the emitter's drawn x axis within
/// <see cref="Spread"/> degrees (a spray; 360 is every way). When every slot is taken a new particle takes the slots over
/// in turn, so a system never holds more than <see cref="Capacity"/>. Emitting and simulating allocate nothing.
/// </para>
/// Time is the frame's scaled time (frozen while the game is paused) unless <see cref="IsUnscaled"/>.
/// </summary>
public sealed class ParticleSystem : Renderer2D
{
    /// <summary>How far a landed particle rests off the surface it hit, so it is drawn on top of it.</summary>
    const float LandingLift = 0.005f;
    /// <summary>Slack around the area searched for surfaces, beyond the longest move of the frame.</summary>
    const float LandingMargin = 0.01f;

    struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Shade;
        public bool HasLanded;
    }

    /// <summary>Particles alive at once; fixed when the system wakes.</summary>
    public int Capacity = 64;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount = 16;
    /// <summary>Particles per second while emitting after <see cref="Play"/>; 0 for a burst only.</summary>
    public float Rate;
    /// <summary>Seconds of continuous emission after <see cref="Play"/>; 0 or less emits until <see cref="Stop"/>.</summary>
    public float Duration;
    /// <summary>Width in degrees of the cone particles leave in, centred on the emitter's drawn x axis turned by <see cref="Angle"/>.</summary>
    public float Spread = 360f;
    /// <summary>Turn of the cone's centre from the emitter's drawn x axis, degrees counter-clockwise (90: straight up from an unturned emitter).</summary>
    public float Angle;
    /// <summary>Particles start anywhere within this distance of the emitter.</summary>
    public float EmitRadius;
    public FloatRange Speed = new(1f, 3f);
    public FloatRange Lifetime = new(0.5f, 1f);
    /// <summary>A circle's radius, half a streak's width, at the start of life.</summary>
    public FloatRange Size = new(0.03f, 0.06f);
    /// <summary>Size at the end of life, as a multiple of the start size (linear in between).</summary>
    public float EndSize = 1f;
    /// <summary>Multiple of <see cref="Physics2D.Gravity"/> pulling the particles.</summary>
    public float GravityScale = 1f;
    /// <summary>Velocity lost per second: v ← v / (1 + Drag·dt).</summary>
    public float Drag;
    /// <summary>The colour particles start with (the blood colour of blood effects).</summary>
    public Color StartColor = Color.White;
    /// <summary>Each particle's colour is darkened by a factor drawn from [1 − variation, 1], so a cloud is not flat.</summary>
    public float ShadeVariation;
    /// <summary>Multiplier of <see cref="StartColor"/> reached at the end of life; its alpha fades the particle out.</summary>
    public Color EndTint = new(1f, 1f, 1f, 0f);
    /// <summary>Fraction of its life a particle keeps its start colour before turning towards <see cref="EndTint"/>.</summary>
    public float FadeStart;
    public ParticleShape Shape = ParticleShape.Circle;
    /// <summary>Streak length as seconds of travel at the particle's speed (clamped to <see cref="MaxStreakLength"/>).</summary>
    public float StreakTime = 0.03f;
    public float MaxStreakLength = 0.4f;
    /// <summary>Runs on unscaled game-clock time (keeps going while the game is paused).</summary>
    public bool IsUnscaled;
    /// <summary>
    /// Layers (a bit mask) of the colliders particles land on: one that would pass through such a collider stops on its
    /// surface and lies there for the rest of its life. 0 lets particles fly through everything. A collider a particle
    /// starts inside does not stop it.
    /// </summary>
    public int LandingMask;
    /// <summary>Systems that play, stop, clear and take the start colour with this one (layers of one effect).</summary>
    public ParticleSystem[] Linked = [];

    Particle[] particles = [];
    int count;
    int overwrite;
    float emitClock;
    float emitBudget;
    RandomSource random = null!;

    /// <summary>Emission continues (a fountain between <see cref="Play"/> and its end or <see cref="Stop"/>).</summary>
    public bool IsEmitting { get; private set; }
    /// <summary>Emitting or still showing particles.</summary>
    public bool IsPlaying => IsEmitting || count > 0;
    public int ParticleCount => count;
    /// <summary>Slots allocated at wake-up.</summary>
    public int AllocatedCapacity => particles.Length;

    protected override void Awake()
    {
        particles = new Particle[Math.Max(1, Capacity)];
        random = EffectRandom.Create(this);
    }

    /// <summary>Restarts the effect here: clears what is left, emits the burst and starts continuous emission (when it has a rate).</summary>
    public void Play()
    {
        Clear();
        IsEmitting = Rate > 0;
        emitClock = 0;
        emitBudget = 0;
        Emit(BurstCount);
        for (var i = 0; i < Linked.Length; i++)
            if (Linked[i] is { } linked && linked != this) linked.Play();
    }

    /// <summary>Ends emission; particles already out live their lives.</summary>
    public void Stop()
    {
        IsEmitting = false;
        for (var i = 0; i < Linked.Length; i++)
            if (Linked[i] is { } linked && linked != this) linked.Stop();
    }

    /// <summary>Removes every particle and ends emission.</summary>
    public void Clear()
    {
        count = 0;
        overwrite = 0;
        IsEmitting = false;
        for (var i = 0; i < Linked.Length; i++)
            if (Linked[i] is { } linked && linked != this) linked.Clear();
    }

    /// <summary>Sets the start colour of this system and its linked ones.</summary>
    public void SetStartColor(Color color)
    {
        StartColor = color;
        for (var i = 0; i < Linked.Length; i++)
            if (Linked[i] is { } linked && linked != this) linked.StartColor = color;
    }

    /// <summary>Emits <paramref name="count"/> particles from the emitter along its drawn x axis.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || particles.Length == 0) return;
        var right = Transform.Right;
        Emit(count, Transform.Position, MathF.Atan2(right.Y, right.X) + Angle * (MathF.PI / 180f));
    }

    /// <summary>Emits <paramref name="count"/> particles from <paramref name="position"/> along <paramref name="direction"/> (within <see cref="Spread"/>; <see cref="Angle"/> is not added).</summary>
    public void Emit(int count, Vector2 position, Vector2 direction)
    {
        if (count <= 0 || particles.Length == 0) return;
        Emit(count, position, direction.LengthSquared() > 1e-12f ? MathF.Atan2(direction.Y, direction.X) : 0f);
    }

    void Emit(int n, Vector2 origin, float baseAngle)
    {
        var halfSpread = Math.Clamp(Spread, 0f, 360f) * 0.5f * (MathF.PI / 180f);
        for (var k = 0; k < n; k++)
        {
            int slot;
            if (count < particles.Length) slot = count++;
            else
            {
                slot = overwrite;
                overwrite = (overwrite + 1) % particles.Length;
            }
            var angle = baseAngle + (halfSpread > 0 ? random.Range(-halfSpread, halfSpread) : 0f);
            var (sin, cos) = MathF.SinCos(angle);
            var start = origin;
            if (EmitRadius > 0)
            {
                var (s, c) = MathF.SinCos(random.Range(0f, MathF.Tau));
                start += new Vector2(c, s) * (EmitRadius * MathF.Sqrt(random.Value));
            }
            particles[slot] = new Particle
            {
                Position = start,
                Velocity = new Vector2(cos, sin) * Speed.Sample(random),
                Life = MathF.Max(1e-3f, Lifetime.Sample(random)),
                Size = Size.Sample(random),
                Shade = ShadeVariation > 0 ? 1f - random.Range(0f, Math.Clamp(ShadeVariation, 0f, 1f)) : 1f,
            };
        }
    }

    protected override void Update()
    {
        if (count == 0 && !IsEmitting) return;
        var clock = Runtime.Clock;
        Advance(IsUnscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>Moves the simulation on by <paramref name="dt"/> seconds: ages and moves particles, then emits what the rate asks for.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0)) return;
        var gravity = Physics2D.Gravity * GravityScale;
        var damp = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        var world = LandingMask != 0 && Scene.HasPhysics ? Scene.Physics : null;
        var targets = world is null ? null : FindLandingTargets(world, gravity, dt);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Swap-remove: order does not matter, the slot for overwriting wraps over the whole array anyway.
                particles[i] = particles[--count];
                if (overwrite > count) overwrite = 0;
                continue;
            }
            i++;
            if (p.HasLanded) continue;
            p.Velocity = (p.Velocity + gravity * dt) * damp;
            var step = p.Velocity * dt;
            if (targets is not null)
            {
                var length = step.Length();
                if (length > 1e-6f && targets.Raycast(p.Position, step / length, length, out var hit))
                {
                    p.Position = hit.Point + hit.Normal * LandingLift;
                    p.Velocity = Vector2.Zero;
                    p.HasLanded = true;
                    continue;
                }
            }
            p.Position += step;
        }
        if (!IsEmitting) return;
        var emitFor = dt;
        if (Duration > 0 && emitClock + dt >= Duration)
        {
            emitFor = MathF.Max(0, Duration - emitClock);
            IsEmitting = false;
        }
        emitClock += dt;
        emitBudget += Rate * emitFor;
        var n = (int)emitBudget;
        emitBudget -= n;
        Emit(n);
    }

    /// <summary>
    /// The surfaces the airborne particles may reach this frame: one search of the area they cover and this frame's
    /// moves (their bounds grown by the longest move), so each particle's segment is then tested against those few only.
    /// </summary>
    RayTargetSet? FindLandingTargets(PhysicsWorld world, Vector2 gravity, float dt)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var reach = 0f;
        var any = false;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            if (p.HasLanded) continue;
            any = true;
            min = Vector2.Min(min, p.Position);
            max = Vector2.Max(max, p.Position);
            reach = MathF.Max(reach, (p.Velocity + gravity * dt).LengthSquared());
        }
        if (!any) return null;
        var margin = new Vector2(MathF.Sqrt(reach) * dt + LandingMargin);
        return world.FindRayTargets(min - margin, max + margin, LandingMask);
    }

    /// <summary>The colour of a particle at <paramref name="lifeFraction"/> of its life with shade <paramref name="shade"/>.</summary>
    public Color ColorAt(float lifeFraction, float shade = 1f)
    {
        var fade = FadeStart >= 1f ? 0f : Math.Clamp((lifeFraction - FadeStart) / (1f - FadeStart), 0f, 1f);
        var tint = Color.Lerp(Color.White, EndTint, fade);
        return new Color(StartColor.R * shade * tint.R, StartColor.G * shade * tint.G, StartColor.B * shade * tint.B, StartColor.A * tint.A);
    }

    /// <summary>The size of a particle that started at <paramref name="startSize"/>, at <paramref name="lifeFraction"/> of its life.</summary>
    public float SizeAt(float lifeFraction, float startSize) => startSize * (1f + (EndSize - 1f) * Math.Clamp(lifeFraction, 0f, 1f));

    /// <summary>Copies the live particles' positions into <paramref name="into"/>; returns how many were written (for tests and tools).</summary>
    public int CopyPositions(Span<Vector2> into)
    {
        var n = Math.Min(count, into.Length);
        for (var i = 0; i < n; i++) into[i] = particles[i].Position;
        return n;
    }

    /// <summary>Copies the live particles' velocities into <paramref name="into"/>; returns how many were written.</summary>
    public int CopyVelocities(Span<Vector2> into)
    {
        var n = Math.Min(count, into.Length);
        for (var i = 0; i < n; i++) into[i] = particles[i].Velocity;
        return n;
    }

    protected override void Draw(IRenderer renderer)
    {
        if (count == 0 || !IsAlive) return;
        var view = WorldView.For(renderer);
        var min = view.VisibleMin;
        var max = view.VisibleMax;
        var margin = Shape == ParticleShape.Streak ? MaxStreakLength : 0f;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var t = p.Age / p.Life;
            var size = SizeAt(t, p.Size);
            var reach = size + margin;
            if (p.Position.X + reach < min.X || p.Position.X - reach > max.X || p.Position.Y + reach < min.Y || p.Position.Y - reach > max.Y) continue;
            var color = ColorAt(t, p.Shade);
            if (color.A <= 0 || !(size > 0)) continue;
            if (Shape == ParticleShape.Circle)
            {
                WorldDraw.Circle(renderer, view, p.Position, size, color);
                continue;
            }
            var speed = p.Velocity.Length();
            var length = MathF.Min(speed * StreakTime, MaxStreakLength);
            if (speed < 1e-4f || length < size)
            {
                WorldDraw.Circle(renderer, view, p.Position, size, color);
                continue;
            }
            WorldDraw.Line(renderer, view, p.Position - p.Velocity / speed * length, p.Position, size * 2f, color);
        }
    }
}
