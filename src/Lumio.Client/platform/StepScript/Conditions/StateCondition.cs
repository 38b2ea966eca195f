using Lumio.Client;

namespace Platform.StepScript.Conditions;

/// <summary>The root is in the state and not switching away from it.</summary>
public sealed class StateCondition(GameState state) : IScriptCondition
{
    public GameState State { get; } = state;

    public string? Check()
    {
        if (GameRootMgr.Inst() is not { } root)
            return "there is no game root";
        var current = EnumNames<GameState>.Get(root.GetGameState());
        if (root.IsSwitchingState())
            return "the root is switching to " + current;
        return root.GetGameState() == State ? null : "the state is " + current;
    }
}
