using System.Text.Json.Serialization;

namespace LuNet;

/// <summary>The configuration asset "Configs/NetConfig" of the network module.</summary>
public sealed class NetConfig
{
    public const string PATH = "Configs/NetConfig";
    public const string PREFER_ROOM_MAX_PLAYER_NUMBER_KEY = "PreferRoomMaxPlayerNumber";

    /// <summary>Size of the room made when a random join finds none; the stored preference wins.</summary>
    [JsonInclude]
    public int mPreferRoomMaxPlayerNumber = 6;

    /// <summary>Seconds between two checks of the reconnection routines.</summary>
    [JsonInclude]
    public float mReconnectCD = 1;

    /// <summary>How long a room keeps a dropped player's place; also part of the background threshold.</summary>
    [JsonInclude]
    public int mPlayerReconnectWaitTimeMS;

    [JsonInclude]
    public int mEmptyRoomWaitTimeMS;

    [JsonInclude]
    public float PrecisionForVectorSynchronization = 0.5f;

    [JsonInclude]
    public float PrecisionForQuaternionSynchronization = 30;

    [JsonInclude]
    public float PrecisionForFloatSynchronization = 0.1f;

    /// <summary>The cloud service's application identifiers, used by the review version.</summary>
    [JsonInclude]
    public string mCloudAppIdRealtime = "";

    [JsonInclude]
    public string mCloudAppIdChat = "";

    [JsonInclude]
    public string mCloudAppIdVoice = "";
}
