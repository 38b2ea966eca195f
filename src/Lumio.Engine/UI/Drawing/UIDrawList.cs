/*
 * Collects a frame's UI drawing as a flat array of commands. Clear must come first, since it puts
 * the screen rectangle at the bottom of the clip stack. PushClip and PopClip then change the
 * current clip, and the Add methods append through Next, which stamps that clip on the command.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Text;

namespace Lumio.Engine.UI.Drawing;

/// <summary>The draw commands of one frame, in back-to-front order. Reused between frames without allocating.</summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] _commands = new UIDrawCommand[256];
    private UIRect[] _clips = new UIRect[16];
    private int _clipDepth;

    public int Count { get; private set; }
    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, Count);
    public UIRect CurrentClip => _clips[_clipDepth];

    public void Clear(UIRect screen)
    {
        Count = 0;
        _clipDepth = 0;
        _clips[0] = screen;
    }

    public void PushClip(UIRect rect)
    {
        // Index 0 holds the screen, so 16 slots take 15 nested pushes before the array doubles.
        if (_clipDepth + 1 >= _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        // Intersecting with the parent lets a nested clip narrow the visible area but not widen
        // it.
        _clips[_clipDepth + 1] = _clips[_clipDepth].Intersect(rect);
        _clipDepth++;
    }

    public void PopClip()
    {
        // An extra pop is ignored, so the screen clip stays in place.
        if (_clipDepth > 0) _clipDepth--;
    }

    public void AddRoundedRect(UIRect rect, Color color, float radius, float outline = 0)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = UIDrawKind.RoundedRect;
        c.Rect = rect;
        c.Color = color;
        // A 100x40 rectangle allows a radius of at most 20, so neighbouring corners cannot
        // overlap.
        c.Radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        c.Outline = outline;
    }

    /// <summary>A textured quad; a <paramref name="radius"/> above zero rounds its corners (a round portrait).</summary>
    public void AddImage(UIRect rect, Texture2D texture, UIRect uv, Color color, float radius = 0)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        NextImage(rect, uv, color, radius).Texture = texture;
    }

    /// <summary>A camera's render texture as a quad, like <see cref="AddImage(UIRect, Texture2D, UIRect, Color, float)"/>.</summary>
    public void AddImage(UIRect rect, RenderTexture texture, UIRect uv, Color color, float radius = 0)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        NextImage(rect, uv, color, radius).RenderTexture = texture;
    }

    /// <summary>
    /// Fills what both image kinds share; the caller sets its own texture field through the
    /// returned reference.
    /// </summary>
    private ref UIDrawCommand NextImage(UIRect rect, UIRect uv, Color color, float radius)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.Image;
        c.Rect = rect;
        c.Color = color;
        c.Uv = uv;
        c.Radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        return ref c;
    }

    public void AddBitmap(UIRect rect, TextBitmap bitmap, Color color)
    {
        if (color.A <= 0 || bitmap.Width == 0) return;
        ref var c = ref Next();
        c.Kind = UIDrawKind.Image;
        c.Rect = rect;
        c.Color = color;
        c.Bitmap = bitmap;
        c.Uv = new UIRect(0, 0, 1, 1);
    }

    public void AddRadial(UIRect rect, Texture2D? texture, float fill, Color color)
    {
        if (color.A <= 0 || fill <= 0) return;
        ref var c = ref Next();
        c.Kind = UIDrawKind.RadialFill;
        c.Rect = rect;
        c.Color = color;
        c.Texture = texture;
        c.Uv = new UIRect(0, 0, 1, 1);
        c.Fill = Math.Min(1f, fill);
    }

    /// <summary>
    /// The returned reference points into the array: fill it before the next call, since growth
    /// moves the commands to a new array and later writes would miss it.
    /// </summary>
    private ref UIDrawCommand Next()
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        // Slots are reused after Clear, so without this an old Texture, Radius or Outline would
        // carry over.
        c = default;
        c.Clip = _clips[_clipDepth];
        return ref c;
    }
}
