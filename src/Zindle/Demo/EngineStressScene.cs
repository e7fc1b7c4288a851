/*
 * Fills a scene with 1,000 dancing sprites and a grid of 300 labels to load the engine. Build sets
 * up the camera, gets three pictures at the size they are shown, then creates the sprites and the
 * labels. One controller, made by Controller, is shared by the sprites' animators, while each
 * animator gets its own speed and start value. The scale constants tie the two methods together:
 * Build sizes the art by MaxScale, and the clip swings between MinScale and MaxScale.
 */
using System.Globalization;
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Demo;

/// <summary>A load test: 1,000 animated sprites (together covering about the whole screen) and 300 cached labels.</summary>
public static class EngineStressScene
{
    public const int SpriteCount = 1000;
    public const int LabelCount = 300;
    private const float OrthographicSize = 5f;
    private const float MinScale = 0.25f, MaxScale = 0.32f;

    [SceneBuilder("EngineStress")]
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var art = host.Services.Get<ArtLibrary>();
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = OrthographicSize;
        camera.Background = Color.FromHex("#101828");
        // The art is rasterised at the size it is shown (its largest scale in the dance), not at full size.
        float scale = host.Renderer.ScreenHeight / (2 * OrthographicSize) / art.UnitsPerWorldUnit * MaxScale;
        var pictures = new[] { art.Get("demo/coin", null, scale), art.Get("demo/spark", null, scale), art.GetSequence("demo/mascot", null, scale) };
        var controller = Controller();
        // The fixed seed repeats the same layout, tints and speeds from run to run; adding or
        // reordering a draw in the loop changes the sprites that follow.
        var rng = new Random(1234);
        float halfWidth = OrthographicSize * 16f / 9f;

        var sprites = scene.CreateNode("Sprites");
        for (int i = 0; i < SpriteCount; i++)
        {
            // The parent holds the random position, because the clip moves the sprite node around
            // its own origin and would otherwise overwrite it.
            var place = sprites.AddChild("Place" + i);
            place.LocalPosition = new Vector3((float)(rng.NextDouble() * 2 - 1) * halfWidth, (float)(rng.NextDouble() * 2 - 1) * OrthographicSize, 0);
            var node = place.AddChild("Sprite");
            var sprite = node.AddComponent<SpriteRenderer>();
            sprite.Picture = pictures[i % pictures.Length];
            sprite.Tint = Color.FromFloats(0.6f + 0.4f * (float)rng.NextDouble(), 0.6f + 0.4f * (float)rng.NextDouble(), 0.6f + 0.4f * (float)rng.NextDouble());
            sprite.SortingOrder = i % 3;
            node.LocalScale = new Vector2(MinScale);
            var animator = node.AddComponent<Animator>();
            animator.Controller = controller;
            // Speeds run from 0.7 to just under 1.3, so the sprites drift out of step.
            animator.Speed = 0.7f + 0.6f * (float)rng.NextDouble();
            animator.Play("Dance", (float)rng.NextDouble());
        }

        const int columns = 12;
        for (int i = 0; i < LabelCount; i++)
        {
            var label = scene.CreateNode("Label" + i).AddComponent<DemoLabel>();
            label.Text = string.Create(CultureInfo.InvariantCulture, $"Label {i} · £{i * 0.37:0.00}");
            // Centres each label in a cell of a 12 by 25 grid: label 13 is in column 1, row 1, at
            // (0.125, 0.06). LabelCount must stay a multiple of columns, since the integer
            // division would otherwise lose the last, partly filled row.
            label.Anchor = new Vector2((i % columns + 0.5f) / columns, (i / columns + 0.5f) / (LabelCount / columns));
            label.Size = 12;
            label.Color = new Color(230, 236, 255, 220);
            label.SortingOrder = 1;
        }
    }

    private static AnimatorController Controller()
    {
        // Each track ends at 2 seconds or earlier on the value it began with, so the loop restarts
        // without a jump.
        var clip = new AnimationClip("Dance", loop: true)
            .Move("", (0, new Vector2(0, 0)), (0.5f, new Vector2(0.2f, 0.3f)), (1f, new Vector2(0, 0.1f)), (1.5f, new Vector2(-0.2f, 0.3f)), (2f, new Vector2(0, 0)))
            .Turn("", (0, -20), (1f, 20), (2f, -20))
            .Scale("", (0, new Vector2(MinScale)), (1f, new Vector2(MaxScale)), (2f, new Vector2(MinScale)))
            .Frames("", (0, 0), (1.8f, 1), (1.95f, 0));
        var c = new AnimatorController();
        c.AddState("Dance", clip);
        return c;
    }
}
