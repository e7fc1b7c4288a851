using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>
/// The device's large busy indicator: a spinner over a dimmed screen while a request runs. Screens
/// start and stop it; the host draws it over every scene once <see cref="Attach"/> has run.
/// </summary>
public static class BusyIndicator
{
    private const int Dots = 12;
    /// <summary>Turns per second of the spinner.</summary>
    private const float Speed = 0.9f;

    public static bool IsActive { get; private set; }

    public static event Action<bool>? ActiveChanged;

    public static void StartActivityIndicator() => Set(true);

    public static void StopActivityIndicator() => Set(false);

    private static void Set(bool active)
    {
        if (IsActive == active) return;
        IsActive = active;
        ActiveChanged?.Invoke(active);
    }

    /// <summary>Draws the indicator over the host's frames; a scene load stops it.</summary>
    public static void Attach(SceneHost host)
    {
        host.DrawOverlay += r => Draw(r, (float)host.Clock.RealTime);
        host.SceneLoaded += _ => StopActivityIndicator();
    }

    private static void Draw(IRenderer r, float time)
    {
        if (!IsActive) return;
        float w = r.ScreenWidth, h = r.ScreenHeight;
        r.FillRect(new RectF(0, 0, w, h), new Color(20, 10, 40, 90));
        var centre = new Vector2(w / 2, h / 2);
        float radius = h * 0.06f;
        r.FillCircle(centre, radius * 1.7f, new Color(43, 29, 61, 200));
        float turn = time * Speed;
        for (int i = 0; i < Dots; i++)
        {
            float a = (i / (float)Dots + turn) * MathF.Tau;
            float fade = (i + 1) / (float)Dots;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            r.FillCircle(p, radius * 0.16f, new Color(255, 255, 255, (byte)(40 + 215 * fade)));
        }
    }
}
