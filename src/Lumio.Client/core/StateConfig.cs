using System.Text.Json.Serialization;

namespace Lumio.Client;

/// <summary>The configuration asset "Configs/StateConfig": one entry per game state.</summary>
public sealed class StateConfig
{
    public const string PATH = "Configs/StateConfig";

    [JsonInclude]
    public StateModulesList?[]? mConfigs;

    /// <summary>The first entry for <paramref name="state"/>, skipping empty slots.</summary>
    public StateModulesList? GetModules(GameState state)
    {
        if (mConfigs is null)
            return null;
        foreach (var entry in mConfigs)
        {
            if (entry is not null && entry.mGameState == state)
                return entry;
        }
        return null;
    }
}
