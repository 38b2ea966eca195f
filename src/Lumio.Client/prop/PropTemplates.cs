using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.RoomNet.Client;
using LuNet;
using Platform.RoomNet;

namespace Prop;

/// <summary>
/// The brush props: "Props/" + id is the networked brush (network view, prop binder, brush), "Props/" + id +
/// "_Res" one line of it, in the brush's colour and width.
/// </summary>
public static class PropTemplates
{
    public readonly record struct BrushStyle(string Id, string ColorHex, float Width);

    public static readonly BrushStyle[] BRUSHES =
    [
        new("8001", "#FF5A7A", 0.03f),
        new("8002", "#2EC4FF", 0.05f),
        new("8003", "#8BE04E", 0.08f),
    ];

    public static void Register()
    {
        foreach (var brush in BRUSHES)
        {
            var style = brush;
            Resources.RegisterTemplate(PropMgr.RES_FOLDER + style.Id, () => BuildBrush(style));
            Resources.RegisterTemplate(PropMgr.RES_FOLDER + style.Id + PropBrushMono.LINE_RES_SUFFIX, () => BuildLine(style));
        }
    }

    private static GameObject BuildBrush(BrushStyle style)
    {
        var go = new GameObject("Prop_" + style.Id);
        // strokes travel as they are drawn and are never sent twice, so nothing written may be lost
        go.AddComponent<NetworkView>().mSync = StreamSync.Reliable;
        go.AddComponent<PropBrushMono>();
        go.AddComponent<NetBinder>().mBindType = BindType.Prop;
        return go;
    }

    private static GameObject BuildLine(BrushStyle style)
    {
        var go = new GameObject("Line_" + style.Id);
        var line = go.AddComponent<LineRenderer>();
        line.Width = style.Width;
        line.Color = Color.FromHex(style.ColorHex);
        return go;
    }
}
