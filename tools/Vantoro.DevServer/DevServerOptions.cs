namespace Vantoro.DevServer;

/// <summary>What <see cref="DevServer.Start"/> serves.</summary>
public sealed class DevServerOptions
{
    /// <summary>The release folder (made by "Vantoro.Pack publish"), served at the server's root.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The configuration service's answer; none = the defaults of <see cref="ConfigSettings"/>.</summary>
    public ConfigSettings? Config { get; init; }

    /// <summary>Fault switches active from the start.</summary>
    public IReadOnlyList<FaultRule>? Faults { get; init; }

    /// <summary>The game server's port on 127.0.0.1; 0 (the default here; the command line's is 8091) picks a free
    /// one. The configuration answer names it unless the settings give a <c>login_port</c>.</summary>
    public int GamePort { get; init; }

    /// <summary>The id of the client's heart-beat frames.</summary>
    public ushort HeartbeatId { get; init; } = GameCommands.Heartbeat;

    /// <summary>The id the game server answers a heart-beat under.</summary>
    public ushort HeartbeatAnswerId { get; init; } = GameCommands.HeartbeatAnswer;

    /// <summary>How often each logged-in game client gets a server push; zero = never.</summary>
    public TimeSpan PushInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The game server's fault switches from the start.</summary>
    public GameFaults? GameFaults { get; init; }

    /// <summary>How many requests and configuration queries the server keeps for <see cref="DevServer.Requests"/> and
    /// <see cref="DevServer.ConfigQueries"/>; when full, the oldest tenth goes. A server left running keeps no more.</summary>
    public int RecordLimit { get; init; } = 10_000;

    /// <summary>Receives one line per request, per configuration query and per game connection event; none = silent.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// One request the server answered. <see cref="Outcome"/> is "ok" (the whole answer was sent), "dropped" (the
/// connection was closed without an answer) or "cut" (the body ended before its announced length).
/// </summary>
public sealed record RequestRecord(
    string Method,
    string Path,
    string Query,
    string? Range,
    int Status,
    long BytesSent,
    string Outcome,
    string? Fault);
