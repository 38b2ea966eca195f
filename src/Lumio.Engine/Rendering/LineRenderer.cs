using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumio.Engine.Rendering;

/// <summary>
/// A thick polyline through world-space points, drawn as a ribbon that always faces the camera, with round
/// joins and caps. Points that are not finite are refused, so one bad point cannot spoil the whole line.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _points = [];
    private float _width = 0.05f;
    private Bounds _bounds;
    private bool _boundsDirty = true;

    /// <summary>Full width of the ribbon in world units; never negative. 0 draws a plain line one pixel wide.</summary>
    public float Width
    {
        get => _width;
        set
        {
            _width = float.IsFinite(value) ? Math.Max(0, value) : 0;
            Changed();
        }
    }

    public Color Color { get; set; } = Color.White;

    public int PositionCount => _points.Count;

    /// <summary>The points in order; valid until the line changes.</summary>
    public ReadOnlySpan<Vector3> Positions => CollectionsMarshal.AsSpan(_points);

    /// <summary>Grows by one with every change of the points or the width.</summary>
    public int Version { get; private set; }

    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Appends a point; false (and nothing added) for a point with a non-finite coordinate.</summary>
    public bool AddPosition(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            return false;
        _points.Add(point);
        Changed();
        return true;
    }

    /// <summary>Removes the oldest point, if there is one.</summary>
    public void RemoveFirst()
    {
        if (_points.Count == 0)
            return;
        _points.RemoveAt(0);
        Changed();
    }

    public void Clear()
    {
        if (_points.Count == 0)
            return;
        _points.Clear();
        Changed();
    }

    /// <summary>The points' box grown by half the width (a zero box at the object when there are no points).</summary>
    public override Bounds WorldBounds
    {
        get
        {
            if (!_boundsDirty)
                return _bounds;
            if (_points.Count == 0)
                _bounds = new Bounds(Transform.Position, default);
            else
            {
                var box = Bounds.FromPoints(Positions);
                _bounds = new Bounds(box.Center, box.Extents + new Vector3(_width * 0.5f));
            }
            _boundsDirty = false;
            return _bounds;
        }
    }

    private void Changed()
    {
        _boundsDirty = true;
        Version++;
    }
}
