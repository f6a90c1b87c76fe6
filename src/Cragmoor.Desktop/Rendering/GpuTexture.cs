/*
 * Keeps a GPU copy of an image in step with its pixels by comparing version numbers. Upload
 * creates the texture and records the image's version; Refresh does nothing until that version
 * changes. GpuResources stamps LastUsedFrame on each request and unloads textures left unused too
 * long.
 */
using Cragmoor.Platform.Rendering;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>A PixelImage on the GPU, re-sent when the image's pixels change.</summary>
internal sealed unsafe class GpuTexture
{
    private Texture2D _texture;

    private GpuTexture(PixelImage image, Texture2D texture)
    {
        Image = image;
        _texture = texture;
        UploadedVersion = image.Version;
    }

    public PixelImage Image { get; }
    public Texture2D Texture => _texture;
    public int UploadedVersion { get; private set; }
    public long LastUsedFrame { get; set; }

    public static GpuTexture Upload(PixelImage image)
    {
        // Pinned just for the upload: raylib copies the pixels to the GPU, and cpu only borrows
        // managed memory, so it must not go to UnloadImage.
        fixed (byte* pixels = image.Pixels)
        {
            var cpu = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(cpu);
            // Mipmaps keep big pictures drawn small (icons, banners) from shimmering.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new GpuTexture(image, texture);
        }
    }

    public void Refresh()
    {
        if (UploadedVersion == Image.Version) return;
        UploadedVersion = Image.Version;
        // Rewrites the full-size level alone, so the smaller ones are rebuilt next; the image must
        // keep its uploaded width and height.
        Raylib.UpdateTexture(_texture, (ReadOnlySpan<byte>)Image.Pixels);
        Raylib.GenTextureMipmaps(ref _texture);
    }

    public void Unload() => Raylib.UnloadTexture(_texture);
}
