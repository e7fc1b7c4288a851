using System.Numerics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Particles;

/// <summary>Ready-made looks for the emitters the game uses.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// Gentle snow: white flakes of varied size drifting down with a slow sway and turn, fading in and
    /// out. In screen space it falls over the whole window; in world space from a band
    /// <paramref name="areaWidth"/> wide at the node (put the node above the view's top edge).
    /// </summary>
    public static ParticleEmitter Snowfall(ParticleEmitter e, ParticleSpace space = ParticleSpace.Screen, float density = 1f, float areaWidth = 20f)
    {
        bool screen = space == ParticleSpace.Screen;
        // Canvas units are about 150 times smaller than world units at the usual camera size.
        float unit = screen ? 150f : 1f;
        float fall = screen ? CanvasFallSpan() : 12f;
        e.Space = space;
        e.Shape = ParticleShape.Snowflake;
        e.EmitAcrossScreenTop = screen;
        e.EmitAreaSize = new Vector2(areaWidth, 0.2f);
        e.Rate = 14f * density * (screen ? 1 : areaWidth / 20f);
        e.Speed = new FloatRange(0.55f * unit, 1.1f * unit);
        e.Direction = new FloatRange(255, 285);
        e.Gravity = Vector2.Zero;
        e.Lifetime = new FloatRange(fall / (0.7f * unit), fall / (0.55f * unit));
        e.StartSize = new FloatRange(0.12f * unit, 0.32f * unit);
        e.SizeOverLife = [1f];
        e.ColorOverLife = [new Color(255, 255, 255, 0), new Color(255, 255, 255, 235), new Color(240, 246, 255, 220), new Color(235, 242, 255, 210), new Color(230, 240, 255, 0)];
        e.SwayAmplitude = 0.35f * unit;
        e.SwayFrequency = 0.3f;
        e.StartRotation = new FloatRange(0, 360);
        e.AngularVelocity = new FloatRange(-40, 40);
        e.SpinSpeed = 0;
        e.Drag = 0;
        e.Duration = 0;
        e.BurstOnPlay = 0;
        e.Prewarm = true;
        e.PlayOnAwake = true;
        e.MaxParticles = (int)(e.Rate * e.Lifetime.Max * 1.2f) + 16;
        if (e.IsPlaying)
        {
            e.Clear();
            e.Play();
        }
        return e;
    }

    /// <summary>
    /// A shower of gold coins that tumble and glint as they fall for <paramref name="seconds"/>:
    /// a burst at once, then a steady stream from a band <paramref name="areaWidth"/> wide at the node.
    /// World units; a stronger pull than real gravity reads better at game scale.
    /// </summary>
    public static ParticleEmitter CoinShower(ParticleEmitter e, float seconds = 1.5f, float areaWidth = 6f, float coinSize = 0.45f)
    {
        e.Space = ParticleSpace.World;
        e.Shape = ParticleShape.Coin;
        e.EmitAcrossScreenTop = false;
        e.EmitAreaSize = new Vector2(areaWidth, 0.5f);
        e.Rate = 40f * areaWidth / 6f;
        e.BurstOnPlay = (int)(12 * areaWidth / 6f);
        e.Duration = seconds;
        e.MaxParticles = Math.Max(64, (int)(e.Rate * (seconds + 3)) + e.BurstOnPlay);
        e.Speed = new FloatRange(0.5f, 3f);
        e.Direction = new FloatRange(240, 300);
        e.Gravity = new Vector2(0, -14f);
        e.Drag = 0.15f;
        e.Lifetime = new FloatRange(1.8f, 2.6f);
        e.StartSize = new FloatRange(coinSize * 0.8f, coinSize * 1.15f);
        e.SizeOverLife = [1f];
        e.ColorOverLife = [Color.White, Color.White, Color.White, new Color(255, 255, 255, 0)];
        e.StartRotation = new FloatRange(-25, 25);
        e.AngularVelocity = new FloatRange(-120, 120);
        e.SpinSpeed = new FloatRange(0.8f, 2.2f);
        e.SwayAmplitude = 0;
        e.Prewarm = false;
        e.PlayOnAwake = false;
        if (e.IsPlaying)
        {
            e.Stop();
            e.Clear();
        }
        return e;
    }

    /// <summary>
    /// A party burst of confetti over the whole window: a shower from just above the top edge for
    /// <paramref name="seconds"/>, strips in <paramref name="palette"/> fluttering and swaying down.
    /// Screen space; call <see cref="ParticleEmitter.Play"/> to throw it.
    /// </summary>
    public static ParticleEmitter ConfettiBurst(ParticleEmitter e, Color[] palette, float seconds = 0.7f, float density = 1f)
    {
        e.Space = ParticleSpace.Screen;
        e.Shape = ParticleShape.Confetti;
        e.EmitAcrossScreenTop = true;
        e.Palette = palette;
        e.BurstOnPlay = (int)(70 * density);
        e.Rate = 160 * density;
        e.Duration = seconds;
        e.Speed = new FloatRange(150, 520);
        e.Direction = new FloatRange(235, 305);
        e.Gravity = new Vector2(0, -520);
        e.Drag = 1.1f;
        e.Lifetime = new FloatRange(2.4f, 3.4f);
        e.StartSize = new FloatRange(44, 72);
        e.SizeOverLife = [1f];
        e.ColorOverLife = [Color.White, Color.White, Color.White, new Color(255, 255, 255, 0)];
        e.StartRotation = new FloatRange(0, 360);
        e.AngularVelocity = new FloatRange(-220, 220);
        e.SpinSpeed = new FloatRange(1.2f, 3f);
        e.SwayAmplitude = 60;
        e.SwayFrequency = 0.7f;
        e.Prewarm = false;
        e.PlayOnAwake = false;
        e.MaxParticles = (int)(e.Rate * seconds) + e.BurstOnPlay + 16;
        if (e.IsPlaying)
        {
            e.Stop();
            e.Clear();
        }
        return e;
    }

    private static float CanvasFallSpan() => ParticleEmitter.CanvasHeight * 1.1f;
}
