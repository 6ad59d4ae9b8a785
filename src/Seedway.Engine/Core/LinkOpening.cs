namespace Seedway.Engine;

/// <summary>A link handed to the system's browser: whether that is known yet, and how it went.</summary>
public sealed class LinkOpening
{
    private const int Pending = 0, Succeeded = 1, Failed = 2;
    private int state;

    public bool IsDone => Volatile.Read(ref state) != Pending;

    /// <summary>A browser took the link (only meaningful once <see cref="IsDone"/>).</summary>
    public bool Opened => Volatile.Read(ref state) == Succeeded;

    /// <summary>Called once by whoever learns the outcome, on any thread; later calls change nothing.</summary>
    internal void Finish(bool opened) => Interlocked.CompareExchange(ref state, opened ? Succeeded : Failed, Pending);
}
