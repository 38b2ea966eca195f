/*
 * Draws the UI as an overlay each time the window host raises AfterRender. OnAfterRender has
 * UIRenderer fill the shared draw list, walks the commands in order while tracking the scissor,
 * and passes each visible one to Draw, which branches by kind. Text bitmaps go through
 * TextTextureFor, which keeps one GPU texture per bitmap and uploads again when the version
 * changes. SweepTexts frees textures whose bitmap is gone, and Dispose frees the rest. It all
 * calls raylib, so it belongs on the thread that owns the window.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Drawing;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Widgets;
using Lumio.Engine.UI.Text;
using Raylib_cs;
using EngineColor = Lumio.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Lumio.Engine.Raylib.UI;

/// <summary>
/// Draws the UI canvases in the window after the 3D cameras: builds the frame's draw list and renders rounded
/// rectangles, textures, rasterised texts and radial fills with raylib, cutting to each command's clip.
/// Text rasters are uploaded once per change.
/// </summary>
public sealed class UIWindowRenderer : IDisposable
{
    /// <summary>
    /// GPU side of one text bitmap. It is a class so that the weak table and the sweep list share
    /// the same instance and see the same texture and version.
    /// </summary>
    private sealed class TextTexture
    {
        public RlTexture Texture;
        /// <summary>
        /// Version -1 means nothing has been uploaded, so there is no texture to update or unload.
        /// Width and Height are those of the last texture created.
        /// </summary>
        public int Version = -1, Width, Height;
    }

    private readonly WindowHost _host;
    private readonly UIDrawList _list = new();
    /// <summary>
    /// Finds the texture by bitmap identity without keeping the bitmap alive.
    /// </summary>
    private readonly ConditionalWeakTable<TextBitmap, TextTexture> _texts = [];
    /// <summary>
    /// Holds the GPU entries strongly and the bitmaps weakly, so a texture can still be unloaded
    /// after its bitmap was collected. An entry is added here and in _texts together.
    /// </summary>
    private readonly List<(WeakReference<TextBitmap> Bitmap, TextTexture Gpu)> _textEntries = [];
    private int _frames;
    private MouseCursor _cursor = MouseCursor.Default;

    private UIWindowRenderer(WindowHost host)
    {
        _host = host;
        host.AfterRender += OnAfterRender;
    }

    /// <summary>Starts drawing the UI in <paramref name="host"/>'s window every frame; dispose to stop.</summary>
    public static UIWindowRenderer Attach(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new UIWindowRenderer(host);
    }

    /// <summary>Commands drawn in the last frame (for diagnostics).</summary>
    public int LastCommandCount { get; private set; }

    public void Dispose()
    {
        // Unsubscribing comes first, so no later frame draws with unloaded textures. The textures
        // are unloaded only while the window is ready, because closing it takes the GL context
        // with them. A second call finds an empty list and does nothing.
        _host.AfterRender -= OnAfterRender;
        if (Raylib_cs.Raylib.IsWindowReady())
            foreach (var (_, gpu) in _textEntries)
                if (gpu.Version >= 0) Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        _textEntries.Clear();
    }

    private void OnAfterRender(WindowHost host)
    {
        UIRenderer.Build(_list);
        var commands = _list.Commands;
        // Counts what was built, including commands the clip test below skips.
        LastCommandCount = commands.Length;
        var full = new UIRect(0, 0, UIScreen.Width, UIScreen.Height);
        // Starting at the full screen with the scissor off means commands clipped to the whole
        // screen need no scissor call.
        UIRect scissor = full;
        bool scissorOn = false;
        foreach (ref readonly var c in commands)
        {
            // An empty clip, or one that misses the rectangle, shows nothing, so the command is
            // skipped before it can cause a scissor change.
            if (c.Clip.Width <= 0 || c.Clip.Height <= 0 || !c.Clip.Overlaps(c.Rect)) continue;
            // Changing the scissor flushes raylib's batch, so neighbouring commands with an equal
            // clip share one setting.
            if (c.Clip != scissor)
            {
                if (scissorOn) Raylib_cs.Raylib.EndScissorMode();
                scissor = c.Clip;
                scissorOn = scissor != full;
                // Position rounds down and size rounds up, each by itself: X 10.6 with width 20.2
                // becomes 10 and 21.
                if (scissorOn)
                    Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(scissor.X), (int)MathF.Floor(scissor.Y),
                        (int)MathF.Ceiling(scissor.Width), (int)MathF.Ceiling(scissor.Height));
            }
            Draw(in c);
        }
        if (scissorOn) Raylib_cs.Raylib.EndScissorMode();
        // Flush now so a screenshot taken later in this frame sees the whole UI.
        Rlgl.DrawRenderBatchActive();
        UpdateCursor();
        // Runs after the flush above, so no queued quad still refers to a texture the sweep
        // unloads.
        if (++_frames % 300 == 0) SweepTexts();
    }

    /// <summary>A hand over things that can be pressed, a text beam over editable text.</summary>
    private void UpdateCursor()
    {
        var cursor = MouseCursor.Default;
        // Climbs from the hovered object, often a label inside a button, to the nearest enabled
        // Selectable. A disabled one is passed over, but one that is enabled and not interactable
        // ends the climb with the default cursor.
        for (var t = EventSystem.Current?.Hovered?.Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<Selectable>();
            if (found is not { IsActiveAndEnabled: true }) continue;
            if (found.IsInteractable()) cursor = found is InputField ? MouseCursor.IBeam : MouseCursor.PointingHand;
            break;
        }
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib_cs.Raylib.SetMouseCursor(cursor);
    }

    private void Draw(in UIDrawCommand c)
    {
        var color = ToRl(c.Color);
        var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        switch (c.Kind)
        {
            case UIDrawKind.RoundedRect:
                float shorter = Math.Max(1f, Math.Min(c.Rect.Width, c.Rect.Height));
                // Raylib wants roundness as a fraction of half the shorter side: radius 8 on a 100
                // by 40 rectangle gives 16 / 40 = 0.4. The minimum of 1 on the shorter side avoids
                // dividing by zero.
                float roundness = Math.Clamp(2 * c.Radius / shorter, 0, 1);
                // Segments per corner grow with the radius: 8 gives 4, 24 gives 12, and 48 or more
                // gives 24.
                int segments = Math.Clamp((int)(c.Radius / 2), 4, 24);
                if (c.Outline > 0)
                {
                    // Keep the stroke inside the rectangle.
                    float h = c.Outline / 2;
                    var inner = new Rectangle(rect.X + h, rect.Y + h, rect.Width - c.Outline, rect.Height - c.Outline);
                    // The radius shrinks with the inset: radius 8 and outline 2 leave 7, which on
                    // a 98 by 38 inner rectangle is 14 / 38, about 0.37.
                    float innerRound = Math.Clamp(2 * Math.Max(0, c.Radius - h) / Math.Max(1f, Math.Min(inner.Width, inner.Height)), 0, 1);
                    Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, segments, c.Outline, color);
                }
                else if (c.Radius <= 0.5f)
                    Raylib_cs.Raylib.DrawRectangleRec(rect, color);
                else
                    Raylib_cs.Raylib.DrawRectangleRounded(rect, roundness, segments, color);
                break;
            case UIDrawKind.Image:
                // The first source that is set wins: bitmap, then render texture, then texture.
                // With none, nothing is drawn. Bitmaps are drawn whole, ignoring Uv and Radius.
                if (c.Bitmap != null)
                {
                    var tex = TextTextureFor(c.Bitmap);
                    var src = new Rectangle(0, 0, c.Bitmap.Width, c.Bitmap.Height);
                    Raylib_cs.Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, color);
                }
                else if (c.RenderTexture != null)
                {
                    // Render textures hold their rows bottom up: turn the picture's v-down rectangle over.
                    var uv = new UIRect(c.Uv.X, 1 - c.Uv.Y, c.Uv.Width, -c.Uv.Height);
                    // A Uv with Y 0.25 and height 0.5 arrives here as Y 0.75 and height -0.5, so v
                    // runs from 0.75 at the top edge to 0.25 at the bottom.
                    DrawTexture(in c, uv, _host.RenderTargetOf(c.RenderTexture), rect, color);
                }
                else if (c.Texture != null)
                {
                    DrawTexture(in c, c.Uv, _host.Gpu.GetTexture(c.Texture), rect, color);
                }
                break;
            case UIDrawKind.RadialFill:
                DrawRadial(in c, color);
                break;
        }
    }

    /// <summary>The part <paramref name="uv"/> of a texture (a negative height reads it upwards) in the command's rectangle.</summary>
    private static void DrawTexture(in UIDrawCommand c, UIRect uv, RlTexture tex, Rectangle rect, RlColor color)
    {
        if (c.Radius > 0.5f)
        {
            DrawRoundedTexture(in c, uv, tex, color);
            return;
        }
        // A negative source height reads the rows from y + |height| up to y.
        float top = uv.Height < 0 ? uv.Y + uv.Height : uv.Y;
        // On a texture 256 rows high, Y 0.75 with height -0.5 gives a source at 64 with height
        // -128; raylib then samples row 192 at the top edge and row 64 at the bottom.
        var src = new Rectangle(uv.X * tex.Width, top * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, color);
    }

    /// <summary>A texture in a rounded rectangle: a triangle fan from the centre round the corner arcs.</summary>
    private static void DrawRoundedTexture(in UIDrawCommand c, UIRect uv, RlTexture tex, RlColor color)
    {
        // Eight steps make nine points per corner. The arcs fit the rectangle only when the radius
        // is at most half its shorter side.
        const int arcSteps = 8;
        var r = c.Rect;
        float radius = c.Radius;
        var center = r.Center;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 Corner(int corner, int step)
        {
            // Corners clockwise from the top-right; each arc runs a quarter turn.
            var (cx, cy, start) = corner switch
            {
                0 => (r.XMax - radius, r.Y + radius, -MathF.PI / 2),
                1 => (r.XMax - radius, r.YMax - radius, 0f),
                2 => (r.X + radius, r.YMax - radius, MathF.PI / 2),
                _ => (r.X + radius, r.Y + radius, MathF.PI),
            };
            // Y grows downwards, so a rising angle runs clockwise. Corner 0 goes from the top edge
            // at step 0 to the right edge at step 8.
            float a = start + MathF.PI / 2 * step / arcSteps;
            return new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
        }
        // Starting from the last point of the top-left arc makes the first triangle span the top
        // edge and closes the fan. Step 0 of each later corner spans a straight side in the same
        // way.
        var prev = Corner(3, arcSteps);
        for (int corner = 0; corner < 4; corner++)
            for (int step = 0; step <= arcSteps; step++)
            {
                var p = Corner(corner, step);
                // Centre, new point, previous point is counter-clockwise on screen, the winding
                // raylib keeps when it culls back faces.
                Vertex(in c, uv, center);
                Vertex(in c, uv, p);
                Vertex(in c, uv, prev);
                prev = p;
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Maps a point's relative place in the rectangle onto uv, so the texture does not bend with
    /// the fan. A negative uv height makes v fall as y grows, which turns render textures over here
    /// too.
    /// </summary>
    private static void Vertex(in UIDrawCommand c, UIRect uv, Vector2 p)
    {
        float u = uv.X + (p.X - c.Rect.X) / c.Rect.Width * uv.Width;
        float v = uv.Y + (p.Y - c.Rect.Y) / c.Rect.Height * uv.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Draws a pie that starts at the top and grows clockwise, with Fill as the fraction of a full
    /// turn. A textured pie spans the whole picture, regardless of Uv and Radius.
    /// </summary>
    private void DrawRadial(in UIDrawCommand c, RlColor color)
    {
        var center = c.Rect.Center;
        float rx = c.Rect.Width / 2, ry = c.Rect.Height / 2;
        // The step count follows the angle: half a turn takes 64, and a sliver still gets 4.
        int steps = Math.Max(4, (int)(128 * c.Fill));
        if (c.Texture == null)
        {
            float r = Math.Min(rx, ry);
            // Angles are in degrees, with -90 pointing up, so a Fill of 0.25 sweeps from -90 to 0.
            // The smaller half side keeps the circle inside the rectangle.
            Raylib_cs.Raylib.DrawCircleSector(center, r, -90, -90 + 360 * c.Fill, steps, color);
            return;
        }
        var tex = _host.Gpu.GetTexture(c.Texture);
        // The texture goes after Begin: a new draw mode starts its batch with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < steps; i++)
        {
            float a0 = -MathF.PI / 2 + 2 * MathF.PI * c.Fill * i / steps;
            float a1 = -MathF.PI / 2 + 2 * MathF.PI * c.Fill * (i + 1) / steps;
            Vertex(center, 0, 0);
            // The later angle goes first to keep the winding counter-clockwise.
            Edge(center, a1);
            Edge(center, a0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Where the ray at angle a leaves the square, so the pie covers the whole picture.
        void Edge(Vector2 ctr, float a)
        {
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            // Scales the direction until its larger part is 1: at 45 degrees, 0.707 becomes 1,
            // which reaches the corner. The larger part is never below about 0.707, so the
            // division is sound.
            float k = 1 / Math.Max(Math.Abs(cos), Math.Abs(sin));
            Vertex(ctr, cos * k, sin * k);
        }

        // Takes offsets from -1 to 1 across the rectangle: (1, -1) is its top-right corner and
        // reads the texture at (1, 0).
        void Vertex(Vector2 ctr, float dx, float dy)
        {
            Rlgl.TexCoord2f(0.5f + dx / 2, 0.5f + dy / 2);
            Rlgl.Vertex2f(ctr.X + dx * rx, ctr.Y + dy * ry);
        }
    }

    private unsafe RlTexture TextTextureFor(TextBitmap bitmap)
    {
        if (!_texts.TryGetValue(bitmap, out var entry))
        {
            entry = new TextTexture();
            _texts.Add(bitmap, entry);
            _textEntries.Add((new WeakReference<TextBitmap>(bitmap), entry));
        }
        if (entry.Version == bitmap.Version) return entry.Texture;
        // The pixels are pinned only while raylib reads them. The Image struct below merely
        // borrows them, so it must not go to UnloadImage.
        fixed (byte* pixels = bitmap.Pixels)
        {
            // UpdateTexture overwrites pixels in place and needs the same size. A different size
            // takes the other branch, which unloads the old texture before creating a new one.
            if (entry.Version >= 0 && entry.Width == bitmap.Width && entry.Height == bitmap.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Texture, pixels);
            }
            else
            {
                if (entry.Version >= 0) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
                var image = new Raylib_cs.Image
                {
                    Data = pixels, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
                entry.Width = bitmap.Width;
                entry.Height = bitmap.Height;
            }
        }
        // Recorded after the upload, so the next call with this version returns early and the
        // entry counts as owning a texture.
        entry.Version = bitmap.Version;
        bitmap.GpuHandle = entry.Texture;
        return entry.Texture;
    }

    private void SweepTexts()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _textEntries.Count - 1; i >= 0; i--)
        {
            // A destroyed label's texture goes now: text textures are native memory the collector never feels.
            if (_textEntries[i].Bitmap.TryGetTarget(out var bitmap) && !bitmap.IsReleased) continue;
            // A released bitmap may still be referenced, so its table entry must go too, or a
            // later lookup would return the unloaded texture. A collected one leaves the weak
            // table by itself.
            if (bitmap is not null) _texts.Remove(bitmap);
            if (_textEntries[i].Gpu.Version >= 0) Raylib_cs.Raylib.UnloadTexture(_textEntries[i].Gpu.Texture);
            _textEntries.RemoveAt(i);
        }
    }

    /// <summary>
    /// Adding 0.5 makes the cast round to nearest: 0.5 becomes 127.5 + 0.5 = 128. Clamping before
    /// the cast holds channels above 1 at 255.
    /// </summary>
    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
