using System.Text;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// A text laid out into lines (wrapped when asked) at one pixel size, kept as zero-terminated UTF-8
/// for raylib. It is rebuilt only when the text, size or width changes, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class TextBlock
{
    // Line buffers are kept and refilled, so a label whose text changes every frame (a speed) allocates
    // nothing once its buffers are long enough; a buffer may be longer than its zero-terminated line.
    private readonly List<byte[]> _lines = new();
    private int _lineCount;
    private readonly List<float> _widths = new();
    private readonly StringBuilder _line = new();
    private string? _text;
    private float _pixels = -1;
    private float _wrapWidth = -1;
    private float _fitWidth = -1;
    private int _maxLines = -1;
    private uint _fontId;
    private int _glyphVersion;
    // While laying out with a line limit: the last line laid, and whether more text came after the limit.
    private string _lastLine = "";
    private bool _more;

    public int LineCount => _lineCount;
    public byte[] Line(int i) => _lines[i];
    public float LineWidth(int i) => _widths[i];

    public float Width
    {
        get
        {
            float w = 0;
            for (int i = 0; i < _widths.Count; i++) w = Math.Max(w, _widths[i]);
            return w;
        }
    }

    // The size a text was last fitted to its box at, and what that depended on.
    private string? _fitText;
    private float _fitPixels, _fitScale, _fitWidth2, _fitHeight;
    private uint _fitFont;
    private int _fitGlyphs;

    /// <summary>The size <see cref="RememberFit"/> was last given.</summary>
    public float FittedPixels { get; private set; }

    public bool FitHolds(string text, float pixels, float scale, float width, float height, uint font, int glyphs) =>
        _fitText is not null && (ReferenceEquals(text, _fitText) || string.Equals(text, _fitText, StringComparison.Ordinal))
        && pixels == _fitPixels && scale == _fitScale && width == _fitWidth2 && height == _fitHeight && font == _fitFont && glyphs == _fitGlyphs;

    public void RememberFit(string text, float pixels, float scale, float width, float height, uint font, int glyphs, float fitted)
    {
        (_fitText, _fitPixels, _fitScale, _fitWidth2, _fitHeight, _fitFont, _fitGlyphs) = (text, pixels, scale, width, height, font, glyphs);
        FittedPixels = fitted;
    }

    /// <summary>True when a line was cut to fit (see <see cref="Update"/>'s fitWidth).</summary>
    public bool Shortened { get; private set; }

    /// <summary>
    /// Lays the text out again if anything it depends on changed. wrapWidth &lt;= 0 means one line per
    /// paragraph; then a fitWidth above 0 cuts a wider line with an ellipsis. With wrapping, maxLines above 0
    /// keeps that many lines, the last ending with an ellipsis when the text went on. With glyphs given, characters
    /// the font's atlas does not hold are asked for, and laid out as it can draw them meanwhile.
    /// </summary>
    public void Update(string text, Font font, float pixels, float wrapWidth, float fitWidth = 0, int maxLines = 0, FontSet? glyphs = null)
    {
        wrapWidth = wrapWidth > 0 ? MathF.Floor(wrapWidth) : 0;
        fitWidth = fitWidth > 0 && wrapWidth == 0 ? MathF.Floor(fitWidth) : 0;
        maxLines = wrapWidth > 0 ? Math.Max(0, maxLines) : 0;
        int glyphVersion = glyphs?.Version ?? 0;
        if (ReferenceEquals(text, _text) || string.Equals(text, _text, StringComparison.Ordinal))
        {
            if (pixels == _pixels && wrapWidth == _wrapWidth && fitWidth == _fitWidth && maxLines == _maxLines && font.Texture.Id == _fontId
                && glyphVersion == _glyphVersion) return;
        }
        _text = text;
        _glyphVersion = glyphVersion;
        if (glyphs is not null) text = glyphs.Drawable(text);
        _pixels = pixels;
        _wrapWidth = wrapWidth;
        _fitWidth = fitWidth;
        _maxLines = maxLines;
        _more = false;
        Shortened = false;
        _fontId = font.Texture.Id;
        _lineCount = 0;
        _widths.Clear();
        float scale = pixels / Math.Max(1, font.BaseSize);

        if (wrapWidth <= 0 && !text.Contains('\n', StringComparison.Ordinal))
        {
            LayOneLine(text.TrimEnd('\r'), font, scale, fitWidth);
            return;
        }
        foreach (var paragraph in text.Split('\n'))
        {
            if (_more) break;
            var para = paragraph.TrimEnd('\r');
            if (wrapWidth <= 0)
            {
                LayOneLine(para, font, scale, fitWidth);
                continue;
            }
            _line.Clear();
            float lineWidth = 0;
            foreach (var word in para.Split(' '))
            {
                if (_more) break;
                float wordWidth = Measure(font, word, scale);
                float spaceWidth = _line.Length > 0 ? Measure(font, " ", scale) : 0;
                if (_line.Length > 0 && lineWidth + spaceWidth + wordWidth > wrapWidth)
                {
                    Emit(_line.ToString(), lineWidth);
                    _line.Clear();
                    lineWidth = 0;
                    spaceWidth = 0;
                }
                if (wordWidth > wrapWidth && _line.Length == 0)
                {
                    // A word wider than the box is broken where it must be.
                    BreakLongWord(font, word, scale, wrapWidth, ref lineWidth);
                    continue;
                }
                if (_line.Length > 0) _line.Append(' ');
                _line.Append(word);
                lineWidth += spaceWidth + wordWidth;
            }
            Emit(_line.ToString(), lineWidth);
        }
        if (_more) CloseLastLine(font, scale);
    }

    /// <summary>The text went on past the line limit: the last line kept ends with an ellipsis, still inside the width.</summary>
    private void CloseLastLine(Font font, float scale)
    {
        string closed = TextFit.Close(_lastLine.TrimEnd(), _wrapWidth, s => Measure(font, s, scale));
        _lineCount--;
        _widths.RemoveAt(_widths.Count - 1);
        _more = false;
        Emit(closed, Measure(font, closed, scale));
        Shortened = true;
    }

    /// <summary>One paragraph on one line, cut with an ellipsis when a fit width is set and it is wider.</summary>
    private void LayOneLine(string para, Font font, float scale, float fitWidth)
    {
        float width = Measure(font, para, scale);
        if (fitWidth > 0 && width > fitWidth)
        {
            para = Shorten(para, fitWidth, font, scale);
            width = Measure(font, para, scale);
            Shortened = true;
        }
        Emit(para, width);
    }

    // Apart from Update: a lambda there would capture its parameters, and the closure would be made on
    // every call, even the ones that change nothing.
    private static string Shorten(string text, float fitWidth, Font font, float scale) =>
        TextFit.Shorten(text, fitWidth, s => Measure(font, s, scale));

    private void BreakLongWord(Font font, string word, float scale, float wrapWidth, ref float lineWidth)
    {
        foreach (var rune in word.EnumerateRunes())
        {
            float w = Advance(font, rune.Value, scale);
            if (_line.Length > 0 && lineWidth + w > wrapWidth)
            {
                Emit(_line.ToString(), lineWidth);
                _line.Clear();
                lineWidth = 0;
            }
            _line.Append(rune.ToString());
            lineWidth += w;
        }
    }

    private void Emit(string line, float width)
    {
        if (_maxLines > 0 && _lineCount == _maxLines)
        {
            _more = true;
            return;
        }
        _lastLine = line;
        int count = Encoding.UTF8.GetByteCount(line);
        if (_lineCount == _lines.Count) _lines.Add(Array.Empty<byte>());
        var bytes = _lines[_lineCount];
        if (bytes.Length < count + 1)
        {
            // Room to grow by a few characters, as a changing number does.
            bytes = new byte[count + 9];
            _lines[_lineCount] = bytes;
        }
        Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
        bytes[count] = 0;
        _lineCount++;
        _widths.Add(width);
    }

    /// <summary>Width in pixels as raylib's DrawTextEx advances with no extra spacing.</summary>
    public static float Measure(Font font, string text, float scale)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(font, rune.Value, scale);
        return w;
    }

    private static float Advance(Font font, int codepoint, float scale)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        int advance = font.Glyphs[index].AdvanceX;
        return (advance != 0 ? advance : font.Recs[index].Width) * scale;
    }
}
