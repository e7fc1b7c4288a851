/*
 * Supplies success and failure delegates for a request and keeps the latest result beside a
 * running list of calls, so a test can wait on Done and then check what arrived.
 */
using Zindle.Server;

namespace Zindle.Tests.Server.Support;

/// <summary>Records every callback of one request, with the thread it ran on.</summary>
internal sealed class CallbackLog
{
    public List<string> Calls { get; } = [];
    public int Thread { get; private set; } = -1;
    public string? Body { get; private set; }
    public string? Error { get; private set; }
    public int Code { get; private set; } = -1;
    public bool Done => Calls.Count > 0;

    public StringBlock OnBody => Success;
    public StringBlockWithStatusCode OnBodyCode => Success;
    public ErrorBlock OnError => Failure;

    public void Success(string body) => Success(body, -1);

    public void Success(string body, int code)
    {
        Calls.Add("success");
        Body = body;
        // A plain success passes -1 and leaves Code as it was, while Success("ok", 200) stores
        // 200.
        if (code >= 0) Code = code;
        Thread = Environment.CurrentManagedThreadId;
    }

    public void Failure(string error, int code)
    {
        Calls.Add("failure");
        Error = error;
        Code = code;
        Thread = Environment.CurrentManagedThreadId;
    }
}
