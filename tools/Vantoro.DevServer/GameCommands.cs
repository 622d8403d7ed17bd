namespace Vantoro.DevServer;

/// <summary>The command ids of the sample protocol (game/src/protobuf/login.proto lists them with their messages).</summary>
public static class GameCommands
{
    /// <summary>Heart-beat ids unless the server is started with others: the client sends 1, the server answers 2,
    /// both with an empty body.</summary>
    public const ushort Heartbeat = 1;
    public const ushort HeartbeatAnswer = 2;

    public const ushort LoginRequest = 1001;
    public const ushort LoginResult = 1002;
    public const ushort ChatSend = 1101;
    public const ushort ChatMessage = 1102;
    public const ushort Ping = 1201;
    public const ushort Pong = 1202;
    public const ushort ServerPush = 1301;
}
