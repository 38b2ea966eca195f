namespace Lumio.RoomNet.Protocol;

/// <summary>What a connection is for: rooms, chat or voice rooms. The server maps application identifiers to these.</summary>
public enum AppRole : byte
{
    Realtime = 0,
    Chat = 1,
    Voice = 2,
}

/// <summary>The self-hosted application identifiers and the voice room naming rule.</summary>
public static class ApplicationIds
{
    public const string Realtime = "Velmo_Realtime";
    public const string Chat = "Velmo_Chat";
    public const string Voice = "Velmo_Voice";

    /// <summary>Voice rooms are named after their room with this suffix and never listed.</summary>
    public const string VoiceRoomSuffix = "_voice_";

    public static bool IsVoiceRoom(string name) => name.EndsWith(VoiceRoomSuffix, StringComparison.Ordinal);

    public static string VoiceRoomOf(string roomName) => roomName + VoiceRoomSuffix;
}
