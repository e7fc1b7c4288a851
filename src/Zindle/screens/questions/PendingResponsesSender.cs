using Zindle.Records;
using Zindle.Server;

namespace Zindle.Screens.Questions;

/// <summary>
/// Posts the current member's stored answers again, as one non-final attempt. Exactly what the
/// workspace accepted leaves the store. A batch it refuses as malformed or unknown is tried answer
/// by answer, and what it still refuses is set aside, so one bad answer can never hold back the
/// rest for good; any other failure keeps everything for the next try.
/// </summary>
public static class PendingResponsesSender
{
    public enum Outcome
    {
        /// <summary>Nothing was stored, or every stored answer is being sent by another post.</summary>
        NothingToSend,

        /// <summary>Nothing is left to retry: every answer was accepted or set aside.</summary>
        Sent,

        /// <summary>The post failed; the answers stay stored.</summary>
        Kept,
    }

    /// <summary>Answers the workspace will never take, however often they are sent.</summary>
    public static bool IsRefusal(int code) => code is 400 or 404 or 422;

    /// <summary>Sends what is stored and not already on its way; <paramref name="done"/> gets the outcome and the last status (0 when none).</summary>
    public static void Send(QuestionManager store, APIManager api, Action<Outcome, int> done)
    {
        var (file, batch) = store.TakePendingToSend();
        if (batch.Length == 0)
        {
            done(Outcome.NothingToSend, 0);
            return;
        }
        api.PostAttempt(batch, false, () =>
        {
            store.PostAccepted(file, batch);
            done(Outcome.Sent, 200);
        }, (_, code) =>
        {
            if (!IsRefusal(code))
            {
                store.PostFailed(file, batch);
                done(Outcome.Kept, code);
            }
            else if (batch.Length == 1)
            {
                store.SetAsideRefused(file, batch, code);
                done(Outcome.Sent, code);
            }
            else
            {
                SendOneByOne(store, api, file, batch, 0, done);
            }
        });
    }

    // The batch stays marked as being sent until each answer has its own outcome.
    private static void SendOneByOne(QuestionManager store, APIManager api, string file, UserResponse[] batch, int next, Action<Outcome, int> done)
    {
        if (next == batch.Length)
        {
            done(Outcome.Sent, 200);
            return;
        }
        UserResponse[] one = [batch[next]];
        api.PostAttempt(one, false, () =>
        {
            store.PostAccepted(file, one);
            SendOneByOne(store, api, file, batch, next + 1, done);
        }, (_, code) =>
        {
            if (IsRefusal(code))
            {
                store.SetAsideRefused(file, one, code);
                SendOneByOne(store, api, file, batch, next + 1, done);
                return;
            }
            store.PostFailed(file, batch[next..]);
            done(Outcome.Kept, code);
        });
    }
}
