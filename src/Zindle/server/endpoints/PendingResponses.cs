using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Records;

namespace Zindle.Server;

/// <summary>
/// Where final answers wait until the workspace has them. A final post writes its responses here
/// before anything is sent and takes them out once the workspace has accepted them, so an answer
/// whose post is still in flight survives a closed window or a killed process.
/// </summary>
public interface IPendingResponseStore
{
    /// <summary>Keeps the responses for the member signed in now; returns the file they went to.</summary>
    string KeepBeforePosting(UserResponse[] responses);

    /// <summary>The workspace has them: they leave <paramref name="file"/>, and nothing else does.</summary>
    void PostAccepted(string file, UserResponse[] responses);

    /// <summary>The post failed: they stay in <paramref name="file"/> for a later re-post.</summary>
    void PostFailed(string file, UserResponse[] responses);
}

/// <summary>One final post's responses, kept ahead in the pending store until the post has an outcome.</summary>
internal sealed class PendingPost
{
    private readonly IPendingResponseStore? store;
    private readonly string file = "";
    private readonly UserResponse[] responses;
    private bool finished;

    private PendingPost(IPendingResponseStore? store, UserResponse[] responses)
    {
        this.store = store;
        this.responses = responses;
        if (store is null)
        {
            Log.Error("No pending-responses store: " + responses.Length + " responses are not kept.");
            return;
        }
        file = store.KeepBeforePosting(responses);
    }

    private static IPendingResponseStore? Current => QuizController.PendingStore ?? GameManager.Instance?.questionManager;

    /// <summary>Writes the responses ahead, before the post is sent.</summary>
    public static PendingPost Begin(UserResponse[] responses) => new(Current, responses);

    public void Accepted()
    {
        if (Finish()) store?.PostAccepted(file, responses);
    }

    public void Failed()
    {
        if (Finish()) store?.PostFailed(file, responses);
    }

    private bool Finish()
    {
        if (finished) return false;
        finished = true;
        return true;
    }
}
