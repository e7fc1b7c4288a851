using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Profile;

/// <summary>
/// Pictures from outside the game: on the desktop a file dropped on the window (or picked in the
/// file chooser) arrives here as its file address, and a web address is downloaded. The picture
/// goes to <see cref="ProcessTexture"/>; one that cannot be used is reported and changes nothing.
/// </summary>
public sealed class WebGLImageLoader : Component
{
    public static class Constants
    {
        public const string loadError = "Error loading image: ";
    }

    /// <summary>Receives the loaded picture; set by the screen that shows it.</summary>
    public Action<LoadedImage>? ProcessTexture;

    /// <summary>The message for the member when a picture cannot be used.</summary>
    public event Action<string>? Failed;

    // Only the newest request counts: a slow file must not land after a later one.
    private int request;

    protected override void Update(float dt)
    {
        var dropped = Host.Input.DroppedFiles;
        if (dropped.Count == 0 || ProcessTexture == null) return;
        FileSelected(new Uri(Path.GetFullPath(dropped[0])).AbsoluteUri);
    }

    public void FileSelected(string url)
    {
        int id = ++request;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Fail(id, PictureFile.Constants.unreadable);
            return;
        }
        var queue = Host.MainThread;
        if (uri.IsFile)
        {
            string path = uri.LocalPath;
            _ = Task.Run(() =>
            {
                var result = PictureFile.Read(path);
                queue.Post(() =>
                {
                    if (result.Image != null) Deliver(id, result.Image);
                    else Fail(id, result.Error ?? PictureFile.Constants.unreadable);
                });
            });
            return;
        }
        ImageDownload.Get(Host, url, null, (image, _) => Deliver(id, image), code => Fail(id, PictureFile.Constants.unreadable, "HTTP " + code));
    }

    public void OnButtonPointerDown() { }

    private void Deliver(int id, LoadedImage image)
    {
        if (IsDestroyed || id != request) return;
        ProcessTexture?.Invoke(image);
    }

    private void Fail(int id, string message, string? detail = null)
    {
        if (IsDestroyed || id != request) return;
        Log.Info(Constants.loadError + (detail ?? message));
        Failed?.Invoke(message);
    }
}
