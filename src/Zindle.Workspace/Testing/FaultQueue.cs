/*
 * Holds forced answers until matching requests use them up. Add queues a rule with its count, and
 * Take hands out the first rule that fits; one lock guards the list, so two requests cannot spend
 * the same use.
 */
namespace Zindle.Workspace.Testing;

/// <summary>The queued faults of test mode, taken in the order they were queued.</summary>
internal sealed class FaultQueue
{
    private readonly object gate = new();
    private readonly List<(FaultRule Rule, int Left)> rules = [];

    public int Count { get { lock (gate) return rules.Count; } }

    public void Add(FaultRule rule)
    {
        lock (gate) rules.Add((rule, rule.Times));
    }

    public int Clear()
    {
        lock (gate)
        {
            var n = rules.Count;
            rules.Clear();
            return n;
        }
    }

    /// <summary>The fault this request meets, if any, used up by one.</summary>
    public FaultRule? Take(string method, string path)
    {
        lock (gate)
        {
            for (var i = 0; i < rules.Count; i++)
            {
                var (rule, left) = rules[i];
                if (rule.Method != null && !string.Equals(rule.Method, method, StringComparison.OrdinalIgnoreCase)) continue;
                if (!string.Equals(rule.Path.TrimEnd('/'), path.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)) continue;
                // With Times 2, the first take stores 1 left and the second removes the rule. With
                // Times 0 it stays, and hides later rules for the same requests until Clear.
                if (rule.Times > 0)
                {
                    if (left <= 1) rules.RemoveAt(i);
                    else rules[i] = (rule, left - 1);
                }
                return rule;
            }
            return null;
        }
    }
}
