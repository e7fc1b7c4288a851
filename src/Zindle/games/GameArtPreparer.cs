using System.Collections;
using System.Diagnostics;
using Zindle.Platform.Art;
using Zindle.Platform.Scenes;

namespace Zindle.Games;

/// <summary>
/// Draws the art of the games a screen leads to, a little each frame (a preparation may yield a
/// task, such as a picture drawn on a worker thread, to wait for it), so that a game opens at once
/// when its question is tapped and no frame of the screen stalls meanwhile.
/// </summary>
public sealed class GameArtPreparer : Component
{
    /// <summary>Drawing time a frame may give to the preparation, in seconds (at least one picture a frame).</summary>
    public float budgetPerFrame = 0.004f;

    private readonly List<string> queue = [];
    private readonly List<string> prepared = [];
    // The running preparation, with the nested ones it yielded on top.
    private readonly Stack<IEnumerator> running = new();
    private string? currentScene;
    // A picture being drawn on a worker thread, which the preparation waits for.
    private Task? waiting;

    /// <summary>The game scenes whose art is ready, in the order they were done.</summary>
    public IReadOnlyList<string> Prepared => prepared;

    /// <summary>Queues the scenes' art; <paramref name="first"/> puts them ahead of what is already waiting.</summary>
    public void Prepare(IEnumerable<string> scenes, bool first = false)
    {
        var fresh = scenes.Distinct().Where(s => !prepared.Contains(s) && s != currentScene).ToList();
        if (first)
        {
            queue.RemoveAll(fresh.Contains);
            queue.InsertRange(0, fresh);
        }
        // A later month's worth must not push back what a day asked for first.
        else queue.AddRange(fresh.Where(s => !queue.Contains(s)));
    }

    protected override void Update(float dt)
    {
        if (Host.Services.TryGet<ArtLibrary>() is not { } art) return;
        var watch = Stopwatch.StartNew();
        do
        {
            if (waiting is { IsCompleted: false }) return;
            waiting = null;
            if (currentScene == null)
            {
                if (queue.Count == 0) return;
                currentScene = queue[0];
                queue.RemoveAt(0);
                running.Push(GameArt.Prepare(art, currentScene));
            }
            if (!Step())
            {
                prepared.Add(currentScene);
                currentScene = null;
            }
        } while (watch.Elapsed.TotalSeconds < budgetPerFrame);
    }

    // Draws one picture of the running preparation; false once it is done.
    private bool Step()
    {
        while (running.Count > 0)
        {
            var top = running.Peek();
            if (!top.MoveNext())
            {
                running.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                running.Push(nested);
                continue;
            }
            if (top.Current is Task task) waiting = task;
            return true;
        }
        return false;
    }
}
