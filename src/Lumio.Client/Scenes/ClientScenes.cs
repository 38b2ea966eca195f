/*
 * Hands the engine's SceneManager three scene names, each with the Build method that fills that
 * scene, without calling any itself.
 */
using Lumio.Engine.Scenes;

namespace Lumio.Client.Scenes;

/// <summary>Registers the client's scenes with the engine.</summary>
public static class ClientScenes
{
    public static void Register()
    {
        SceneManager.RegisterScene(EntryScene.Name, EntryScene.Build);
        SceneManager.RegisterScene(WorldScene.Name, WorldScene.Build);
        SceneManager.RegisterScene(RoomScene.Name, RoomScene.Build);
    }
}
