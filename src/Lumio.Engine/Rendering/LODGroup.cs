using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Levels of detail of one object: each level has the least relative screen height (the object's height on
/// screen over the screen's height) at which it is drawn, and its renderers. Per camera the first level whose
/// threshold the relative height reaches is drawn; the renderers of the other levels are not. Below the last
/// threshold nothing is drawn. Hosts choose the levels before they walk a camera's renderers.
/// </summary>
public sealed class LODGroup : Behaviour
{
    private static readonly EnabledSet<LODGroup> Live = new();

    /// <summary>One level: drawn while the relative screen height is at least <paramref name="ScreenRelativeHeight"/>.</summary>
    /// <remarks>Copied with an instantiated group, so the copy switches its own renderers.</remarks>
    [CopyOnInstantiate]
    public sealed record Level(float ScreenRelativeHeight, Renderer[] Renderers);

    private Level[] _levels = [];

    /// <summary>The level chosen for the camera walked last; -1 when none is drawn.</summary>
    public int CurrentLevel { get; private set; } = -1;

    public IReadOnlyList<Level> Levels => _levels;

    /// <exception cref="ArgumentException">The thresholds do not fall from level to level, or one is outside 0..1.</exception>
    public void SetLevels(IReadOnlyList<Level> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        for (var i = 0; i < levels.Count; i++)
        {
            var height = levels[i].ScreenRelativeHeight;
            if (height is < 0f or > 1f || (i > 0 && height >= levels[i - 1].ScreenRelativeHeight))
                throw new ArgumentException($"level {i}: screen heights must fall from level to level within 0..1 ({height})", nameof(levels));
        }
        ShowAll();
        _levels = [.. levels];
    }

    /// <summary>The object's height on the camera's screen over the screen's height, from the levels' joint box.</summary>
    public float RelativeScreenHeight(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (JointBounds() is not { } bounds)
            return 0f;
        var size = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        if (camera.Orthographic)
            return size / (2f * MathF.Max(camera.OrthographicSize, 1e-6f));
        var distance = Vector3.Distance(bounds.Center, camera.Transform.Position);
        var halfHeight = distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return halfHeight <= 1e-6f ? float.PositiveInfinity : size / (2f * halfHeight);
    }

    /// <summary>The level drawn at a relative screen height: the first whose threshold it reaches, else -1.</summary>
    public int LevelAt(float relativeHeight)
    {
        for (var i = 0; i < _levels.Length; i++)
        {
            if (relativeHeight >= _levels[i].ScreenRelativeHeight)
                return i;
        }
        return -1;
    }

    /// <summary>Chooses every enabled group's level for the camera and hides the other levels' renderers from it.</summary>
    internal static void ChooseFor(Camera camera)
    {
        foreach (var group in Live.Items)
        {
            group.CurrentLevel = group.LevelAt(group.RelativeScreenHeight(camera));
            for (var i = 0; i < group._levels.Length; i++)
            {
                foreach (var renderer in group._levels[i].Renderers)
                {
                    if (renderer is { IsDestroyed: false })
                        renderer.HiddenByLevel = i != group.CurrentLevel;
                }
            }
        }
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable()
    {
        Live.Remove(this);
        ShowAll();
        CurrentLevel = -1;
    }

    private void ShowAll()
    {
        foreach (var level in _levels)
        {
            foreach (var renderer in level.Renderers)
            {
                if (renderer is { IsDestroyed: false })
                    renderer.HiddenByLevel = false;
            }
        }
    }

    private Bounds? JointBounds()
    {
        Bounds? joint = null;
        foreach (var level in _levels)
        {
            foreach (var renderer in level.Renderers)
            {
                if (renderer is not { IsDestroyed: false, HasGeometry: true })
                    continue;
                var box = renderer.WorldBounds;
                joint = joint is { } j ? Bounds.FromMinMax(Vector3.Min(j.Min, box.Min), Vector3.Max(j.Max, box.Max)) : box;
            }
        }
        return joint;
    }
}
