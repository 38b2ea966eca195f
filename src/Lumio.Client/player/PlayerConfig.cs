using System.Text.Json.Serialization;

namespace LuPlayer;

/// <summary>The configuration asset "Configs/PlayerConfig": how fast remote poses are smoothed.</summary>
public sealed class PlayerConfig
{
    public const string PATH = "Configs/PlayerConfig";

    /// <summary>Approach speed per second of received positions.</summary>
    [JsonInclude]
    public float mPlayerPositionLerpTime = 1;

    /// <summary>Approach speed per second of received rotations.</summary>
    [JsonInclude]
    public float mPlayerRotateLerpTime = 1;
}
