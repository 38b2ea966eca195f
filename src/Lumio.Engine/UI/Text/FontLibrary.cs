using System.Collections.Concurrent;
using SkiaSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>
/// The bundled fonts (Latin, Greek, Cyrillic, Arabic, Devanagari, simplified Chinese) and the system's fonts
/// behind them: a family that is not found falls back to the default, a character no bundled font has falls
/// back to whatever the system's font manager offers.
/// </summary>
public sealed class FontLibrary
{
    public const string DefaultFamily = "Noto Sans";

    private static readonly Lazy<FontLibrary> SharedLazy = new(() => new FontLibrary());
    public static FontLibrary Shared => SharedLazy.Value;

    private readonly Dictionary<string, (FontFace Regular, FontFace Bold)> _families = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _fallbackOrder = [];
    private readonly ConcurrentDictionary<string, FontFace?> _systemFamilies = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<(int CodePoint, bool Bold), FontFace?> _systemByChar = new();
    // One face per installed font file and style: characters it draws share it instead of each loading the file again.
    private readonly Dictionary<(string Family, int Weight, SKFontStyleSlant Slant, bool SyntheticBold), FontFace?> _systemFaces = [];
    private readonly Lock _gate = new();

    private FontLibrary()
    {
        AddBundled("Noto Sans", "NotoSans-Regular.ttf", "NotoSans-Bold.ttf");
        AddBundled("Noto Sans Arabic", "NotoSansArabic-Regular.ttf", "NotoSansArabic-Bold.ttf");
        AddBundled("Noto Sans Devanagari", "NotoSansDevanagari-Regular.ttf", "NotoSansDevanagari-Bold.ttf");
        AddBundled("Noto Sans SC", "NotoSansHans-Regular.otf", null);
    }

    /// <summary>The face of a family, or of the default family when it is neither bundled nor installed.</summary>
    public FontFace Resolve(string? family, bool bold)
    {
        if (!string.IsNullOrEmpty(family))
        {
            if (_families.TryGetValue(family, out var f)) return bold ? f.Bold : f.Regular;
            var system = _systemFamilies.GetOrAdd(family, LoadSystemFamily);
            if (system != null) return system;
        }
        var d = _families[DefaultFamily];
        return bold ? d.Bold : d.Regular;
    }

    /// <summary>The face that draws <paramref name="codePoint"/>: the preferred one, then the bundled ones, then the system's.</summary>
    public FontFace FaceFor(int codePoint, FontFace preferred, bool bold)
    {
        if (preferred.HasGlyph(codePoint) || IsLayoutControl(codePoint)) return preferred;
        foreach (var name in _fallbackOrder)
        {
            var f = _families[name];
            var face = bold ? f.Bold : f.Regular;
            if (face.HasGlyph(codePoint)) return face;
        }
        return _systemByChar.GetOrAdd((codePoint, bold), key => LoadSystemForChar(key.CodePoint, key.Bold)) ?? preferred;
    }

    private static bool IsLayoutControl(int cp) => cp is '\n' or '\r' or '\t' or 0x200C or 0x200D or RichTextParser.SpriteChar;

    private void AddBundled(string family, string regularFile, string? boldFile)
    {
        var regular = new FontFace(family, ReadEmbedded(regularFile), syntheticBold: false);
        var bold = boldFile == null ? new FontFace(regular) : new FontFace(family, ReadEmbedded(boldFile), syntheticBold: false);
        _families[family] = (regular, bold);
        _fallbackOrder.Add(family);
    }

    private static byte[] ReadEmbedded(string file)
    {
        var asm = typeof(FontLibrary).Assembly;
        using var s = asm.GetManifestResourceStream("Lumio.Engine.UI.Fonts." + file)
                      ?? throw new FileNotFoundException("bundled font missing from the engine assembly", file);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private FontFace? LoadSystemFamily(string family)
    {
        using var tf = SKFontManager.Default.MatchFamily(family);
        if (tf == null || !string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return null;
        return FromTypeface(tf, false);
    }

    private FontFace? LoadSystemForChar(int codePoint, bool bold)
    {
        lock (_gate)
        {
            var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
            using var tf = SKFontManager.Default.MatchCharacter(null, style.Weight, style.Width, style.Slant, null, codePoint);
            if (tf == null) return null;
            var synthetic = bold && !tf.IsBold;
            var key = (tf.FamilyName, tf.FontWeight, tf.FontSlant, synthetic);
            if (!_systemFaces.TryGetValue(key, out var face))
                _systemFaces[key] = face = FromTypeface(tf, synthetic);
            return face != null && face.HasGlyph(codePoint) ? face : null;
        }
    }

    private static FontFace? FromTypeface(SKTypeface tf, bool syntheticBold)
    {
        using var stream = tf.OpenStream(out _);
        if (stream == null) return null;
        var data = new byte[stream.Length];
        stream.Read(data, data.Length);
        return new FontFace(tf.FamilyName, data, syntheticBold);
    }
}
