using Zindle.Records;
using Zindle.Server;

namespace Zindle.Tests.Server.Support;

/// <summary>A pending store in memory: what the final posts kept and still hold, and when it was kept.</summary>
internal sealed class RecordingPendingStore : IPendingResponseStore
{
    /// <summary>Batches kept and not yet accepted, in the order they were kept.</summary>
    public List<UserResponse[]> Held { get; } = [];

    /// <summary>"kept", "accepted" and "failed", in order.</summary>
    public List<string> Steps { get; } = [];

    public string KeepBeforePosting(UserResponse[] responses)
    {
        Held.Add(responses);
        Steps.Add("kept");
        return "memory";
    }

    public void PostAccepted(string file, UserResponse[] responses)
    {
        Held.Remove(responses);
        Steps.Add("accepted");
    }

    public void PostFailed(string file, UserResponse[] responses) => Steps.Add("failed");
}
