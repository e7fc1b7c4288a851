/*
 * Runs the calendar headless with its real art, brings it into its main states and writes a
 * picture of each for a person to look at. The assertions cover only what code can judge, such as
 * layout size, chosen background, snow and art that failed to draw. Every test builds its own
 * CalendarHost with a fixed date, after the constructor has signed in and published the API
 * instance. States are reached by clicking buttons and then running frames, since a picture shows
 * the last frame drawn.
 */
using Zindle.Core;
using Zindle.Platform.Hosting;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.State;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Questions;

/// <summary>
/// The calendar drawn with its art, tablet and phone, in its main states; the pictures go to a
/// folder (ZINDLE_SHOTS, else a temporary one) to be looked at.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class CalendarLookTests : LiveServerTest, IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// An empty variable counts as unset. The folder is not deleted afterwards, so the pictures
    /// outlive the run, and the next run overwrites those of the same name.
    /// </summary>
    private readonly string folder = Environment.GetEnvironmentVariable("ZINDLE_SHOTS") is { Length: > 0 } dir
        ? dir : Path.Combine(Path.GetTempPath(), "zindle-calendar-shots");

    public CalendarLookTests(WorkspaceFixture workspace) : base(workspace)
    {
        SignIn();
        APIManager.SetInstance(Api);
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The API instance is static, so it is cleared here to keep later tests from reaching this
    /// test's server.
    /// </summary>
    public override void Dispose()
    {
        APIManager.SetInstance(null);
        base.Dispose();
    }

    /// <summary>
    /// Reads the last recorded frame and draws nothing itself, so run at least one frame after a
    /// change before calling it.
    /// </summary>
    private void Shot(CalendarHost a, string name) =>
        File.WriteAllBytes(Path.Combine(folder, name), FrameRasterizer.ToPng(a.Backend.Recorder.LastFrame, a.Host.Renderer.ScreenWidth, a.Host.Renderer.ScreenHeight));

    /// <summary>
    /// The density decides the device: with none given the game takes itself for a tablet, with 400
    /// for a phone. The scene has to be chosen to match.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.QuestionsForTablet, "tablet", null)]
    [InlineData(SceneNames.QuestionsForPhone, "phone", 400f)]
    public void Calendar_states_draw_with_their_art(string scene, string name, float? dpi)
    {
        using var a = new CalendarHost(TestDay.Now, Workspace, art: true, dpi: dpi);
        Assert.Equal(dpi == null, a.Game.isTablet);
        a.OpenAndWaitForMonth(scene);
        a.Run(1.3f);
        Shot(a, $"calendar-{name}.png");
        var markerSize = a.Markers[0].Node.GetComponent<Zindle.Platform.UI.RectTransform>()!.Rect.Width;
        Assert.Equal(dpi == null ? QuestionsLayout.Tablet.MarkerSize : QuestionsLayout.Phone.MarkerSize, markerSize);

        // Both kinds of day are needed below. Asking for them together keeps the test in one month
        // and ensures that each Last call finds a marker instead of throwing.
        a.UseMonthWhere(ms => ms.Any(m => m.round is { hasBeenCompleted: false }) && ms.Any(m => m.round is { hasBeenCompleted: true, questions.Count: > 0 }));
        var open = a.Markers.Last(m => m.round is { } r && !r.hasBeenCompleted);
        open.dayButton!.InvokeClick();
        // The sidebar's round is set some frames after the click, so the test waits for it before
        // letting the panel settle.
        a.RunUntil(() => a.Controller.daySideBar!.round != null);
        a.Run(0.5f);
        Shot(a, $"sidebar-{name}.png");
        a.Controller.daySideBar!.ShowAlertForAlreadyCompleted();
        a.Run(0.1f);
        Shot(a, $"sidebar-alert-{name}.png");

        // The sidebar is closed first so that it does not cover the completed day's feedback in
        // the next picture.
        a.Controller.daySideBar.dismissButton!.InvokeClick();
        a.Run(0.5f);
        var done = a.Markers.Last(m => m.round is { } r && r.hasBeenCompleted && r.questions!.Count > 0);
        done.dayButton!.InvokeClick();
        // A completed day leads to the web view instead of open questions; the longer limit allows
        // for answers that arrive in real time.
        a.RunUntil(() => a.Controller.webView!.IsVisible, 30);
        a.Run(0.3f);
        Shot(a, $"feedback-{name}.png");

        // Art that cannot be drawn is only logged and throws nothing here, so the log is the place
        // to notice it.
        Assert.DoesNotContain(LogLines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
    }

    [Fact]
    public void December_shows_the_winter_picture_and_snow()
    {
        using var a = new CalendarHost(new DateTime(2026, 12, 10, 12, 0, 0), Workspace, art: true);
        a.Open();
        // Snow builds up over game time, so the particle count below needs these frames to be
        // above zero.
        a.Run(1.5f);
        var c = a.Controller;
        Assert.Same(c.christmasBackgroundAssetTablet, c.backgroundImageRendererForTablet!.Sprite);
        Assert.True(c.snowParticleGenerator!.Node.ActiveSelf);
        Assert.True(c.snowParticleGenerator.ParticleCount > 0);
        Shot(a, "calendar-december.png");

        // A custom workspace keeps its own background; the snow still falls.
        ZindleSettings.Current = ZindleSettings.Current with { runningMode = RunningMode.Custom };
        // Building a host points the static clock and service caller at itself, so the first host
        // must not be stepped after this. The block disposes the custom host before the June one
        // is built.
        using (var custom = new CalendarHost(new DateTime(2026, 12, 10, 12, 0, 0), Workspace, art: true))
        {
            custom.Open();
            custom.Run(0.2f);
            Assert.NotSame(custom.Controller.christmasBackgroundAssetTablet, custom.Controller.backgroundImageRendererForTablet!.Sprite);
            Assert.True(custom.Controller.snowParticleGenerator!.Node.ActiveSelf);
        }

        using var june = new CalendarHost(new DateTime(2026, 6, 10, 12, 0, 0), Workspace, art: true);
        june.Open();
        june.Run(1.5f);
        Shot(june, "calendar-june.png");
        Assert.NotSame(june.Controller.christmasBackgroundAssetTablet, june.Controller.backgroundImageRendererForTablet!.Sprite);
        Assert.False(june.Controller.snowParticleGenerator!.Node.ActiveSelf);
    }
}
