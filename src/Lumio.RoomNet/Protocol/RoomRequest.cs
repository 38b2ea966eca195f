using Lumio.RoomNet.Client;

namespace Lumio.RoomNet.Protocol;

/// <summary>
/// The room a <see cref="OpCode.CreateRoom"/> or <see cref="OpCode.JoinOrCreateRoom"/> asks for: written by the
/// client, read by the master, here only.
/// </summary>
public static class RoomRequest
{
    public static void Write(WireWriter w, string? name, RoomOptions options)
    {
        w.WriteString(string.IsNullOrEmpty(name) ? null : name);
        w.WriteByte(options.MaxPlayers);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteBool(options.PublishUserId);
        w.WriteInt(options.PlayerTtlMs);
        w.WriteInt(options.EmptyRoomTtlMs);
        w.WriteValue(options.CustomRoomProperties);
        w.WriteValue(options.CustomRoomPropertiesForLobby.Cast<object?>().ToArray());
    }

    /// <summary>The name (null: the server picks one) and the options; missing properties read as empty.</summary>
    public static (string? Name, RoomOptions Options) Read(ref WireReader r)
    {
        var name = r.ReadString();
        var options = new RoomOptions
        {
            MaxPlayers = r.ReadByte(),
            IsVisible = r.ReadBool(),
            IsOpen = r.ReadBool(),
            PublishUserId = r.ReadBool(),
            PlayerTtlMs = r.ReadInt(),
            EmptyRoomTtlMs = r.ReadInt(),
            CustomRoomProperties = r.ReadTable() ?? new NetTable(),
            CustomRoomPropertiesForLobby = r.ReadValue() is object?[] keys ? keys.OfType<string>().ToArray() : [],
        };
        return (name, options);
    }
}
