using Lumio.Engine.Scenes;

namespace Platform.AR;

/// <summary>Finds the AR parts (session, origin, managers) among the objects of the loaded scenes.</summary>
public static class ARObjects
{
    /// <summary>The first active component of that type in the active scene, then in the scene kept across loads.</summary>
    public static T? Find<T>() where T : class
    {
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.PersistentScene })
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<T>() is { } found)
                    return found;
            }
        }
        return null;
    }
}
