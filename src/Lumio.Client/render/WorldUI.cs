/*
 * Each frame projects the target's position plus the offset through the main camera and hands the
 * screen point to LuTools, along with the own and parent rects cached in Start.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;

namespace Render;

/// <summary>Keeps a UI element over a point of the 3D scene: the target's position plus an offset.</summary>
public sealed class WorldUI : Behaviour
{
    public Transform? target;
    public Canvas? canvas;
    public Vector3 offset;

    [NoCopyOnInstantiate]
    private RectTransform? myRect;

    [NoCopyOnInstantiate]
    private RectTransform? parentRect;

    protected override void Start()
    {
        myRect = Transform as RectTransform;
        // Read once, so a later change of parent is not picked up.
        parentRect = Transform.Parent as RectTransform;
    }

    protected override void Update()
    {
        // The element is neither moved nor hidden on these frames.
        if (target is null || target.IsDestroyed || Camera.Main is not { } main || canvas?.WorldCamera is null)
            return;
        LuTools.SetUIByMainCameraScreenPos(myRect, parentRect, main.WorldToScreenPoint(target.Position + offset));
    }
}
