using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Delve.Engine.Diagnostics;
using Delve.Engine.Rendering;
using Raylib_cs;

namespace Delve.Engine.Raylib;

/// <summary>
/// Overlay text in a font that also has CJK glyphs (the log's lines are partly Chinese). raylib bakes only the
/// codepoints it is given, so each new codepoint met in a text bakes the font again, once; a codepoint the font
/// lacks is drawn as "?", and so is every non-ASCII one when no such font is installed (raylib's built-in font).
/// </summary>
public sealed partial class RaylibBackend
{
    /// <summary>Searched in order; the Debian package "fonts-wqy-microhei" installs the first (Latin and CJK glyphs).</summary>
    private static readonly string[] s_fontFiles =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    ];

    private const int FontBakeSize = 32;

    private readonly HashSet<int> _fontCodepoints = [.. Enumerable.Range(32, 95)];
    private Font _font;
    private bool _fontLoaded;
    private bool _fontStale = true;
    private string? _fontFile;
    private bool _fontSearched;
    private byte[]? _fontData;
    private readonly HashSet<int> _missingGlyphs = [];
    private readonly Dictionary<string, string> _shownTexts = new(StringComparer.Ordinal);

    public void DrawText(string text, int x, int y, int fontSize, Color32 color)
    {
        if (TryOverlayFont(text, out var font)) Raylib_cs.Raylib.DrawTextEx(font, Shown(text), new Vector2(x, y), fontSize, Spacing(fontSize), ToRl(color));
        else Raylib_cs.Raylib.DrawText(text, x, y, fontSize, ToRl(color));
    }

    public int MeasureText(string text, int fontSize) =>
        TryOverlayFont(text, out var font)
            ? (int)MathF.Ceiling(Raylib_cs.Raylib.MeasureTextEx(font, Shown(text), fontSize, Spacing(fontSize)).X)
            : Raylib_cs.Raylib.MeasureText(text, fontSize);

    /// <summary>The text with every codepoint the font lacks replaced by "?": raylib would leave a gap for it.</summary>
    private string Shown(string text)
    {
        if (_missingGlyphs.Count == 0) return text;
        var any = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!_missingGlyphs.Contains(rune.Value)) continue;
            any = true;
            break;
        }
        if (!any) return text;
        if (_shownTexts.TryGetValue(text, out var shown)) return shown;
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (_missingGlyphs.Contains(rune.Value)) builder.Append('?');
            else builder.Append(rune.ToString());
        }
        // Labels repeat every frame; a bounded cache keeps the replacement from being rebuilt each time.
        if (_shownTexts.Count >= 256) _shownTexts.Clear();
        return _shownTexts[text] = builder.ToString();
    }

    private static float Spacing(int fontSize) => fontSize / 16f;

    private bool TryOverlayFont(string text, out Font font)
    {
        font = default;
        if (!_fontSearched)
        {
            _fontSearched = true;
            _fontFile = s_fontFiles.FirstOrDefault(File.Exists);
            if (_fontFile is null) Log.Warning("[RaylibBackend] No font with CJK glyphs found (Debian package fonts-wqy-microhei); non-ASCII text shows as ?");
        }
        if (_fontFile is null) return false;
        if (_fontData is null)
        {
            try
            {
                _fontData = FirstFaceOfCollection(File.ReadAllBytes(_fontFile));
            }
            catch (IOException ex)
            {
                Log.Warning($"[RaylibBackend] The font {_fontFile} could not be read ({ex.Message}); text uses the built-in font");
                _fontFile = null;
                return false;
            }
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (_fontCodepoints.Add(rune.Value)) _fontStale = true;
        }
        if (_fontStale) BakeFont(_fontFile);
        font = _font;
        return _fontLoaded;
    }

    private void BakeFont(string file)
    {
        _fontStale = false;
        ReleaseFont();
        var codepoints = _fontCodepoints.ToArray();
        _font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", _fontData!, FontBakeSize, codepoints, codepoints.Length);
        _fontLoaded = Raylib_cs.Raylib.IsFontValid(_font);
        _missingGlyphs.Clear();
        _shownTexts.Clear();
        if (_fontLoaded)
        {
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            foreach (var codepoint in codepoints)
            {
                // A glyph the font lacks is baked empty; white space is empty too, but has its width.
                if (codepoint > 126 && !Rune.IsWhiteSpace(new Rune(codepoint)) && Raylib_cs.Raylib.GetGlyphInfo(_font, codepoint).Image.Width == 0)
                {
                    _missingGlyphs.Add(codepoint);
                }
            }
        }
        else Log.Warning($"[RaylibBackend] The font {file} could not be loaded; text uses the built-in font");
    }

    /// <summary>
    /// raylib reads plain font files only; a collection's first face becomes one when its table directory moves to
    /// the start, because the directory's table offsets count from the start of the whole file.
    /// </summary>
    internal static byte[] FirstFaceOfCollection(byte[] data)
    {
        if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return data;
        var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset > (uint)data.Length - 12) return data;
        var length = 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset + 4));
        if (offset + (uint)length > (uint)data.Length) return data;
        var face = (byte[])data.Clone();
        Array.Copy(data, (int)offset, face, 0, length);
        return face;
    }

    private void ReleaseFont()
    {
        if (!_fontLoaded) return;
        Raylib_cs.Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
