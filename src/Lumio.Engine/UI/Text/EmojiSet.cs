using SkiaSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>The 16 inline pictures that <c>&lt;sprite=N&gt;</c> addresses, drawn by tools/Lumio.UIArt.</summary>
public static class EmojiSet
{
    public const int Count = 16;

    private static readonly Lazy<SKBitmap?[]> Pictures = new(Load);

    /// <summary>The picture for an index, or null when the index is outside the set.</summary>
    public static SKBitmap? Get(int index) => index is >= 0 and < Count ? Pictures.Value[index] : null;

    private static SKBitmap?[] Load()
    {
        var result = new SKBitmap?[Count];
        var asm = typeof(EmojiSet).Assembly;
        for (int i = 0; i < Count; i++)
        {
            using var s = asm.GetManifestResourceStream($"Lumio.Engine.UI.Emoji.emoji_{i:D2}.png");
            if (s != null) result[i] = SKBitmap.Decode(s);
        }
        return result;
    }
}
