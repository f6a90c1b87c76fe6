/*
 * Draws a frame's UI from the host's draw list, sending each element by its type to a drawing
 * method that ends in a few shared shape and text helpers. Draw is the entry point: it stores the
 * host that DrawElement reads, drops a stale backdrop and, when text is enlarged, measures rows of
 * buttons before anything is drawn. The backdrop then takes the list with a callback to
 * DrawElement and returns the index from which Draw goes on itself. Text goes through Fitted for
 * its size, Block for its layout and DrawBlock for the pixels. Layouts and fitted sizes are kept
 * per element between frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>Draws the laid-out UI over the world, back to front, then the focus ring.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private static readonly Rgba FocusRing = new(255, 204, 64);
    private static readonly Rgba CaretColor = new(40, 90, 200);
    private static readonly Rgba SelectionColor = new(120, 170, 250, 140);
    /// <summary>
    /// Dummy value for _cutCaptions, which serves as a set: a button's presence as a key is what
    /// counts.
    /// </summary>
    private static readonly object Reported = new();

    private readonly FontSet _fonts;
    private readonly GpuResources _gpu;
    /// <summary>
    /// One block per element, holding its layout and its last fitted size. Keys are weak and
    /// compared by reference, so a block does not outlive its element, and nothing has to be
    /// removed by hand.
    /// </summary>
    private readonly ConditionalWeakTable<UiElement, TextBlock> _blocks = new();
    private readonly ConditionalWeakTable<UiElement, TextBlock>.CreateValueCallback _newBlock = _ => new TextBlock();
    // Buttons whose caption had to be cut, said once each in the log: a caption should fit its button.
    private readonly ConditionalWeakTable<UiElement, object> _cutCaptions = new();

    private readonly UiBackdrop _backdrop = new();
    /// <summary>
    /// Made once in the constructor, since converting the method to a delegate at the call would
    /// allocate one every frame.
    /// </summary>
    private readonly Action<UiElement> _drawElement;
    /// <summary>
    /// Set at the start of Draw, because the backdrop's callback passes just an element.
    /// DrawElement relies on it being set.
    /// </summary>
    private GameHost? _host;
    private int _glyphVersion;
    private float _textScale = 1f;
    // Lays a text out at a trial size while its fitted size is looked for; never drawn.
    private readonly TextBlock _trial = new();
    // Per row of buttons (their parent and caption size), the least any of them could grow: a row's captions grow alike.
    private readonly Dictionary<(SceneObject?, float), float> _rowGrowth = new();

    public UiRenderer(FontSet fonts, GpuResources gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
        _drawElement = DrawElement;
    }

    public void Draw(GameHost host)
    {
        _host = host;
        var ui = host.Ui;
        float scale = ui.Scale;
        var list = ui.DrawList;
        // Glyphs came into the atlas: a composed backdrop still shows their stand-ins.
        if (_fonts.Version != _glyphVersion)
        {
            _glyphVersion = _fonts.Version;
            _backdrop.Forget();
        }
        // The player's text size changed: a composed backdrop shows the old sizes.
        if (ui.TextScale != _textScale)
        {
            _textScale = ui.TextScale;
            _backdrop.Forget();
        }
        // Must come before the backdrop, which may draw buttons through the callback. At a scale
        // of 1 or less the table is neither filled nor read, so rows left from an earlier frame do
        // no harm.
        if (_textScale > 1f) MeasureRows(list, scale);
        int first = _backdrop.Draw(list, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scale, _drawElement);
        for (int i = first; i < list.Count; i++) DrawElement(list[i]);
        // Drawn after the list, so no element covers the ring. It has full opacity even round a
        // half-faded element.
        if (ui.FocusVisible && ui.Focused is { } focused && focused.EffectiveOpacity > 0)
        {
            // The ring stands 4 units off on every side: at scale 1 a 100 by 40 box at (10, 10)
            // gets a 108 by 48 ring at (6, 6). The corner radius grows by the same amount, which
            // keeps the two curves concentric.
            float grow = 4f * scale;
            var r = focused.ScreenRect;
            var ring = new ScreenRect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            Outline(ring, focused.CornerRadius * scale + grow, Math.Max(2f, 3f * scale), FocusRing, 1f);
        }
    }

    private void MeasureRows(IReadOnlyList<UiElement> list, float scale)
    {
        _rowGrowth.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            // Empty or invisible captions are left out, or a button nobody sees could hold back
            // the growth of its row. The opacity limit matches the one in DrawElement.
            if (list[i] is not UiButton { Caption.Length: > 0 } button || button.EffectiveOpacity <= 0.001f) continue;
            float px = Math.Max(1f, button.FontSize * scale);
            // Growth is a ratio to the caption's own size: a 20 px caption that fits at 26 px
            // gives 1.3. Font, room and height must match what DrawButton uses, or the shared
            // growth would not fit there.
            float growth = Fitted(button, button.Caption, _fonts.Bold, px, CaptionRoom(button, scale), button.ScreenRect.Height) / px;
            var row = (button.Owner.Parent, button.FontSize);
            // Keeps the smallest ratio: captions that could grow by 1.5 and 1.2 both get 1.2.
            // Buttons without a parent share one row per font size.
            if (!_rowGrowth.TryGetValue(row, out float least) || growth < least) _rowGrowth[row] = growth;
        }
    }

    /// <summary>
    /// The margin on each side is half the corner radius, but at least 8 units. At scale 1 a 200 px
    /// button with radius 20 leaves 180 px. ScreenRect is in pixels already, so just the margin is
    /// scaled.
    /// </summary>
    private static float CaptionRoom(UiButton button, float scale) =>
        button.ScreenRect.Width - 2 * Math.Max(button.CornerRadius * 0.5f, 8f) * scale;

    private void DrawElement(UiElement el)
    {
        var host = _host!;
        float scale = host.Ui.Scale;
        float opacity = el.EffectiveOpacity;
        // Skips what would leave no visible mark, and keeps the drawing methods from dividing
        // space in a box without area.
        if (opacity <= 0.001f || el.ScreenRect.Width <= 0 || el.ScreenRect.Height <= 0) return;
        switch (el)
        {
            case UiLabel label: DrawLabel(label, scale, opacity); break;
            case UiImage image: DrawImage(image, scale, opacity); break;
            case UiPanel panel: DrawPanel(panel, scale, opacity); break;
            case UiButton button: DrawButton(button, scale, opacity, host); break;
            case UiToggle toggle: DrawToggle(toggle, scale, opacity); break;
            case UiSlider slider: DrawSlider(slider, scale, opacity); break;
            case UiTextField field: DrawTextField(field, scale, opacity, host.Clock.RealTime); break;
            // An element of any other type shows as a plain box in its own colour.
            default: Fill(el.ScreenRect, el.CornerRadius * scale, el.Color, opacity); break;
        }
    }

    /// <summary>
    /// The font set and GPU resources were handed in by the caller, so they are not released here.
    /// </summary>
    public void Dispose() => _backdrop.Dispose();

    private static void DrawPanel(UiPanel panel, float scale, float opacity)
    {
        Fill(panel.ScreenRect, panel.CornerRadius * scale, panel.Color, opacity);
        // A visible border is at least one pixel thick, so it does not vanish at small scales, and
        // it goes over the fill.
        if (panel.BorderWidth > 0 && panel.Border.A > 0)
            Outline(panel.ScreenRect, panel.CornerRadius * scale, Math.Max(1f, panel.BorderWidth * scale), panel.Border, opacity);
    }

    private void DrawImage(UiImage image, float scale, float opacity)
    {
        var r = image.ScreenRect;
        // Without a picture the colour fills the box. With one, the same colour tints the picture
        // instead.
        if (image.Image is not { } pixels)
        {
            Fill(r, image.CornerRadius * scale, image.Color, opacity);
            return;
        }
        var texture = _gpu.Texture(pixels).Texture;
        // The disc maps the whole picture onto a circle, so KeepsProportions has no effect on a
        // round image.
        if (image.Round)
        {
            DrawDisc(texture, r, image.RotationDegrees, RaylibConvert.ToColor(image.Color, opacity));
            return;
        }
        float w = r.Width, h = r.Height;
        if (image.KeepsProportions)
        {
            // The smaller ratio lets both sides fit: a 200 by 100 picture in a 100 by 100 box
            // gives min(0.5, 1) = 0.5, so it is drawn 100 by 50 in the middle.
            float fit = Math.Min(r.Width / pixels.Width, r.Height / pixels.Height);
            w = pixels.Width * fit;
            h = pixels.Height * fit;
        }
        var center = r.Center;
        var source = new Rectangle(0, 0, pixels.Width, pixels.Height);
        // Raylib puts the origin point at the destination's x and y and turns the picture about
        // it. Passing the centre here and half the size as origin makes it turn about its middle.
        var dest = new Rectangle(center.X, center.Y, w, h);
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(w / 2, h / 2), image.RotationDegrees, RaylibConvert.ToColor(image.Color, opacity));
    }

    // Enough that a disc's edge reads as round at 300 px across.
    private const int DiscSegments = 64;

    /// <summary>
    /// The disc inscribed in the rectangle as a fan of textured triangles, the picture turned inside it by turning
    /// its texture coordinates: the disc itself is the clip, with no stencil or scissor. Two triangles a quad, as
    /// raylib draws its own textured shapes: a change of draw mode would drop the bound texture.
    /// </summary>
    private static void DrawDisc(Texture2D texture, in ScreenRect r, float rotationDegrees, Color tint)
    {
        var centre = r.Center;
        float radius = Math.Min(r.Width, r.Height) * 0.5f;
        float turn = rotationDegrees * (MathF.PI / 180f);
        float step = MathF.Tau / DiscSegments;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Each quad is the centre and three rim points, so it covers two steps, and 64 segments
        // take 32 quads. DiscSegments must stay even, or the last quad would run past the starting
        // angle and overlap the first.
        for (int i = 0; i < DiscSegments; i += 2)
        {
            // Counter-clockwise on screen, as raylib's own fans: the centre, then the rim from the latest angle back.
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Vertex2f(centre.X, centre.Y);
            DiscVertex(centre, radius, (i + 2) * step, turn);
            DiscVertex(centre, radius, (i + 1) * step, turn);
            DiscVertex(centre, radius, i * step, turn);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A point of the rim shows the picture's point turned back by the rotation (clockwise on screen, y down).
    private static void DiscVertex(Vector2 centre, float radius, float angle, float turn)
    {
        // The rim's unit circle is mapped to texture coordinates 0 to 1 about 0.5. With a quarter
        // turn, the rim point at 90 degrees (the bottom) reads angle 0, the coordinate (1, 0.5):
        // the picture's right edge has moved to the bottom.
        Rlgl.TexCoord2f(0.5f + 0.5f * MathF.Cos(angle - turn), 0.5f + 0.5f * MathF.Sin(angle - turn));
        Rlgl.Vertex2f(centre.X + radius * MathF.Cos(angle), centre.Y + radius * MathF.Sin(angle));
    }

    private void DrawLabel(UiLabel label, float scale, float opacity)
    {
        if (label.Text.Length == 0 || label.Color.A == 0) return;
        var r = label.ScreenRect;
        // The size is tried under the same font, wrapping and line limit as the final layout
        // below, so a size that fits here also fits when drawn.
        float px = Fitted(label, label.Text, _fonts.Regular, Math.Max(1f, label.FontSize * scale), r.Width, r.Height, label.Wrap, label.MaxLines);
        // A line too long for its box (a long driver name) is cut on screen with an ellipsis.
        var block = Block(label, label.Text, _fonts.Regular, px, label.Wrap ? r.Width : 0, label.Wrap ? 0 : r.Width, label.MaxLines);
        DrawBlock(block, _fonts.Regular, r, label.Align, px, label.Color, opacity, label.Shadow ? Math.Max(1f, 1.5f * scale) : 0f);
    }

    private void DrawButton(UiButton button, float scale, float opacity, GameHost host)
    {
        var fill = ControlColor(button, button.Color);
        Fill(button.ScreenRect, button.CornerRadius * scale, fill, opacity);
        if (button.Caption.Length == 0) return;
        float room = CaptionRoom(button, scale);
        float px = Math.Max(1f, button.FontSize * scale);
        // With enlarged text the row's common ratio sets the size: 20 px at 1.2 gives 24. A button
        // whose row was not measured finds its own size.
        if (_textScale > 1f)
            px = _rowGrowth.TryGetValue((button.Owner.Parent, button.FontSize), out float growth)
                ? px * growth
                : Fitted(button, button.Caption, _fonts.Bold, px, room, button.ScreenRect.Height);
        var block = Block(button, button.Caption, _fonts.Bold, px, 0, room);
        // The key is the button, not its text, so a later caption on the same button is not
        // reported again.
        if (block.Shortened && !_cutCaptions.TryGetValue(button, out _))
        {
            _cutCaptions.Add(button, Reported);
            host.Log.Write($"UI: the caption \"{button.Caption}\" of {button.Owner.Name} is too wide for its button and is cut");
        }
        DrawBlock(block, _fonts.Bold, button.ScreenRect, TextAlign.Center, px, TextColor(button), opacity, 0);
    }

    private void DrawToggle(UiToggle toggle, float scale, float opacity)
    {
        var r = toggle.ScreenRect;
        Fill(r, toggle.CornerRadius * scale, ControlColor(toggle, toggle.Color), opacity);
        // The box is as high as the control, up to 32 units, and sits at the left, centred
        // vertically. The tick's points below are fractions of this side, so they scale with it.
        float side = Math.Min(r.Height, 32f * scale);
        var box = new ScreenRect(r.X, r.Y + (r.Height - side) / 2, side, side);
        var boxColor = ControlColor(toggle, toggle.BoxColor);
        Fill(box, 5f * scale, boxColor, opacity);
        Outline(box, 5f * scale, Math.Max(1f, 1.5f * scale), Shade(boxColor, 0.55f), opacity);
        if (toggle.IsOn)
        {
            var check = RaylibConvert.ToColor(toggle.Interactable ? toggle.CheckColor : Greyed(toggle.CheckColor), opacity);
            float t = Math.Max(2f, side * 0.13f);
            var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
            var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
            var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.28f);
            Raylib.DrawLineEx(a, b, t, check);
            Raylib.DrawLineEx(b, c, t, check);
            // Rounds the corner of the tick, where the square ends of the two thick lines would
            // leave a notch.
            Raylib.DrawCircleV(b, t * 0.5f, check);
        }
        if (toggle.Caption.Length == 0) return;
        float gap = 10f * scale;
        var captionRect = new ScreenRect(box.Right + gap, r.Y, Math.Max(0, r.Right - box.Right - gap), r.Height);
        float px = Fitted(toggle, toggle.Caption, _fonts.Regular, Math.Max(1f, toggle.FontSize * scale), captionRect.Width, r.Height);
        var block = Block(toggle, toggle.Caption, _fonts.Regular, px, 0);
        DrawBlock(block, _fonts.Regular, captionRect, TextAlign.Left, px, TextColor(toggle), opacity, 0);
    }

    private void DrawSlider(UiSlider slider, float scale, float opacity)
    {
        var r = slider.ScreenRect;
        // With a handle the track is a thin bar, 40% of the height: 12 px in a 30 px control, and
        // never under 4. Without one the bar takes the full height.
        float trackHeight = slider.ShowHandle ? Math.Max(4f, r.Height * 0.4f) : r.Height;
        var track = new ScreenRect(r.X, r.Y + (r.Height - trackHeight) / 2, r.Width, trackHeight);
        float radius = Math.Min(slider.CornerRadius * scale, trackHeight / 2);
        // A bar with no handle is a progress bar: nobody drags it, so it is not greyed as a disabled control.
        bool greyed = !slider.Interactable && slider.ShowHandle;
        Fill(track, radius, greyed ? Greyed(slider.Color) : slider.Color, opacity);
        float t = Math.Clamp(slider.Normalized, 0f, 1f);
        if (t > 0)
        {
            // The fill is at least two radii wide, so its rounded ends keep their shape, but no
            // wider than the track. On a 200 px track with radius 10, a value of 0.01 draws 20 px
            // instead of 2. Zero draws nothing.
            var fill = new ScreenRect(track.X, track.Y, Math.Max(track.Width * t, Math.Min(track.Width, radius * 2)), track.Height);
            Fill(fill, radius, greyed ? Greyed(slider.FillColor) : slider.FillColor, opacity);
        }
        if (slider.Caption.Length > 0)
        {
            float px = Fitted(slider, slider.Caption, _fonts.Bold, Math.Max(1f, slider.FontSize * scale), track.Width, r.Height);
            var block = Block(slider, slider.Caption, _fonts.Bold, px, 0);
            DrawBlock(block, _fonts.Bold, track, TextAlign.Center, px, TextColor(slider), opacity, Math.Max(1f, scale));
        }
        if (!slider.ShowHandle) return;
        // The handle's centre runs from one end of the track to the other, so at 0 and 1 half the
        // knob overhangs it.
        var center = new Vector2(track.X + track.Width * t, r.Y + r.Height / 2);
        float handle = r.Height * 0.5f;
        var knob = ControlColor(slider, Rgba.White);
        // A translucent dark disc under a slightly smaller knob leaves a thin rim that sets the
        // knob off from the track.
        Raylib.DrawCircleV(center, handle, RaylibConvert.ToColor(new Rgba(0, 0, 0, 90), opacity));
        Raylib.DrawCircleV(center, handle - Math.Max(1f, 1.5f * scale), RaylibConvert.ToColor(knob, opacity));
    }

    private void DrawTextField(UiTextField field, float scale, float opacity, double realTime)
    {
        var r = field.ScreenRect;
        float radius = field.CornerRadius * scale;
        // A field greys when disabled but, unlike buttons, does not change its fill when hovered
        // or pressed.
        Fill(r, radius, Greyable(field, field.Color), opacity);
        var border = field.Focused ? new Rgba(70, 130, 230) : new Rgba(0, 0, 0, 70);
        Outline(r, radius, Math.Max(1f, (field.Focused ? 2f : 1f) * scale), border, opacity);

        // A field's text scrolls: only its height bounds the size.
        float px = Fitted(field, field.Text.Length == 0 ? field.Hint : field.Text, _fonts.Regular, Math.Max(1f, field.FontSize * scale), 0, r.Height);
        float pad = 10f * scale;
        var inner = new ScreenRect(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Hint : field.Text;
        // While editing, a long text scrolls to keep its end (where the caret is) in view; at rest it
        // shows its start, cut with an ellipsis. The text itself is never cut.
        var block = Block(field, shown, _fonts.Regular, px, 0, field.Focused ? 0 : inner.Width);
        // A hint counts as no width, so the caret stands at the start of an empty field, before
        // the hint.
        float textWidth = empty ? 0 : block.Width;
        // Zero while the text fits, negative once it is too long, with 2 px kept for the caret. A
        // 250 px text in 200 px shifts by -52, so its end lies at 198.
        float shift = Math.Min(0, inner.Width - textWidth - 2f);
        var color = empty ? TextColor(field) with { A = (byte)(field.TextColor.A * 0.45f) } : TextColor(field);

        // Clips text, selection and caret to the padded width. The matching end below must be
        // reached, or everything drawn later would be clipped too.
        Raylib.BeginScissorMode((int)inner.X, (int)r.Y, (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(r.Height));
        if (field.Focused && field.TextSelected && !empty)
        {
            float h = px * 1.2f;
            // The selection covers the whole text and is drawn first, so the letters stay readable
            // on top of it.
            var selection = new ScreenRect(inner.X + shift - 2f, r.Y + (r.Height - h) / 2, textWidth + 4f, h);
            Fill(selection, 3f * scale, SelectionColor, opacity);
        }
        if (shown.Length > 0)
            DrawBlock(block, _fonts.Regular, new ScreenRect(inner.X + shift, inner.Y, inner.Width - shift, inner.Height), TextAlign.Left, px, color, opacity, 0);
        // Counts half seconds and shows the caret on even ones: visible from 0 to 0.5 s, hidden
        // from 0.5 to 1 s, then visible again.
        if (field.Focused && (long)(realTime * 2.0) % 2 == 0)
        {
            float x = inner.X + shift + textWidth + 1f;
            float h = px * 1.1f;
            float y = r.Y + (r.Height - h) / 2;
            Raylib.DrawRectangleRec(new Rectangle(x, y, Math.Max(1f, 2f * scale), h), RaylibConvert.ToColor(CaretColor, opacity));
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The text's size at the player's text scale: the largest, from its size times the scale down to its own size,
    /// whose lines fit the box (width 0: any width) uncut and whose ink fits its height. Worked out again only when
    /// something it depends on changes.
    /// </summary>
    private float Fitted(UiElement owner, string text, Font font, float px, float width, float height, bool wrap = false, int maxLines = 0)
    {
        float grown = px * _textScale;
        // Text is never made smaller here. At a scale of 1 or less the own size comes back without
        // touching the cache.
        if (grown <= px || text.Length == 0) return px;
        var block = _blocks.GetValue(owner, _newBlock);
        // The font version is part of the key because newly arrived glyphs can change the measured
        // widths.
        if (block.FitHolds(text, px, _textScale, width, height, font.Texture.Id, _fonts.Version)) return block.FittedPixels;
        // Steps are 5% of the own size, at least half a pixel. For 20 px at scale 1.5 the trials
        // are 30, 29 and so on to 21, and if none fits the result stays 20, whether or not that
        // fits.
        float step = Math.Max(0.5f, px * 0.05f);
        float fitted = px;
        for (float trial = grown; trial > px; trial -= step)
        {
            // Trials use their own block, so the element's finished layout is not overwritten by
            // each size tried.
            _trial.Update(text, font, trial, wrap ? width : 0, wrap ? 0 : width, maxLines, _fonts);
            // Lines are 1.15 sizes apart, but the gap after the last holds no ink: two lines at 20
            // px need 43 px, not 46. The factor must agree with the line height in DrawBlock.
            float ink = trial * (1.15f * _trial.LineCount - 0.15f);
            if (!_trial.Shortened && (height <= 0 || ink <= height) && (width <= 0 || _trial.Width <= width))
            {
                fitted = trial;
                break;
            }
        }
        // Also stored when no larger size fitted, so a failed search is not repeated every frame.
        block.RememberFit(text, px, _textScale, width, height, font.Texture.Id, _fonts.Version, fitted);
        return fitted;
    }

    /// <summary>
    /// Returns the element's one shared block, which the next call for the same element lays out
    /// anew. A width of 0 turns off wrapping or shortening.
    /// </summary>
    private TextBlock Block(UiElement owner, string text, Font font, float px, float wrapWidth, float fitWidth = 0, int maxLines = 0)
    {
        var block = _blocks.GetValue(owner, _newBlock);
        block.Update(text, font, px, wrapWidth, fitWidth, maxLines, _fonts);
        return block;
    }

    private static void DrawBlock(TextBlock block, Font font, in ScreenRect r, TextAlign align, float px, Rgba color, float opacity, float shadow)
    {
        float lineHeight = px * 1.15f;
        float height = block.LineCount * lineHeight;
        // Center the lines in the box; a block taller than its box starts at the top.
        float y = height <= r.Height ? r.Y + (r.Height - height) / 2 : r.Y;
        // Splits the line gap above and below the glyphs: at 20 px a line is 23 px high, so the
        // text moves down by 1.5.
        y += (lineHeight - px) / 2;
        var tint = RaylibConvert.ToColor(color, opacity);
        // The shadow takes 60% of the text's alpha, so it fades along with the text.
        var shade = RaylibConvert.ToColor(new Rgba(0, 0, 0, (byte)(color.A * 0.6f)), opacity);
        for (int i = 0; i < block.LineCount; i++)
        {
            float w = block.LineWidth(i);
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - w,
                _ => r.X + (r.Width - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            // Pins the bytes while native code reads them. Raylib reads up to a zero byte, so each
            // line must end with one.
            fixed (byte* text = block.Line(i))
            {
                if (shadow > 0) Raylib.DrawTextEx(font, (sbyte*)text, at + new Vector2(shadow, shadow), px, 0, shade);
                Raylib.DrawTextEx(font, (sbyte*)text, at, px, 0, tint);
            }
            y += lineHeight;
        }
    }

    private static void Fill(in ScreenRect r, float radius, Rgba color, float opacity)
    {
        if (color.A == 0) return;
        var c = RaylibConvert.ToColor(color, opacity);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortest = Math.Min(r.Width, r.Height);
        // Raylib takes roundness as a share of half the shorter side, from 0 to 1. A 100 by 40 box
        // with radius 10 gives 0.5, and from radius 20 on it is capped at 1, fully round ends.
        if (radius < 0.5f || shortest <= 1f) Raylib.DrawRectangleRec(rec, c);
        else Raylib.DrawRectangleRounded(rec, Math.Min(1f, 2f * radius / shortest), 0, c);
    }

    private static void Outline(in ScreenRect r, float radius, float thickness, Rgba color, float opacity)
    {
        if (color.A == 0) return;
        var c = RaylibConvert.ToColor(color, opacity);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortest = Math.Min(r.Width, r.Height);
        // Uses the same limits and roundness as Fill, so an outline follows the corners of the box
        // beneath it.
        if (radius < 0.5f || shortest <= 1f) Raylib.DrawRectangleLinesEx(rec, thickness, c);
        else Raylib.DrawRectangleRoundedLinesEx(rec, Math.Min(1f, 2f * radius / shortest), 0, thickness, c);
    }

    /// <summary>The fill of a control in its current state: hovered lighter, pressed darker, disabled grey.</summary>
    private static Rgba ControlColor(UiControl c, Rgba color)
    {
        // The order decides when several states hold: disabled comes before pressed, and pressed
        // before hovered, as a control under the pointer can be both.
        if (!c.Interactable) return Greyed(color);
        if (c.Pressed) return Shade(color, 0.78f);
        if (c.Hovered) return Tint(color, 0.15f);
        return color;
    }

    private static Rgba Greyable(UiControl c, Rgba color) => c.Interactable ? color : Greyed(color);

    private static Rgba TextColor(UiControl c) => c.Interactable ? c.TextColor : Greyed(c.TextColor);

    private static Rgba Greyed(Rgba c)
    {
        // Weighs the channels by how bright they look; the weights add up to 100, so the result
        // stays within a byte. The next step moves it halfway to 128: white becomes 191 and black
        // 64, which lowers the contrast.
        int grey = (c.R * 30 + c.G * 59 + c.B * 11) / 100;
        grey = (grey + 128) / 2;
        return new Rgba((byte)grey, (byte)grey, (byte)grey, (byte)(c.A * 0.6f));
    }

    /// <summary>
    /// The factor must lie between 0 and 1 for the products to fit a byte. Fractions are dropped,
    /// so 255 at 0.78 becomes 198. Alpha is kept.
    /// </summary>
    private static Rgba Shade(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>
    /// Moves each channel by the share f of its distance to 255, so it cannot overflow for f up to
    /// 1: 100 at 0.15 becomes 123, and 255 stays.
    /// </summary>
    private static Rgba Tint(Rgba c, float f) =>
        new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);
}
