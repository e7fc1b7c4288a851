/*
 * Runs ServiceCaller as a scene component instead of building it by hand. The first component
 * added becomes the static Instance, a second is destroyed, and the result of a call waits on the
 * host's main-thread queue until RunFrame delivers it.
 */
using System.Net;
using System.Net.Sockets;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using WebRequest = Zindle.Server.WebRequest;

namespace Zindle.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class ServiceCallerComponentTests : IDisposable
{
    public void Dispose() => ServiceCaller.Register(null);

    [Fact]
    public void TheFirstCallerRegistersASecondGoesAndAnswersArriveInAFrame()
    {
        ServiceCaller.Register(null);
        var host = new SceneHost(new ManualClock(), new HeadlessBackend());
        host.Register("Empty", _ => { });
        host.LoadSceneNow("Empty");
        var node = host.Persistent.CreateNode("GameManager");
        var first = node.AddComponent<ServiceCaller>();
        host.RunFrame();
        var second = node.AddComponent<ServiceCaller>();
        host.RunFrame();
        Assert.Same(first, ServiceCaller.Instance);
        Assert.True(second.IsDestroyed);

        // Binding to port 0 lets the system pick a free port. Stopping the listener leaves nobody
        // there, so the request below ends in a connection failure with code 0.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var cb = new CallbackLog();
        ServiceCaller.MakeCall(WebRequest.GET, $"https://demo.localhost:{port}/api/user", cb.OnBody, cb.OnError);
        // Waits until the result is queued, without running a frame, so the next assertion can
        // show that queuing alone calls nobody.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (host.MainThread.Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.False(cb.Done); // not before the game thread takes it
        host.RunFrame();
        Assert.Equal(("failure", 0), (cb.Calls[0], cb.Code));
        Assert.Equal(Environment.CurrentManagedThreadId, cb.Thread);

        host.Persistent.Destroy(node);
        host.RunFrame();
        Assert.Null(ServiceCaller.Instance);
    }
}
