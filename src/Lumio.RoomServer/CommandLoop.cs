using System.Threading.Channels;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>The single-reader loop that the master runs over its command queue, and the handling every loop shares.</summary>
internal static class CommandLoop
{
    /// <summary>Handles commands one at a time until the queue is completed.</summary>
    public static async Task RunAsync<T>(ChannelReader<T> reader, Action<T> handle, Func<T, Session?> senderOf, string owner, IRoomLog log)
    {
        await foreach (var command in reader.ReadAllAsync().ConfigureAwait(false))
            Handle(command, handle, senderOf, owner, log);
    }

    /// <summary>
    /// Handles one command. A malformed message disconnects its sender; any other fault is logged, so one bad
    /// command cannot stop the loop that serves everybody else.
    /// </summary>
    public static void Handle<T>(T command, Action<T> handle, Func<T, Session?> senderOf, string owner, IRoomLog log)
    {
        try
        {
            handle(command);
        }
        catch (WireFormatException e)
        {
            var sender = senderOf(command);
            sender?.Kick(DisconnectCause.ProtocolViolation, "malformed message", log,
                $"{owner}: {sender} sent a malformed message ({e.Message}); disconnected");
        }
        catch (Exception e)
        {
            log.Warn($"{owner}: internal error: {e}");
        }
    }
}
