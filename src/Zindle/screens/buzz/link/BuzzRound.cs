using System.Diagnostics;
using System.Globalization;

namespace Zindle.Screens.Buzz.Link;

/// <summary>
/// One question's buzzes in a linked room, in the order they reached the host: each buzzer counts
/// once, by the time its first buzz arrived, and nothing counts while the room is waiting.
/// </summary>
public sealed class BuzzRound
{
    /// <summary>How many buzzers the order text names; the rest are counted.</summary>
    public const int Named = 5;

    public readonly record struct Entry(string BuzzerId, string Name, long Arrived);

    private readonly List<Entry> order = [];

    public BuzzPhase Phase { get; private set; } = BuzzPhase.Waiting;

    public IReadOnlyList<Entry> Order => order;

    public string First => order.Count > 0 ? order[0].Name : "";

    /// <summary>A new question: the order starts again and buzzes count.</summary>
    public void Open()
    {
        order.Clear();
        Phase = BuzzPhase.Open;
    }

    /// <summary>No question out: the order is dropped and buzzes do not count until <see cref="Open"/>.</summary>
    public void Close()
    {
        order.Clear();
        Phase = BuzzPhase.Waiting;
    }

    /// <summary>Counts a buzz that arrived at <paramref name="arrived"/> (<see cref="Stopwatch"/> ticks); false when it changes nothing.</summary>
    public bool Add(string buzzerId, string name, long arrived)
    {
        if (Phase == BuzzPhase.Waiting || order.Any(e => e.BuzzerId == buzzerId)) return false;
        int at = order.Count;
        // Buzzes from different links may be handed over a little out of order; the arrival time decides.
        while (at > 0 && order[at - 1].Arrived > arrived) at--;
        order.Insert(at, new Entry(buzzerId, name, arrived));
        Phase = BuzzPhase.Answering;
        return true;
    }

    /// <summary>A buzzer's place (1 first; 0 not buzzed) and its delay behind the first, in seconds.</summary>
    public (int Place, double Delay) PlaceOf(string buzzerId)
    {
        for (int i = 0; i < order.Count; i++)
            if (order[i].BuzzerId == buzzerId) return (i + 1, Seconds(order[i].Arrived - order[0].Arrived));
        return (0, 0);
    }

    /// <summary>"Pat — first; Sam +0.21 s", with <paramref name="separator"/> between the buzzers.</summary>
    public string OrderText(string separator = "; ")
    {
        if (order.Count == 0) return "";
        var parts = new List<string> { order[0].Name + " — first" };
        for (int i = 1; i < Math.Min(order.Count, Named); i++)
            parts.Add(order[i].Name + " +" + Seconds(order[i].Arrived - order[0].Arrived).ToString("0.00", CultureInfo.InvariantCulture) + " s");
        if (order.Count > Named) parts.Add("+" + (order.Count - Named) + " more");
        return string.Join(separator, parts);
    }

    private static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;
}
