using System.Collections;

namespace Zindle.Platform.Timing;

/// <summary>
/// A running coroutine owned by a component. Yield <c>null</c> for the next frame, or a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, another <see cref="IEnumerator"/> or a <see cref="Coroutine"/> to wait for it.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt = double.NegativeInfinity;
    private bool realTime;
    private Func<bool>? until;
    private Coroutine? waitingFor;

    internal Coroutine(IEnumerator routine) => stack.Push(routine);

    public bool IsFinished { get; private set; }
    internal bool WaitsForEndOfFrame { get; private set; }

    internal void Stop()
    {
        IsFinished = true;
        stack.Clear();
    }

    /// <summary>Advances the coroutine if what it waits for has come. Returns false once it is finished.</summary>
    internal bool Step(IClock clock, bool endOfFrame)
    {
        if (IsFinished) return false;
        if (WaitsForEndOfFrame != endOfFrame) return true;
        if (waitingFor is { IsFinished: false }) return true;
        if ((realTime ? clock.RealTime : clock.Time) < resumeAt) return true;
        if (until != null && !until()) return true;

        WaitsForEndOfFrame = false;
        waitingFor = null;
        until = null;
        resumeAt = double.NegativeInfinity;

        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more = top.MoveNext();
            if (IsFinished) return false; // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    realTime = false;
                    resumeAt = clock.Time + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    realTime = true;
                    resumeAt = clock.RealTime + w.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    WaitsForEndOfFrame = true;
                    return true;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    until = w.Condition;
                    return true;
                case Coroutine c:
                    if (c.IsFinished) continue;
                    waitingFor = c;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return true; // anything else waits one frame
            }
        }
        IsFinished = true;
        return false;
    }
}
