using System.Numerics;
using Raylib_cs;
using Zindle.Platform.Graphics;
using Zindle.Platform.Text;
using Color = Zindle.Platform.Graphics.Color;
using RlColor = Raylib_cs.Color;
using Texture = Zindle.Platform.Graphics.Texture;

namespace Zindle.Platform.Window;

/// <summary>Draws into the raylib window. Screenshots are taken after the frame is drawn and before it is shown.</summary>
public sealed unsafe class RaylibRenderer : IRenderer, IBuiltInFontSource
{
    // OpenGL blend factors and equation, for render targets (see BeginRenderTarget).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private const int AtlasSize = 2048, AtlasMaxWidth = 1024, AtlasMaxHeight = 256, AtlasBorder = 1;
    private readonly List<(Texture2D Texture, AtlasPage Page)> atlasPages = [];
    private Stack<RectF> clips = new();
    private Stack<RectF> screenClips = new();
    private readonly Queue<string> screenshotRequests = new();
    private Texture? currentTarget;
    private BlendMode currentBlend = BlendMode.Alpha;

    public int ScreenWidth => currentTarget?.Width ?? Raylib.GetScreenWidth();
    public int ScreenHeight => currentTarget?.Height ?? Raylib.GetScreenHeight();

    /// <summary>Raised with the path of each screenshot written (or null when writing failed).</summary>
    public event Action<string, bool>? ScreenshotWritten;

    public int LiveTextures { get; private set; }

    /// <summary>raylib's own font, copied out of its texture once, for machines without font files.</summary>
    public BitmapFont? BuiltInFont => builtInFontRead ? builtInFont : ReadBuiltInFont();

    private BitmapFont? builtInFont;
    private bool builtInFontRead;

