using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Particles;

/// <summary>
/// Emits, ages and draws particles: a steady rate, bursts, lifetimes, speed and direction ranges,
/// gravity, sway, spin, size and colour over life. Particles live in a fixed array (no allocation per
/// particle); time comes from the frame's delta. Angles are degrees, counter-clockwise from +x.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawable
{
    /// <summary>Paints the built-in particle pictures on a worker thread, so that a first emitter costs no frame.</summary>
    public static Task PrepareArt() => ParticleArt.PaintAhead();

    private Particle[] particles = new Particle[256];
    private int count;
    private float emitDebt;
    private float playTime;
    private Random random = new();

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10;

    /// <summary>Live particles beyond this are not emitted.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "An emitter needs room for at least one particle.");
            Array.Resize(ref particles, value);
            count = Math.Min(count, value);
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime { get; set; } = new(2, 3);

    /// <summary>Start speed in units per second.</summary>
    public FloatRange Speed { get; set; } = new(1, 2);

    /// <summary>Start direction in degrees (90 is up).</summary>
    public FloatRange Direction { get; set; } = new(60, 120);

    /// <summary>Acceleration in units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Velocity lost per second, as a fraction (air resistance).</summary>
    public float Drag { get; set; }

    /// <summary>Side-to-side drift: distance either side and swings per second.</summary>
    public float SwayAmplitude { get; set; }
    public float SwayFrequency { get; set; } = 0.5f;

    /// <summary>Start size (diameter) in units.</summary>
    public FloatRange StartSize { get; set; } = new(0.2f, 0.3f);

    /// <summary>Size multipliers spread evenly over the particle's life.</summary>
    public float[] SizeOverLife { get; set; } = [1f];

    /// <summary>Colours spread evenly over the particle's life (tint of the picture).</summary>
    public Color[] ColorOverLife { get; set; } = [Color.White];

    /// <summary>Each particle takes one of these at random, multiplied with <see cref="ColorOverLife"/>; empty: white.</summary>
    public Color[] Palette { get; set; } = [];

    public FloatRange StartRotation { get; set; } = 0;

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0;

    /// <summary>Flips per second about the upright axis (coins turning over).</summary>
    public FloatRange SpinSpeed { get; set; } = 0;

    /// <summary>Particles start anywhere in a box of this size centred on the node (units).</summary>
    public Vector2 EmitAreaSize { get; set; }

    /// <summary>In screen space, emit along the whole top edge of the window instead of the area.</summary>
    public bool EmitAcrossScreenTop { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Circle;

    /// <summary>The picture when <see cref="Shape"/> is <see cref="ParticleShape.Sprite"/>.</summary>
    public Sprite? Sprite { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Start as if the emitter had already run for a lifetime (snow already falling).</summary>
    public bool Prewarm { get; set; }

    /// <summary>Seconds of emission after <see cref="Play"/>; 0 emits until <see cref="Stop"/>.</summary>
    public float Duration { get; set; }

    /// <summary>Particles emitted at once on <see cref="Play"/>.</summary>
    public int BurstOnPlay { get; set; }

    /// <summary>Fixes the random sequence (tests, repeatable looks).</summary>
    public int Seed { set => random = new Random(value); }

    /// <summary>Added to the node's sorting order when drawing.</summary>
    public int SortingOffset { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => count;

    /// <summary>Playing, or particles still in flight.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public DrawLayer Layer => Space == ParticleSpace.Screen ? DrawLayer.Screen : DrawLayer.World;
    public int SortingOrder => Node.SortingOrder + SortingOffset;
    public float Depth => Node.Position.Z;

    /// <summary>Canvas units to the viewport's height in screen space.</summary>
    public const float CanvasHeight = 1536f;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        emitDebt = 0;
        if (BurstOnPlay > 0) Emit(BurstOnPlay);
        if (Prewarm) RunPrewarm();
    }

    /// <summary>Stops emitting; particles in flight live out their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => count = 0;

    /// <summary>Emits a burst now, whether or not the emitter plays.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < particles.Length; i++) Spawn(0);
    }

    protected internal override void Update(float dt) => Simulate(dt);

    private void RunPrewarm()
    {
        float span = Lifetime.Max;
        const float step = 1f / 30f;
        for (float t = 0; t < span; t += step) Simulate(step);
    }

    private void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!IsPlaying) return;
        float emitFor = dt;
        if (Duration > 0)
        {
            emitFor = MathF.Min(dt, Duration - playTime);
            playTime += dt;
            if (playTime >= Duration) IsPlaying = false;
        }
        if (emitFor <= 0) return;
        emitDebt += Rate * emitFor;
        // Particles born during the frame are spread over it, so a steady rate looks steady.
        int born = (int)emitDebt;
        emitDebt -= born;
        for (int i = 0; i < born && count < particles.Length; i++) Spawn(emitFor * (i + 0.5f) / born);
        if (count == particles.Length) emitDebt = 0;
    }

    private void Age(float dt)
    {
        var g = Gravity;
        float drag = Math.Clamp(1 - Drag * dt, 0, 1);
        float sway = SwayAmplitude * 2 * MathF.PI * SwayFrequency;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * drag;
            p.Position += p.Velocity * dt;
            if (sway != 0) p.Position.X += sway * MathF.Cos(2 * MathF.PI * SwayFrequency * p.Age + p.SwayPhase) * dt;
            p.Rotation += p.AngularVelocity * dt;
            p.Spin += p.SpinSpeed * dt;
            i++;
        }
    }

    private void Spawn(float alreadyAged)
    {
        ref var p = ref particles[count++];
        p.Position = Origin();
        float angle = Direction.At(Next()) * MathF.PI / 180f;
        p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Speed.At(Next());
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, Lifetime.At(Next()));
        p.Size = StartSize.At(Next());
        p.Rotation = StartRotation.At(Next());
        p.AngularVelocity = AngularVelocity.At(Next());
        p.SwayPhase = Next() * 2 * MathF.PI;
        p.Spin = Next() * 2 * MathF.PI;
        p.SpinSpeed = SpinSpeed.At(Next()) * 2 * MathF.PI;
        p.Tint = Palette.Length > 1 ? random.Next(Palette.Length) : 0;
        if (alreadyAged > 0)
        {
            p.Position += p.Velocity * alreadyAged;
            p.Age = alreadyAged;
        }
    }

    private Vector2 Origin()
    {
        if (Space == ParticleSpace.Screen && EmitAcrossScreenTop)
        {
            float width = CanvasHeight * Host.Viewport.Width / Math.Max(1f, Host.Viewport.Height);
            // Just above the top edge, so flakes drift in rather than pop up.
            return new Vector2(Next() * width, CanvasHeight + StartSize.Max);
        }
        var area = EmitAreaSize;
        var local = new Vector2((Next() - 0.5f) * area.X, (Next() - 0.5f) * area.Y);
        return Node.TransformPoint(local);
    }

    private float Next() => (float)random.NextDouble();

    /// <summary>Position of a live particle, for tests and effects that follow one.</summary>
    internal Vector2 PositionOf(int index) => particles[index].Position;

    internal Vector2 VelocityOf(int index) => particles[index].Velocity;

    internal float SizeOf(int index) => particles[index].Size * Evaluate(SizeOverLife, particles[index].Age / particles[index].Lifetime);

    internal Color ColorOf(int index)
    {
        var life = Evaluate(ColorOverLife, particles[index].Age / particles[index].Lifetime);
        return Palette.Length == 0 ? life : Palette[particles[index].Tint % Palette.Length].Multiply(life);
    }

    private static float Evaluate(float[] keys, float t)
    {
        if (keys.Length == 0) return 1;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0, 1) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    private static Color Evaluate(Color[] keys, float t)
    {
        if (keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0, 1) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    public void Draw(RenderContext context)
    {
        if (count == 0) return;
        var r = context.Renderer;
        float ppu;
        Func<Vector2, Vector2> toScreen;
        if (Space == ParticleSpace.Screen)
        {
            var view = Host.Viewport;
            ppu = view.Height / CanvasHeight;
            toScreen = p => new Vector2(view.X + p.X * ppu, view.YMax - p.Y * ppu);
        }
        else
        {
            var camera = context.Camera;
            if (camera == null) return;
            ppu = camera.PixelsPerUnit;
            toScreen = camera.WorldToScreen;
        }

        Texture? picture = null;
        RectF source = default;
        if (Shape == ParticleShape.Sprite)
        {
            if (Sprite == null) return;
            picture = Sprite.Texture;
            source = Sprite.Source;
        }
        else if (Shape != ParticleShape.Circle)
        {
            picture = ParticleArt.Get(r, Shape);
            source = new RectF(0, 0, picture.Width, picture.Height);
        }

        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var at = toScreen(p.Position);
            float size = SizeOf(i) * ppu;
            var color = ColorOf(i);
            if (size < 0.5f || color.A == 0) continue;
            if (picture == null)
            {
                r.FillCircle(at, size / 2, color);
                continue;
            }
            float width = size;
            if (Shape == ParticleShape.Confetti)
            {
                // Turning in the air: the strip narrows to its edge and back.
                float facing = MathF.Cos(p.Spin);
                width = size * MathF.Max(0.15f, MathF.Abs(facing));
                float shade = 0.7f + 0.3f * MathF.Abs(facing);
                color = color.Multiply(Color.FromFloats(shade, shade, shade));
            }
            else if (Shape == ParticleShape.Coin)
            {
                // Turning over: the disc narrows to its edge and darkens away from the light.
                float facing = MathF.Cos(p.Spin);
                width = size * MathF.Max(0.12f, MathF.Abs(facing));
                float shade = 0.62f + 0.38f * MathF.Abs(facing);
                color = color.Multiply(Color.FromFloats(shade, shade, shade));
            }
            var dest = new RectF(at.X, at.Y, width, size);
            r.DrawTexture(picture, source, dest, new Vector2(width / 2, size / 2), -p.Rotation, color);
            if (Shape == ParticleShape.Coin && MathF.Cos(p.Spin) > 0.96f)
            {
                // A glint as the face catches the light.
                float glint = (MathF.Cos(p.Spin) - 0.96f) / 0.04f;
                r.FillCircle(at + new Vector2(-size * 0.18f, -size * 0.2f), size * 0.09f, Color.White.WithAlpha(glint * color.A / 255f));
            }
        }
    }
}
