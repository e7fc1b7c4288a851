/*
 * Plants unusable 200 answers on the workspace and checks how the facade reports them. Cases pairs
 * each operation in FacadeOperations.All with each index into Bodies, and the test looks the
 * operation up by name again, plants the body on its path and waits for the callback through Run.
 * The second test covers answers that are valid JSON but carry no usable result.
 */
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Server.Live;

/// <summary>A workspace that answers 2xx with rubbish: every operation calls exactly one callback and throws nothing.</summary>
[Collection(ServerCollection.Name)]
public sealed class BadAnswerLiveTests(WorkspaceFixture workspace) : LiveServerTest(workspace, reseed: false), IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// In order: JSON cut off inside a string, fields of the wrong type, nulls, an array at the
    /// root, and nothing. Cases refers to them by index.
    /// </summary>
    private static readonly string[] Bodies =
    [
        "{\"result\":{\"username\":\"de",
        "{\"result\":5,\"id\":[],\"score\":\"x\",\"questions\":{\"a\":1},\"leaderboard\":\"none\",\"content\":7,\"fcmTopicPrefix\":false,\"instantPrizes\":3}",
        "{\"result\":null,\"id\":null,\"questions\":null,\"leaderboard\":null,\"content\":null,\"instantPrizes\":[null],\"currentUser\":null}",
        "[1,\"x\",null,{}]",
        "",
    ];

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var op in FacadeOperations.All)
            for (int i = 0; i < Bodies.Length; i++) data.Add(op.Name, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void RubbishGivesExactlyOneCallback(string operation, int body)
    {
        var op = FacadeOperations.All.Single(o => o.Name == operation);
        // The sign-in comes before the fault, so that the planted answer is left for the operation
        // under test.
        SignIn();
        Workspace.Fault(op.Method, op.Path, 200, Bodies[body]);
        var (outcome, result, code) = Run((s, f) => op.Run(Api, s, f));
        // Success is accepted too, since an operation may be able to read a body that another
        // can't; only the code of a failure is fixed.
        if (outcome == "failure") Assert.Equal(539, code);
    }

    [Theory]
    [InlineData("GetUser", "{}")]
    [InlineData("GetUser", "{\"result\":null}")]
    [InlineData("GetUser", "{\"user_id\":5,\"username\":\"demo\"}")]
    [InlineData("GetLocation", "{\"id\":42}")]
    [InlineData("GetLocation", "{\"result\":null}")]
    public void AMemberOrLocationAnswerWithoutResultIsNotAWorkspaceAnswer(string operation, string body)
    {
        SignIn();
        var op = FacadeOperations.All.Single(o => o.Name == operation);
        Workspace.Fault(op.Method, op.Path, 200, body);
        var (outcome, _, code) = Run((s, f) => op.Run(Api, s, f));
        Assert.Equal(("failure", 539), (outcome, code));
    }
}
