using System.Net;

namespace Quorlen.ContentServer;

/// <summary>How a content server runs: its tree, where it listens, and its faults.</summary>
public sealed record ContentServerOptions
{
    /// <summary>The server tree; request paths are relative to it.</summary>
    public required string Root { get; init; }

    /// <summary>The port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The address it listens on; loopback by default.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    public FaultPlan Faults { get; init; } = FaultPlan.None;

    /// <summary>The pause after each small piece of a slow response.</summary>
    public TimeSpan SlowPause { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>The size of the pieces of a slow response.</summary>
    public int SlowPiece { get; init; } = 1024;

    /// <summary>How long a stalled response waits at most before the connection is dropped.</summary>
    public TimeSpan StallTime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Where an endless body stops after all, so that a client that never gives up cannot keep the server busy.</summary>
    public long EndlessLimit { get; init; } = 8L * 1024 * 1024 * 1024;

    /// <summary>Where answers with the <see cref="FaultKind.Pause"/> fault wait halfway.</summary>
    public PauseGate Gate { get; init; } = new();

    /// <summary>How many extra bytes an over-long body carries.</summary>
    public int ExtraLength { get; init; } = 64;
}
