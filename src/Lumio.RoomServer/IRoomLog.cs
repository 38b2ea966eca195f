namespace Lumio.RoomServer;

/// <summary>Where the room server writes what it did and what it refused.</summary>
public interface IRoomLog
{
    void Info(string message);

    void Warn(string message);
}

public sealed class ConsoleRoomLog : IRoomLog
{
    public void Info(string message) => Console.WriteLine("[room][I] " + message);

    public void Warn(string message) => Console.WriteLine("[room][W] " + message);
}
