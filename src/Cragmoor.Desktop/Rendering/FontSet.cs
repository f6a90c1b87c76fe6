using System.Text;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// The game's two typefaces, rasterised at a large size and scaled down with mipmaps. The atlases start with the
/// Latin letters and the game's own signs; any other character the shipped fonts cover (a Greek or Cyrillic name)
/// is added when text first meets it: rasterised on a worker, the new atlas swapped in at the start of a later
/// frame, and blank until then. A character no shipped font has shows as a box, never as a question mark.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int AtlasSize = 64;
    private const int Padding = 4;

    /// <summary>Glyphs one atlas may hold (about 2048² pixels); characters met past it show as boxes.</summary>
    public const int MostGlyphs = 1024;

    /// <summary>What stands for a character no shipped font can draw: WHITE SQUARE.</summary>
    public const int Replacement = 0x25A1;

    private static readonly int[] Signs =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, Replacement,
    };

    private readonly Action<string> _log;
    private readonly Face? _regularFace;
    private readonly Face? _boldFace;
    // Main thread only: what both atlases hold (in atlas order), and what text asked for that they don't yet.
    private readonly List<int> _order = new();
    private readonly HashSet<int> _held = new();
    private readonly HashSet<int> _asked = new();
    private readonly HashSet<int> _refused = new();
    private readonly StringBuilder _drawable = new();
    private Task<Atlases>? _building;
    private bool _saidFull;
    private bool _ownsRegular;
    private bool _ownsBold;

    /// <summary>A font file's bytes and what it covers; a missing face borrows the other's.</summary>
    private sealed record Face(byte[] File, FontCoverage Coverage);

    /// <summary>Both atlases rasterised off the main thread, waiting for their textures.</summary>
    private sealed record Atlases(int[] Codepoints, Rasterised Regular, Rasterised Bold);

    private readonly record struct Rasterised(IntPtr Glyphs, IntPtr Recs, Image Atlas, int Count);

    public FontSet(string directory, Action<string> log)
    {
        _log = log;
        _regularFace = Read(Path.Combine(directory, "DejaVuSans.ttf"));
        _boldFace = Read(Path.Combine(directory, "DejaVuSans-Bold.ttf"));
        foreach (var c in Initial()) if (Covered(c) && _held.Add(c)) _order.Add(c);
        if (Faces() is var (regular, bold))
        {
            try
            {
                var atlases = Rasterise([.. _order], regular, bold);
                (Regular, _ownsRegular) = Upload(atlases.Regular);
                (Bold, _ownsBold) = Upload(atlases.Bold);
            }
            catch (InvalidOperationException e)
            {
                log($"fonts could not be rasterised ({e.Message}): using raylib's built-in font");
            }
        }
        if (!_ownsRegular) Regular = Raylib.GetFontDefault();
        if (!_ownsBold) Bold = _ownsRegular ? Regular : Raylib.GetFontDefault();
        if (!_ownsRegular)
        {
            _order.Clear();
            _held.Clear();
        }
    }

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }

    /// <summary>Moves on whenever what text may draw changes (glyphs added, or refused): laid-out text is laid out again.</summary>
    public int Version { get; private set; }

    /// <summary>The folder of the shipped fonts, next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>
    /// Main thread, at the start of a frame before anything is drawn: takes in atlases finished on the worker and
    /// starts the next one for characters asked for since. Nothing to do costs a field read.
    /// </summary>
    public void BeginFrame()
    {
        if (_building is { IsCompleted: true } done)
        {
            _building = null;
            TakeIn(done);
        }
        if (_building is null && _asked.Count > 0 && Faces() is var (regular, bold)) _building = RasteriseAhead([.. _order, .. _asked], regular, bold);
    }

    // PERF: apart from BeginFrame, whose every call would otherwise make the lambda's closure for these locals,
    // taken or not (40 bytes a frame).
    private static Task<Atlases> RasteriseAhead(int[] codepoints, Face regular, Face bold) => Task.Run(() => Rasterise(codepoints, regular, bold));

    /// <summary>
    /// The text as the atlases can draw it now: held characters as they are, ones a shipped font covers but the atlas
    /// does not hold yet asked for and left blank, the rest the replacement box. The text itself when all are held.
    /// </summary>
    public string Drawable(string text)
    {
        if (!_ownsRegular) return text;
        bool all = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (_held.Contains(rune.Value) || rune.Value is '\n' or '\r') continue;
            all = false;
            break;
        }
        if (all) return text;
        _drawable.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (_held.Contains(c) || c is '\n' or '\r') _drawable.Append(rune.ToString());
            else if (Covered(c) && Ask(c)) _drawable.Append(' ');
            else _drawable.Append((char)Replacement);
        }
        return _drawable.ToString();
    }

    private bool Covered(int c) =>
        !_refused.Contains(c) && ((_regularFace?.Coverage.Contains(c) ?? false) || (_boldFace?.Coverage.Contains(c) ?? false));

    private bool Ask(int c)
    {
        if (_asked.Contains(c)) return true;
        if (_held.Count + _asked.Count >= MostGlyphs)
        {
            if (!_saidFull) _log($"fonts: text has met more than {MostGlyphs} different characters; further ones show as boxes");
            _saidFull = true;
            return false;
        }
        _asked.Add(c);
        return true;
    }

    private (Face Regular, Face Bold)? Faces()
    {
        var regular = _regularFace ?? _boldFace;
        var bold = _boldFace ?? _regularFace;
        return regular is null || bold is null ? null : (regular, bold);
    }

    private void TakeIn(Task<Atlases> done)
    {
        if (!done.IsCompletedSuccessfully)
        {
            var reason = done.Exception?.GetBaseException().Message ?? "cancelled";
            _log($"fonts: {_asked.Count} characters could not be added to the atlas ({reason}); they show as boxes");
            foreach (var c in _asked) _refused.Add(c);
            _asked.Clear();
            Version++;
            return;
        }
        var atlases = done.Result;
        var (regular, ownsRegular) = Upload(atlases.Regular);
        var (bold, ownsBold) = Upload(atlases.Bold);
        if (!ownsRegular || !ownsBold)
        {
            if (ownsRegular) Raylib.UnloadFont(regular);
            if (ownsBold) Raylib.UnloadFont(bold);
            _log("fonts: the grown atlas could not be made a texture; the new characters show as boxes");
            foreach (var c in atlases.Codepoints) if (!_held.Contains(c)) _refused.Add(c);
        }
        else
        {
            // Whatever is still batched may use the old textures: drawn before they go.
            Rlgl.DrawRenderBatchActive();
            UnloadOwned();
            (Regular, Bold, _ownsRegular, _ownsBold) = (regular, bold, true, true);
            foreach (var c in atlases.Codepoints)
                if (_held.Add(c)) _order.Add(c);
        }
        foreach (var c in atlases.Codepoints) _asked.Remove(c);
        Version++;
    }

    /// <summary>Worker or start-up: both faces' glyphs for the codepoints, each from its own font where it has one.</summary>
    private static Atlases Rasterise(int[] codepoints, Face regular, Face bold)
    {
        var r = Rasterise(codepoints, regular, bold.File);
        try
        {
            return new Atlases(codepoints, r, Rasterise(codepoints, bold, regular.File));
        }
        catch
        {
            Free(r);
            throw;
        }
    }

    private static Rasterised Rasterise(int[] codepoints, Face face, byte[] other)
    {
        int[] own = codepoints.Where(face.Coverage.Contains).ToArray();
        int[] borrowed = codepoints.Where(c => !face.Coverage.Contains(c)).ToArray();
        int count = own.Length + borrowed.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        if (glyphs is null) throw new InvalidOperationException("out of memory for the glyphs");
        var done = new Rasterised((IntPtr)glyphs, IntPtr.Zero, default, count);
        try
        {
            LoadGlyphs(face.File, own, glyphs);
            LoadGlyphs(other, borrowed, glyphs + own.Length);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, AtlasSize, Padding, 0);
            done = done with { Recs = (IntPtr)recs, Atlas = atlas };
            if (recs is null || atlas.Data is null) throw new InvalidOperationException("the atlas could not be packed");
            // The atlas holds the pixels now; the glyphs' own copies are only for drawing into images, which we never do.
            for (int i = 0; i < count; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return done;
        }
        catch
        {
            Free(done);
            throw;
        }
    }

    private static void LoadGlyphs(byte[] file, int[] codepoints, GlyphInfo* into)
    {
        // No codepoints is raylib's cue for its 95 defaults: ask only for some.
        if (codepoints.Length == 0) return;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, AtlasSize, wanted, codepoints.Length, FontType.Default);
            if (glyphs is null) throw new InvalidOperationException("the font's glyphs could not be read");
            long bytes = (long)codepoints.Length * sizeof(GlyphInfo);
            Buffer.MemoryCopy(glyphs, into, bytes, bytes);
            Raylib.MemFree(glyphs);
        }
    }

    private static void Free(Rasterised r)
    {
        var glyphs = (GlyphInfo*)r.Glyphs;
        if (glyphs is not null)
        {
            for (int i = 0; i < r.Count; i++) Raylib.UnloadImage(glyphs[i].Image);
            Raylib.MemFree(glyphs);
        }
        if (r.Recs != IntPtr.Zero) Raylib.MemFree((void*)r.Recs);
        if (r.Atlas.Data is not null) Raylib.UnloadImage(r.Atlas);
    }

    /// <summary>Main thread: the atlas as a texture, made into a font that owns the glyphs; the CPU copy goes.</summary>
    private static (Font, bool) Upload(Rasterised r)
    {
        var texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        if (texture.Id == 0)
        {
            Free(r with { Atlas = default });
            return (default, false);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return (new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = (Rectangle*)r.Recs,
            Glyphs = (GlyphInfo*)r.Glyphs,
        }, true);
    }

    private Face? Read(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                var coverage = FontCoverage.Read(bytes);
                if (coverage.Count > 0) return new Face(bytes, coverage);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"font {path} could not be read ({e.Message})");
        }
        _log($"font {path} could not be loaded: using the other shipped font or raylib's built-in one");
        return null;
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the punctuation, arrows and signs the game's texts use.</summary>
    private static IEnumerable<int> Initial()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        foreach (var c in Signs) yield return c;
    }

    private void UnloadOwned()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        _ownsRegular = _ownsBold = false;
    }

    public void Dispose()
    {
        // A build still running owns native memory: let it end and free what it made.
        if (_building is { } building)
        {
            _building = null;
            if (building.Wait(TimeSpan.FromSeconds(5)) && building.IsCompletedSuccessfully)
            {
                Free(building.Result.Regular);
                Free(building.Result.Bold);
            }
        }
        UnloadOwned();
    }
}
