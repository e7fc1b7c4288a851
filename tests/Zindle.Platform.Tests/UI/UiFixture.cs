/*
 * Hosts a single canvas scene without a window so that UI tests can build controls, feed them
 * input and step frames by hand. The constructor creates the backend, host and text engine, loads
 * the scene through the caller's build callback and runs one frame. The input helpers queue an
 * action and then call Play, so its effects are in place when they return.
 */
using System.Numerics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

/// <summary>A headless host with one canvas scene, and helpers that press where elements are.</summary>
internal sealed class UiFixture : IDisposable
{
    public ManualClock Clock { get; } = new();
    public HeadlessBackend Backend { get; }
    public SceneHost Host { get; }
    public TextEngine TextEngine { get; }
    public Canvas Canvas { get; private set; } = null!;
    public UiBuilder Ui { get; } = new(UiTheme.Default);

    public UiFixture(Action<UiFixture, Node> build, int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new SceneHost(Clock, Backend);
        TextEngine = Host.Services.Add(new TextEngine(Host.Renderer));
        // The callback gets this fixture while its constructor is still running. Canvas is
        // assigned before build is called, and the text engine is registered before the scene
        // loads, so build can use both.
        Host.Register("T", s =>
        {
            Canvas = UiBuilder.Canvas(s);
            build(this, Canvas.Node);
        });
        Host.LoadSceneNow("T");
        Frame();
    }

    public ScriptedInputSource Input => Backend.ScriptedInput;
    /// <summary>
    /// Looked up on each access, so it follows whichever scene is active.
    /// </summary>
    public EventSystem Events => EventSystem.For(Host.Active);

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until the scripted input is used up, then one more.</summary>
    public void Play()
    {
        while (!Input.IsIdle) Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>
    /// Gives the centre in screen coordinates from the current layout. The component's node must
    /// carry a RectTransform.
    /// </summary>
    public static Vector2 Center(Component c) => c.Node.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Tap(Component c) => Tap(Center(c));

    public void Tap(Vector2 p)
    {
        Input.Tap(p);
        Play();
    }

    public void Key(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Input.Key(key, mods);
        Play();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Play();
    }

    public void Dispose() => TextEngine.Dispose();
}
