using System.Text.Json.Serialization;

namespace UI;

/// <summary>The configuration asset "Configs/ScreenConfigsList": what each screen opens.</summary>
public sealed class ScreenConfigsList
{
    public const string PATH = "Configs/ScreenConfigsList";

    [JsonInclude]
    public ScreenConfig?[]? mScreenConfigs;

    /// <summary>The first entry for <paramref name="st"/>, skipping empty slots.</summary>
    public ScreenConfig? GetScreenConfig(ScreenType st)
    {
        if (mScreenConfigs is null)
            return null;
        foreach (var config in mScreenConfigs)
        {
            if (config is not null && config.mScreenType == st)
                return config;
        }
        return null;
    }
}
