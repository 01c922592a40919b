using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Tavrin.Server.Connections;

/// <summary>
/// Kestrel's listeners with a gate in front of accepting: a new connection is taken from the kernel's queue only while
/// fewer than <see cref="ConnectionBudget.Connections"/> are open. Kestrel's own connection limit takes a connection
/// first and closes it after, which under a burst holds many descriptors at once; past the descriptor limit accepting
/// fails over and over and the process died of it. Behind the gate, a connection past the limit waits in the kernel's
/// queue (or is turned away by the kernel once that is full) and costs the process nothing.
/// </summary>
public sealed class GatedListenerFactory : IConnectionListenerFactory
{
    private readonly IConnectionListenerFactory inner;
    private readonly SemaphoreSlim? slots;

    public GatedListenerFactory(IConnectionListenerFactory inner, ConnectionBudget budget)
    {
        this.inner = inner;
        slots = budget.Connections is { } most ? new SemaphoreSlim((int)Math.Min(most, int.MaxValue)) : null;
    }

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var listener = await inner.BindAsync(endpoint, cancellationToken);
        return slots is null ? listener : new GatedListener(listener, slots);
    }

    private sealed class GatedListener : IConnectionListener
    {
        private readonly IConnectionListener inner;
        private readonly SemaphoreSlim slots;
        private readonly CancellationTokenSource unbinding = new();

        public GatedListener(IConnectionListener inner, SemaphoreSlim slots)
        {
            this.inner = inner;
            this.slots = slots;
        }

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbinding.Token);
            try
            {
                await slots.WaitAsync(either.Token);
            }
            catch (OperationCanceledException)
            {
                // The listener is going away: no more connections, as the inner listener would say.
                return null;
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                slots.Release();
                throw;
            }
            if (connection is null)
            {
                slots.Release();
                return null;
            }
            return new GatedConnection(connection, slots);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbinding.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            // Cancelled, not disposed: an accept may still be on its way in.
            unbinding.Cancel();
            return inner.DisposeAsync();
        }
    }

    /// <summary>A connection that gives its slot back when it is disposed (its descriptor closed).</summary>
    private sealed class GatedConnection : ConnectionContext
    {
        private readonly ConnectionContext inner;
        private SemaphoreSlim? slots;

        public GatedConnection(ConnectionContext inner, SemaphoreSlim slots)
        {
            this.inner = inner;
            this.slots = slots;
        }

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }

        public override IFeatureCollection Features => inner.Features;

        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }

        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }

        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }

        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                Interlocked.Exchange(ref slots, null)?.Release();
            }
        }
    }
}
