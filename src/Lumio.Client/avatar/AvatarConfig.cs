using System.Text.Json.Serialization;

namespace LuAvatars;

/// <summary>The configuration asset "Configs/AvatarConfig": how an avatar's walk follows its root.</summary>
public sealed class AvatarConfig
{
    public const string PATH = "Configs/AvatarConfig";

    [JsonInclude]
    public float mStandHeight = 1.5f;

    [JsonInclude]
    public float mSquatHeight = 0.5f;

    /// <summary>Head look-at allowed at all.</summary>
    [JsonInclude]
    public bool mLookIK = true;

    [JsonInclude]
    public bool mHandIK = true;

    /// <summary>Rate per second at which the speed parameter follows its target.</summary>
    [JsonInclude]
    public float mSpeedParamLerp = 30;

    /// <summary>Rate per second at which the direction parameter follows its target.</summary>
    [JsonInclude]
    public float mDirParamLerp = 9;

    /// <summary>From the horizontal displacement of one frame to the speed parameter.</summary>
    [JsonInclude]
    public float mSpeedParamFactor = 20;

    /// <summary>From the yaw change of one frame, in degrees, to the direction parameter.</summary>
    [JsonInclude]
    public float mDirParamFactor = 0.5f;

    /// <summary>Speeds below this snap to 0 when slowing and are raised to it when speeding up.</summary>
    [JsonInclude]
    public float mSpeedZeroThreshold = 0.01f;
}
