using Lumio.Engine.Assets;

namespace UI.Templates;

/// <summary>
/// The loading spinner's pictures: a ring of white dots whose bright, large head moves one dot per
/// frame with a fading tail (tinted by the image). Drawn once with smooth edges.
/// </summary>
public static class SpinnerFrames
{
    public const int FRAME_COUNT = 12;
    public const int SIZE = 160;
    private const float RING_RADIUS = 0.36f;
    private const float DOT_RADIUS = 0.085f;

    /// <summary>The frames of the current host (textures belong to one engine run), drawn on first use.</summary>
    public static IReadOnlyList<Texture2D> Get()
    {
        var client = Lumio.Client.ClientContext.Current;
        return client.SpinnerFrames is { } frames && !frames[0].IsDestroyed ? frames : client.SpinnerFrames = Draw();
    }

    private static Texture2D[] Draw()
    {
        var frames = new Texture2D[FRAME_COUNT];
        for (var f = 0; f < FRAME_COUNT; f++)
        {
            var pixels = new byte[SIZE * SIZE * 4];
            for (var d = 0; d < FRAME_COUNT; d++)
            {
                // Dot d trails the head by (f - d) steps.
                var behind = ((f - d) % FRAME_COUNT + FRAME_COUNT) % FRAME_COUNT;
                var level = 1f - behind / (float)FRAME_COUNT;
                var angle = d * MathF.Tau / FRAME_COUNT - MathF.PI / 2;
                var cx = SIZE * (0.5f + RING_RADIUS * MathF.Cos(angle));
                var cy = SIZE * (0.5f + RING_RADIUS * MathF.Sin(angle));
                var radius = SIZE * DOT_RADIUS * (0.55f + 0.45f * level);
                Dot(pixels, cx, cy, radius, 0.18f + 0.82f * level * level);
            }
            frames[f] = new Texture2D(SIZE, SIZE, pixels) { Name = "Spinner" + f };
        }
        return frames;
    }

    private static void Dot(byte[] pixels, float cx, float cy, float radius, float alpha)
    {
        var x0 = Math.Max(0, (int)(cx - radius - 1));
        var x1 = Math.Min(SIZE - 1, (int)(cx + radius + 1));
        var y0 = Math.Max(0, (int)(cy - radius - 1));
        var y1 = Math.Min(SIZE - 1, (int)(cy + radius + 1));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var distance = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                var cover = Math.Clamp(radius - distance + 0.5f, 0, 1) * alpha;
                if (cover <= 0)
                    continue;
                var i = (y * SIZE + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)Math.Max(pixels[i + 3], (int)(cover * 255));
            }
        }
    }
}
