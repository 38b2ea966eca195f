using System.Text.Json.Serialization;
using UI;

namespace Lumio.Client;

/// <summary>What one game state needs: its scene, its screen and its modules in creation order.</summary>
public sealed class StateModulesList
{
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<GameState>))]
    public GameState mGameState;

    [JsonInclude]
    public string mScene = string.Empty;

    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<ScreenType>))]
    public ScreenType mScreen;

    [JsonInclude]
    public string[] mModules = [];
}
