namespace Cragmoor.Platform.Network;

/// <summary>
/// Shrinks decoded pixels to fit a square, keeping their shape, by averaging the pixels each new one covers.
/// Colours are weighted by their alpha, so clear pixels do not darken the edges of what they surround.
/// </summary>
public static class PictureScaler
{
    /// <summary>The picture itself when it already fits side × side; otherwise a smaller copy that does.</summary>
    public static DecodedPicture Fit(DecodedPicture picture, int side)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 1);
        if (picture.Rgba is not { } source || (picture.Width <= side && picture.Height <= side)) return picture;
        int w = picture.Width, h = picture.Height;
        double scale = (double)side / Math.Max(w, h);
        int tw = Math.Clamp((int)Math.Round(w * scale), 1, side), th = Math.Clamp((int)Math.Round(h * scale), 1, side);
        var target = new byte[tw * th * 4];
        for (int ty = 0; ty < th; ty++)
        {
            int y0 = (int)((long)ty * h / th), y1 = Math.Max(y0 + 1, (int)((long)(ty + 1) * h / th));
            for (int tx = 0; tx < tw; tx++)
            {
                int x0 = (int)((long)tx * w / tw), x1 = Math.Max(x0 + 1, (int)((long)(tx + 1) * w / tw));
                long r = 0, g = 0, b = 0, a = 0;
                for (int y = y0; y < y1; y++)
                {
                    int i = (y * w + x0) * 4;
                    for (int x = x0; x < x1; x++, i += 4)
                    {
                        int alpha = source[i + 3];
                        r += source[i] * alpha;
                        g += source[i + 1] * alpha;
                        b += source[i + 2] * alpha;
                        a += alpha;
                    }
                }
                int o = (ty * tw + tx) * 4;
                long count = (long)(x1 - x0) * (y1 - y0);
                if (a > 0)
                {
                    target[o] = (byte)((r + a / 2) / a);
                    target[o + 1] = (byte)((g + a / 2) / a);
                    target[o + 2] = (byte)((b + a / 2) / a);
                }
                target[o + 3] = (byte)((a + count / 2) / count);
            }
        }
        return new DecodedPicture(tw, th, target, null);
    }
}
