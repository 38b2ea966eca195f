using System.Text.Json.Serialization;

namespace Render;

/// <summary>The configuration asset "Configs/RenderConfig".</summary>
public sealed class RenderConfig
{
    public const string PATH = "Configs/RenderConfig";

    /// <summary>Distance in metres over which distant content fades.</summary>
    [JsonInclude]
    public float mFadeDistance = 3;
}
