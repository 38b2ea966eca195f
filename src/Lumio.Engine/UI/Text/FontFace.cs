using System.Runtime.InteropServices;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>One typeface ready for both shaping (HarfBuzz) and drawing (Skia), built from the same font data.</summary>
public sealed class FontFace : IDisposable
{
    private readonly HB.Blob _blob;
    private readonly HB.Face _hbFace;
    private readonly bool _owner = true;

    public string FamilyName { get; }
    public SKTypeface Typeface { get; }
    internal HB.Font ShapingFont { get; }
    public int UnitsPerEm { get; }
    /// <summary>True when the face has no real bold design, so bold is drawn emboldened.</summary>
    public bool SyntheticBold { get; }

    /// <summary>Ascent and descent per unit of font size (positive numbers).</summary>
    public float Ascent { get; }
    public float Descent { get; }

    internal FontFace(string familyName, byte[] data, bool syntheticBold)
    {
        FamilyName = familyName;
        SyntheticBold = syntheticBold;
        Typeface = SKTypeface.FromData(SKData.CreateCopy(data))
                   ?? throw new InvalidDataException($"font data for '{familyName}' is not a font");
        var pinned = GCHandle.Alloc(data, GCHandleType.Pinned);
        _blob = new HB.Blob(pinned.AddrOfPinnedObject(), data.Length, HB.MemoryMode.ReadOnly, () => pinned.Free());
        _hbFace = new HB.Face(_blob, 0);
        UnitsPerEm = _hbFace.UnitsPerEm;
        ShapingFont = new HB.Font(_hbFace);
        ShapingFont.SetScale(UnitsPerEm, UnitsPerEm);
        ShapingFont.SetFunctionsOpenType();
        using var font = new SKFont(Typeface, 1f);
        var m = font.Metrics;
        Ascent = -m.Ascent;
        Descent = m.Descent;
    }

    /// <summary>The emboldened twin of a face without a bold design; shares the font data.</summary>
    internal FontFace(FontFace regular)
    {
        FamilyName = regular.FamilyName;
        SyntheticBold = true;
        Typeface = regular.Typeface;
        _blob = regular._blob;
        _hbFace = regular._hbFace;
        ShapingFont = regular.ShapingFont;
        UnitsPerEm = regular.UnitsPerEm;
        Ascent = regular.Ascent;
        Descent = regular.Descent;
        _owner = false;
    }

    public bool HasGlyph(int codePoint) => ShapingFont.TryGetGlyph((uint)codePoint, out var g) && g != 0;

    public void Dispose()
    {
        if (!_owner) return;
        ShapingFont.Dispose();
        _hbFace.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
