/*
 * Checks that a manager subclass overriding OnReceiveMessage gets bodies it can keep. The test
 * sends one frame at a time, steps the engine until the handler has recorded it, and compares the
 * bodies only after the last one.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Net;

/// <summary>A subclass of the scripts' manager with its own message handler still gets every body, as its own array.</summary>
public class OwnReceiveTests : QuilletTest
{
    sealed class OwnReceive : NetworkManagerEx
    {
        public readonly List<(int Id, byte[]? Bytes)> Got = new();

        public override void OnReceiveMessage(int commandId, byte[]? bytes) => Got.Add((commandId, bytes));
    }

    [Fact]
    public void Its_handler_is_called_with_each_body_which_stays_its_own()
    {
        using var peer = new Peer();
        var root = new GameObject("GameManager");
        root.AddComponent<TimerManager>().Init();
        var net = root.AddComponent<OwnReceive>();
        net.Init();
        try
        {
            net.Connect(1, "127.0.0.1", peer.Port, false, 0, 100, 101);
            peer.Accept();
            var bodies = new[] { Enumerable.Repeat((byte)0xA1, 500).ToArray(), [], [0xB2, 0xB3], Enumerable.Repeat((byte)0xC4, 40).ToArray() };
            for (int i = 0; i < bodies.Length; i++)
            {
                peer.SendFrame((ushort)(i + 1), bodies[i]);
                Assert.True(EngineHost.StepUntil(() => net.Got.Count == i + 1, TimeSpan.FromSeconds(60)), $"message {i + 1} did not come");
                // The extra frames and the later messages give a shared buffer the chance to be
                // overwritten, which the comparison at the end would notice.
                EngineHost.Step(2);
            }
            Assert.Equal([1, 2, 3, 4], net.Got.Select(g => g.Id));
            // An empty body arrives as null, so the expected value for message 2 is null and not
            // an empty array.
            for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i].Length == 0 ? null : bodies[i], net.Got[i].Bytes);
        }
        finally { net.Dispose(); }
    }
}
