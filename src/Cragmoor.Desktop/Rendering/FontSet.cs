/*
 * Loads a regular and a bold face through raylib, falling back instead of failing when a file is
 * missing or unusable. The constructor builds one codepoint list for both loads, and each load
 * also reports whether its font must be freed. Dispose goes by those flags, so raylib's shared
 * built-in font is left alone.
 */
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>The game's two typefaces, rasterised once at a large size and scaled down with mipmaps.</summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int AtlasSize = 64;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(string directory, Action<string> log)
    {
        var codepoints = Codepoints();
        (Regular, _ownsRegular) = Load(Path.Combine(directory, "DejaVuSans.ttf"), codepoints, log);
        (Bold, _ownsBold) = Load(Path.Combine(directory, "DejaVuSans-Bold.ttf"), codepoints, log);
        // When just the bold file fails, Bold shares the regular font rather than the built-in
        // one; _ownsBold stays false, so the shared font is unloaded once.
        if (!_ownsBold && _ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The folder of the shipped fonts, next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static (Font, bool) Load(string path, int[] codepoints, Action<string> log)
    {
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                // Generating mipmaps updates the level count in this copy of the struct, which
                // trilinear filtering needs above one, so the copy is written back to the font.
                var texture = font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font.Texture = texture;
                return (font, true);
            }
        }
        log($"font {path} could not be loaded: using raylib's built-in font");
        return (Raylib.GetFontDefault(), false);
    }

    private static readonly int[] Punctuation =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2605, 0x2606,
    };

    /// <summary>Printable ASCII, Latin-1 and the punctuation and arrows the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Runs past Latin-1 through Latin Extended-A: 95 ASCII + 224 here + 21 from Punctuation =
        // 340 codepoints per font.
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
