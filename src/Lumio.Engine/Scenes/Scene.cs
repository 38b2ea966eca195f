/*
 * Holds a scene's name, its loaded flag and the ordered list of its roots, which SceneManager
 * edits through AddRoot and RemoveRoot when objects change scene.
 */
using Lumio.Engine.Objects;

namespace Lumio.Engine.Scenes;

/// <summary>A loaded scene: the root objects it holds, in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> RootTransforms = [];

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects
    {
        get
        {
            // A fresh array per read, so a caller's copy does not follow later changes.
            var roots = new GameObject[RootTransforms.Count];
            for (int i = 0; i < roots.Length; i++)
                roots[i] = RootTransforms[i].GameObject;
            return roots;
        }
    }

    internal IEnumerable<GameObject> RootObjectsList
    {
        get
        {
            // Snapshot: callers may change the hierarchy while walking it.
            foreach (var t in RootTransforms.ToArray())
                yield return t.GameObject;
        }
    }

    /// <summary>
    /// Appends as the last sibling and touches only this list; the caller sets the object's
    /// RootScene to match.
    /// </summary>
    internal void AddRoot(GameObject go) => RootTransforms.Add(go.Transform);

    internal void RemoveRoot(GameObject go) => RootTransforms.Remove(go.Transform);

    public override string ToString() => Name;
}
