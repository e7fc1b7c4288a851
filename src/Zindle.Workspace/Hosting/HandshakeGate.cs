using Microsoft.AspNetCore.Connections;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// Connections that have not finished their TLS handshake, oldest first. When a new one would
/// pass the capacity, the oldest is closed: a flood of connections that never speak takes its own
/// slots, while a member's handshake, done in milliseconds, gets through.
/// </summary>
internal sealed class HandshakeGate(int capacity)
{
    private const string Key = "zindle.handshake";
    private readonly object gate = new();
    private readonly LinkedList<ConnectionContext> pending = new();

    public int Pending
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Connection middleware before TLS.</summary>
    public ConnectionDelegate Enter(ConnectionDelegate next) => async connection =>
    {
        ConnectionContext? evicted = null;
        var node = new LinkedListNode<ConnectionContext>(connection);
        lock (gate)
        {
            pending.AddLast(node);
            if (pending.Count > Math.Max(1, capacity))
            {
                evicted = pending.First!.Value;
                pending.RemoveFirst();
            }
        }
        evicted?.Abort(new ConnectionAbortedException("Too many connections are waiting for their TLS handshake."));
        connection.Items[Key] = node;
        try
        {
            await next(connection);
        }
        finally
        {
            Settle(node);
        }
    };

    /// <summary>Connection middleware after TLS: the handshake is done.</summary>
    public ConnectionDelegate Leave(ConnectionDelegate next) => connection =>
    {
        if (connection.Items.TryGetValue(Key, out var node) && node is LinkedListNode<ConnectionContext> n) Settle(n);
        return next(connection);
    };

    private void Settle(LinkedListNode<ConnectionContext> node)
    {
        lock (gate)
            if (node.List != null) pending.Remove(node);
    }
}