    private BitmapFont? ReadBuiltInFont()
    {
        builtInFontRead = true;
        if (!Raylib.IsWindowReady()) return null;
        var font = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.GlyphCount <= 0) return null;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var glyphs = new Dictionary<int, BitmapGlyph>(font.GlyphCount);
            int pad = font.GlyphPadding;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                var source = new RectF(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                glyphs[g.Value] = new BitmapGlyph(source, g.OffsetX - pad, g.OffsetY - pad, g.AdvanceX > 0 ? g.AdvanceX : r.Width);
            }
            builtInFont = new BitmapFont(image.Width, image.Height, rgba, font.BaseSize, glyphs);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return builtInFont;
    }

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the texture size.", nameof(rgba));
        if (width <= AtlasMaxWidth && height <= AtlasMaxHeight && width > 0 && height > 0)
            return CreateOnAtlas(width, height, rgba);
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Sprites never repeat: with the default wrap, filtering at one edge blends in the opposite one,
        // a faint line along the top of a picture whose bottom is opaque.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        LiveTextures++;
        return Texture.Create(width, height, new RaylibTexture(tex));
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        var t = Handle(texture);
        if (t.Target != null) throw new InvalidOperationException("A render target is drawn into, not uploaded.");
        if (rgba.Length < texture.Width * texture.Height * 4) throw new ArgumentException("Too few pixels for the texture size.", nameof(rgba));
        fixed (byte* p = rgba)
        {
            if (t.Page != null) Raylib.UpdateTextureRec(t.Texture, new Rectangle(t.OffsetX, t.OffsetY, texture.Width, texture.Height), p);
            else Raylib.UpdateTexture(t.Texture, p);
        }
    }

    public void DestroyTexture(Texture texture)
    {
        if (texture.IsDisposed) return;
        var t = Handle(texture);
        if (t.Target is { } rt) Raylib.UnloadRenderTexture(rt);
        else if (t.Page != null) t.Page.Free();
        else Raylib.UnloadTexture(t.Texture);
        texture.IsDisposed = true;
        LiveTextures--;
    }

    /// <summary>
    /// Small images (texts, icons, sprites) share large atlas pages, so that a screen of them is
    /// drawn in a few batches instead of one draw call each, which software rasterisers charge dearly for.
    /// Each image keeps a transparent border of one pixel on the page, so filtering never picks up a neighbour.
    /// </summary>
    private Texture CreateOnAtlas(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int w = width + 2 * AtlasBorder, h = height + 2 * AtlasBorder;
        (Texture2D Texture, AtlasPage Page, int X, int Y)? place = null;
        foreach (var (texture, page) in atlasPages)
            if (page.Allocate(w, h) is { } at) { place = (texture, page, at.X, at.Y); break; }
        if (place == null)
        {
            var page = new AtlasPage(AtlasSize);
            var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, new RlColor(0, 0, 0, 0));
            var texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            atlasPages.Add((texture, page));
            var at = page.Allocate(w, h)!.Value;
            place = (texture, page, at.X, at.Y);
        }
        var (tex, owner, x, y) = place.Value;
        var padded = new byte[w * h * 4];
        for (int row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(padded.AsSpan(((row + AtlasBorder) * w + AtlasBorder) * 4));
        fixed (byte* p = padded) Raylib.UpdateTextureRec(tex, new Rectangle(x, y, w, h), p);
        LiveTextures++;
        return Texture.Create(width, height, new RaylibTexture(tex, owner, x + AtlasBorder, y + AtlasBorder));
    }

    public Texture CreateRenderTarget(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        LiveTextures++;
        var texture = Texture.Create(width, height, new RaylibTexture(rt));
        // A fresh target holds undefined pixels on some drivers.
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        return texture;
    }

    public void BeginRenderTarget(Texture target)
    {
        if (currentTarget != null) throw new InvalidOperationException("Render targets do not nest.");
        var t = Handle(target);
        if (t.Target is not { } rt) throw new ArgumentException("Not a render target.", nameof(target));
        currentTarget = target;
        if (clips.Count > 0) Raylib.EndScissorMode();
        screenClips = clips;
        clips = new Stack<RectF>();
        Raylib.BeginTextureMode(rt);
        // Store premultiplied colour so that the target composites correctly later.
        SetBlend(BlendMode.CustomSeparate, force: true);
    }

    public void EndRenderTarget()
    {
        if (currentTarget == null) return;
        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        clips = screenClips;
        currentTarget = null;
        SetBlend(BlendMode.Alpha, force: true);
        if (clips.Count > 0) ApplyClip();
    }

    public void BeginFrame(Color clear)
    {
        clips.Clear();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Rl(clear));
        SetBlend(BlendMode.Alpha, force: true);
    }

    /// <summary>
    /// Ends the frame without raylib's EndDrawing, whose built-in F12 handling would write
    /// screenshots into the working directory: flush, capture, show, read input.
    /// </summary>
    public void EndFrame()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        while (screenshotRequests.TryDequeue(out var path)) Capture(path);
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }

    /// <summary>Saves the next drawn frame as a PNG file at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => screenshotRequests.Enqueue(path);

    public int PendingScreenshots => screenshotRequests.Count;

    // Screenshots being written; reading the screen is quick, encoding the PNG is not, so that is done off the frame.
    private readonly List<Task> screenshotWrites = [];

    /// <summary>Seconds spent reading back screenshots so far (their PNG files are written off the frame).</summary>
    public double CaptureSeconds { get; private set; }

    private void Capture(string path)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Save(path);
        }
        finally
        {
            CaptureSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
    }

    private void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        byte[] rgba;
        int width = image.Width, height = image.Height;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        screenshotWrites.RemoveAll(t => t.IsCompleted);
        screenshotWrites.Add(Task.Run(() =>
        {
            bool ok = WritePng(path, rgba, width, height);
            ScreenshotWritten?.Invoke(path, ok);
        }));
    }

    /// <summary>Writes the PNG under a temporary name and renames it, so that a file that exists is complete.</summary>
    private static bool WritePng(string path, byte[] rgba, int width, int height)
    {
        string full = Path.GetFullPath(path), partial = full + ".partial";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = File.Create(partial))
                new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(partial, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Waits for screenshots still being written (before the window closes).</summary>
    public void FinishScreenshots() => Task.WaitAll([.. screenshotWrites], TimeSpan.FromSeconds(10));

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        var t = Handle(texture);
        var src = new Rectangle(source.X + t.OffsetX, source.Y + t.OffsetY, source.Width, source.Height);
        if (t.Target != null)
        {
            // Render targets are stored bottom-up and hold premultiplied colour.
            src = new Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height);
            SetBlend(BlendMode.AlphaPremultiply);
            float a = tint.A / 255f;
            tint = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        }
        else SetBlend(currentTarget != null ? BlendMode.CustomSeparate : BlendMode.Alpha);
        Raylib.DrawTexturePro(t.Texture, src, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), origin, rotationDegrees, Rl(tint));
    }

    public void FillRect(RectF rect, Color color)
    {
        ShapeBlend();
        Raylib.DrawRectangleRec(R(rect), Rl(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        ShapeBlend();
        if (radius <= 0.5f) Raylib.DrawRectangleRec(R(rect), Rl(color));
        else Raylib.DrawRectangleRounded(R(rect), Roundness(rect, radius), Segments(radius), Rl(color));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        ShapeBlend();
        Raylib.DrawRectangleRoundedLinesEx(R(rect), Roundness(rect, radius), Segments(radius), thickness, Rl(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        ShapeBlend();
        Raylib.DrawCircleSector(center, radius, 0, 360, Segments(radius) * 4, Rl(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        ShapeBlend();
        Raylib.DrawRing(center, Math.Max(0, radius - thickness / 2), radius + thickness / 2, 0, 360, Segments(radius) * 4, Rl(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        ShapeBlend();
        Raylib.DrawLineEx(a, b, thickness, Rl(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        ShapeBlend();
        // raylib wants the corners counter-clockwise as seen on screen (y down).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, Rl(color));
    }

    public void PushClip(RectF rect)
    {
        clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
        ApplyClip();
    }

    public void PopClip()
    {
        if (!clips.TryPop(out _)) return;
        if (clips.Count > 0) ApplyClip();
        else Raylib.EndScissorMode();
    }

    private void ApplyClip()
    {
        var r = clips.Peek();
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void ShapeBlend() => SetBlend(currentTarget != null ? BlendMode.CustomSeparate : BlendMode.Alpha);

    private void SetBlend(BlendMode mode, bool force = false)
    {
        if (mode == currentBlend && !force) return;
        Raylib.EndBlendMode();
        if (mode == BlendMode.CustomSeparate)
        {
            // Colour blends as usual; alpha accumulates as coverage, so the target ends up
            // holding colour already multiplied by its alpha (premultiplied) wherever it started clear.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        }
        if (mode != BlendMode.Alpha) Raylib.BeginBlendMode(mode);
        currentBlend = mode;
    }

    private static float Roundness(RectF r, float radius) => Math.Clamp(radius * 2 / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);
    private static int Segments(float radius) => Math.Clamp((int)(radius / 3), 4, 16);
    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);
    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    private static RaylibTexture Handle(Texture t) =>
        t.Handle as RaylibTexture ?? throw new ArgumentException("The texture was not made by this renderer.", nameof(t));
}
