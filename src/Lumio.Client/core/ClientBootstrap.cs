using Lumio.Engine.Assets;
using Lumio.Engine.Objects;

namespace Lumio.Client;

/// <summary>The one set-up shared by the app and the tests: register the client's assets and create the root.</summary>
public static class ClientBootstrap
{
    public const string ROOT_OBJECT_NAME = "GameRoot";

    /// <summary>Registers what the client loads by path (config classes, templates).</summary>
    public static void RegisterResources()
    {
        Resources.RegisterConfig<StateConfig>(StateConfig.PATH);
        UI.Templates.DialogTemplates.Register();
        Platform.AR.ARRigTemplate.Register();
        global::Voice.VoiceTemplate.Register();
    }

    /// <summary>
    /// Creates the root, which switches to <paramref name="initial"/> over the next frames. A new
    /// run (no live root) starts without the module singletons of an earlier one.
    /// </summary>
    public static GameObject CreateRoot(GameState initial = GameState.Login)
    {
        RegisterResources();
        if (GameRootMgr.Inst() is null)
            ModuleInstances.ResetAll();
        var root = new GameObject(ROOT_OBJECT_NAME);
        root.SetActive(false);
        root.AddComponent<GameRootMgr>().mGameState = initial;
        root.SetActive(true);
        return root;
    }
}
