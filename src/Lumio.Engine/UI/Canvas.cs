using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Layout;

namespace Lumio.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, after every camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn with its UI camera's pass, under the overlay canvases.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the window; its <see cref="ScaleFactor"/> (set by a
/// <see cref="CanvasScaler"/>) maps canvas units to pixels. Layout of its tree runs late in every frame.
/// </summary>
[UpdateOrder(int.MaxValue - 100)]
public sealed class Canvas : Behaviour
{
    private static readonly ContextLocal<List<Canvas>> Active = new(nameof(Canvas), () => []);
    private static List<Canvas> ActiveCanvases => Active.Value;
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>The UI camera of a camera-space canvas.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0.0001f && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"canvas '{GameObject.Name}' needs a RectTransform");

    /// <summary>A camera-space canvas whose UI camera is switched off is neither drawn nor hit; without a camera it draws like an overlay.</summary>
    private bool CameraShows => RenderMode != CanvasRenderMode.ScreenSpaceCamera || WorldCamera is not { } cam
        || (!cam.IsDestroyed && cam.IsActiveAndEnabled);

    /// <summary>A root canvas is not inside another canvas's rectangle tree.</summary>
    public bool IsRoot => Transform.Parent is not UI.RectTransform;

    /// <summary>Enabled root canvases in drawing order: camera canvases first, then overlays; each by sorting order.</summary>
    public static void GetDrawOrder(List<Canvas> into)
    {
        into.Clear();
        for (int i = ActiveCanvases.Count - 1; i >= 0; i--)
            if (ActiveCanvases[i].IsDestroyed) ActiveCanvases.RemoveAt(i);
        foreach (var c in ActiveCanvases)
            if (c.IsRoot && c.IsActiveAndEnabled && c.CameraShows) into.Add(c);
        // Insertion sort: stable, no allocation, lists are short.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], c) > 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int modeA = a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
        int modeB = b.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (modeA != modeB) return modeA - modeB;
        if (modeA == 0)
        {
            float da = a.WorldCamera?.Depth ?? 0, db = b.WorldCamera?.Depth ?? 0;
            if (da != db) return da < db ? -1 : 1;
        }
        return a.SortingOrder.CompareTo(b.SortingOrder);
    }

    protected override void Awake()
    {
        if (Transform is RectTransform rt) rt.OwnCanvas = this;
    }

    protected override void OnEnable()
    {
        if (Transform is RectTransform rt) rt.OwnCanvas = this;
        if (!ActiveCanvases.Contains(this)) ActiveCanvases.Add(this);
    }

    protected override void OnDisable() => ActiveCanvases.Remove(this);

    protected override void OnDestroy()
    {
        ActiveCanvases.Remove(this);
        if (Transform is RectTransform rt && rt.OwnCanvas == this) rt.OwnCanvas = null;
    }

    protected override void LateUpdate()
    {
        if (IsRoot) LayoutPass.Run(RectTransform);
    }
}
