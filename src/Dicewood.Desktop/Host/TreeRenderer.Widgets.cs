/*
 * Paints the content of each node kind in the node's own units, with the box's top left corner at
 * the origin. DrawNode applies the node's matrix, picks one of these methods by type and passes
 * the alpha already multiplied down the tree; each method then paints back to front, since later
 * shapes cover earlier ones. An open dropdown is split in two: its box is painted in tree order,
 * while Pass paints its list after the whole tree. The pointer, clock and scales come from fields
 * set by BeginFrame, Pass and DrawNode. Extent and Visit mirror what is painted here, so a new
 * shape or input usually needs a change there too.
 */
using System.Numerics;
using Dicewood.Engine.Ui;
using Raylib_cs;
using EColor = Dicewood.Engine.Ui.Color;

namespace Dicewood.Desktop.Host;

internal sealed partial class TreeRenderer
{
    /// <summary>
    /// Extent uses this as well, growing a shadowed box by half of it plus 1, here 8 units, so
    /// painted shadows and repainted areas move together.
    /// </summary>
    private const float ShadowBlur = 14;

    /// <summary>
    /// Also paints the background of scroll views and dropdown boxes. A null FillBottom repeats
    /// Fill, which turns the gradient into a flat colour.
    /// </summary>
    private static void DrawPanel(PanelNode p, Vector2 size, float alpha)
    {
        float w = size.X, h = size.Y, r = p.Radius;
        if (p.Shadow)
            Vector.Shadow(p.ShadowOffset.X, p.ShadowOffset.Y, w, h, r, ShadowBlur, C(p.ShadowColor, alpha));
        Vector.RoundRect(0, 0, w, h, r, C(p.Fill, alpha), C(p.FillBottom ?? p.Fill, alpha));
        if (p.OutlineWidth > 0) Vector.RoundRectOutline(0, 0, w, h, r, p.OutlineWidth, C(p.Outline, alpha));
    }

    /// <summary>A button that cannot be pressed: its face goes grey, its label a darker grey that still reads on it.</summary>
    internal static (EColor Fill, EColor Text) Disabled(EColor fill, EColor text) =>
        (fill.Lerp(new EColor(168, 168, 182, fill.A), 0.85f), text.Lerp(new EColor(70, 70, 80, text.A), 0.85f));

    /// <summary>
    /// Builds the button from a fixed lower slab and a face that slides down over it. At height 60
    /// and EdgeDepth 8 the face is 52 high and leaves 8 units of slab showing; pressed, it sinks by
    /// 6 and leaves 2. The edge is capped at 30% of the height so a low button keeps most of its
    /// face.
    /// </summary>
    private void DrawButton(ButtonNode b, Vector2 size, float alpha)
    {
        float w = size.X, h = size.Y, r = b.Radius, edge = MathF.Min(b.EdgeDepth, h * 0.3f);
        var fill = b.Fill;
        if (!b.Interactable) fill = Disabled(fill, b.TextColor).Fill;
        else if (b.IsHovered && !b.IsPressed) fill = fill.Lighter(0.08f);
        float sink = b.IsPressed && b.Interactable ? edge * 0.75f : 0;
        if (b.Shadow) Vector.Shadow(0, 4 + sink, w, h, r, ShadowBlur, C(b.ShadowColor, alpha));
        // Without its own edge colour the slab is derived from the fill after greying or hover
        // lightening, so it follows the face's state.
        var edgeColour = b.EdgeColor ?? fill.Darker(0.32f);
        Vector.RoundRect(0, edge, w, h - edge, r, C(edgeColour, alpha), C(edgeColour.Darker(0.1f), alpha));
        float faceH = h - edge;
        Vector.RoundRect(0, sink, w, faceH, r, C(fill.Lighter(0.14f), alpha), C(b.FillBottom ?? fill, alpha));
        // A faint gloss across the top of the face (none on a see-through button, such as a pawn's).
        float gloss = 0.22f * fill.A / 255f;
        if (gloss > 0.01f)
            Vector.RoundRect(4, sink + 3, w - 8, faceH * 0.42f, MathF.Max(0, r - 3), C(EColor.White.WithAlpha(gloss), alpha), C(EColor.White.WithAlpha(0.0f), alpha));
        if (b.OutlineWidth > 0) Vector.RoundRectOutline(0, sink, w, faceH, r, b.OutlineWidth, C(b.Outline, alpha));

        var face = new Rect(0, sink, w, faceH);
        var textColour = b.Interactable ? b.TextColor : Disabled(b.Fill, b.TextColor).Text;
        // A missing icon name or a sprite the store cannot give falls through to the centred label
        // below.
        if (b.Icon != null && textures.Sprite(b.Icon) is { } icon)
        {
            float s = faceH * 0.62f;
            if (string.IsNullOrEmpty(b.Text))
                DrawTexture(icon, new Rect((w - s) / 2, sink + (faceH - s) / 2, s, s), C(EColor.White, alpha));
            else
            {
                // Icon, a gap of 10 and the label are centred as one group, measured at full font
                // size. With a face 200 wide and 50 high and a label of 80, the icon is 31, the
                // group 121 and x is 39.5. At width 120 the group no longer fits, so x stops at 8
                // and the label gets the remaining 63 units to shrink into.
                var text = fonts.Measure(b.Text, true, b.FontSize);
                float total = s + 10 + text.X, x = MathF.Max(8, (w - total) / 2);
                DrawTexture(icon, new Rect(x, sink + (faceH - s) / 2, s, s), C(EColor.White, alpha));
                // The label keeps the same margin from the right edge as the icon from the left, shrinking when it must.
                DrawText(b, 0, b.Text, b.FontSize, true, textColour, new Rect(x + s + 10, sink, MathF.Max(0, w - 8 - x - s - 10), faceH), TextAlign.Left, VerticalAlign.Middle, false, true, alpha);
            }
        }
        else if (!string.IsNullOrEmpty(b.Text))
            DrawText(b, 0, b.Text, b.FontSize, true, textColour, new Rect(8, face.Y, w - 16, faceH), TextAlign.Center, VerticalAlign.Middle, false, true, alpha);
    }

    /// <summary>
    /// The track is at most 40 high and centred in the box, and the label takes what is left to its
    /// right. At height 60 the track is 72 by 40 starting at y 10, and the label begins at 86.
    /// Extent repeats the 40 and 1.8, so they must change together.
    /// </summary>
    private void DrawToggle(ToggleNode t, Vector2 size, float alpha)
    {
        float h = size.Y, trackH = MathF.Min(h, 40), trackW = trackH * 1.8f, y = (h - trackH) / 2;
        var colour = t.IsOn ? t.OnColor : t.OffColor;
        if (!t.Interactable) colour = colour.Lerp(new EColor(170, 170, 180), 0.6f);
        Vector.RoundRect(0, y + 2, trackW, trackH, trackH / 2, C(colour.Darker(0.35f), alpha), C(colour.Darker(0.35f), alpha));
        Vector.RoundRect(0, y, trackW, trackH, trackH / 2, C(colour.Darker(0.08f), alpha), C(colour.Lighter(0.08f), alpha));
        // The knob's radius leaves 4 units of track around it. On a 72 by 40 track it is 16, with
        // the centre at 20 when off and 52 when on.
        float k = trackH / 2 - 4, kx = t.IsOn ? trackW - trackH / 2 : trackH / 2;
        Vector.Circle(kx, y + trackH / 2 + 2, k, C(new EColor(0, 0, 0, 60), alpha), 3);
        Vector.RoundRect(kx - k, y + trackH / 2 - k, k * 2, k * 2, k, C(EColor.White, alpha), C(new EColor(226, 226, 236), alpha));
        if (!string.IsNullOrEmpty(t.Text))
            DrawText(t, 0, t.Text, t.FontSize, false, t.TextColor, new Rect(trackW + 14, 0, MathF.Max(0, size.X - trackW - 14), h),
                TextAlign.Left, VerticalAlign.Middle, false, true, alpha);
    }

    /// <summary>
    /// Paints only the closed part; DrawNode queues the list separately so that later siblings
    /// cannot cover it.
    /// </summary>
    private void DrawDropdownBox(DropdownNode d, Vector2 size, float alpha)
    {
        DrawPanel(d, size, alpha);
        // DrawPanel has already drawn any outline the node sets; this grey one stands in when
        // there is none.
        if (d.OutlineWidth <= 0) Vector.RoundRectOutline(0, 0, size.X, size.Y, d.Radius, 2, C(new EColor(180, 180, 195), alpha));
        // The text stops 40 units before the right edge, clear of the chevron, which starts 33
        // units before it.
        DrawText(d, 0, d.SelectedText ?? "", d.FontSize, false, d.TextColor, new Rect(16, 0, size.X - 56, size.Y), TextAlign.Left, VerticalAlign.Middle, false, true, alpha);
        // Chevron pointing down (up while open).
        float cx = size.X - 26, cy = size.Y / 2, s = 7, dir = d.IsOpen ? -1 : 1;
        var col = C(d.TextColor, alpha);
        // A dir of -1 mirrors the triangle and so reverses its winding. It still shows because
        // Pass turns backface culling off.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex2f(cx - s, cy - s * 0.5f * dir);
        Rlgl.Vertex2f(cx + s, cy - s * 0.5f * dir);
        Rlgl.Vertex2f(cx, cy + s * 0.6f * dir);
        Rlgl.End();
    }

    /// <summary>
    /// Runs under the dropdown's canvas matrix, which Pass applies again after the tree, so
    /// coordinates are still the node's own. Signature includes the pointer while a list is open,
    /// which gets the hover highlight redrawn as it moves.
    /// </summary>
    private void DrawDropdownList(DropdownNode d, float alpha)
    {
        if (d.Options.Count == 0) return;
        var first = d.OptionRect(0);
        // The gap holds the list 4 units off the box, and its sign follows the opening direction.
        // Background and rows must all be shifted by it to stay aligned.
        float h = d.Options.Count * d.ItemHeight, gap = d.OpensUpward ? -4 : 4;
        Vector.Shadow(0, first.Y + gap + 4, first.Width, h, 12, ShadowBlur, C(new EColor(0, 0, 0, 80), alpha));
        Vector.RoundRect(0, first.Y + gap, first.Width, h, 12, C(EColor.White, alpha), C(new EColor(246, 244, 252), alpha));
        int hover = d.TryCanvasToLocal(pointer, out var local) ? d.OptionAt(local) : -1;
        for (int i = 0; i < d.Options.Count; i++)
        {
            var r = d.OptionRect(i);
            r = r with { Y = r.Y + gap };
            // The chosen row is tested first, so it keeps its own highlight under the pointer. A
            // hover of -1 matches no row.
            if (i == d.Value) Vector.RoundRect(6, r.Y + 3, r.Width - 12, r.Height - 6, 8, C(new EColor(255, 196, 0, 90), alpha), C(new EColor(255, 196, 0, 90), alpha));
            else if (i == hover) Vector.RoundRect(6, r.Y + 3, r.Width - 12, r.Height - 6, 8, C(new EColor(120, 90, 220, 40), alpha), C(new EColor(120, 90, 220, 40), alpha));
            // Slot 0 belongs to the box's selected text, so the options take slots from 1 up.
            DrawText(d, i + 1, d.Options[i], d.FontSize, i == d.Value, d.TextColor, new Rect(16, r.Y, r.Width - 32, r.Height), TextAlign.Left, VerticalAlign.Middle, false, true, alpha);
        }
    }

    /// <summary>The room kept above and below a field's hint, so a wrapped one stays off the outline.</summary>
    private const float HintInset = 5;

    /// <summary>
    /// An empty field without focus shows its hint and stops there; otherwise the visible part of
    /// the text is drawn, followed by the caret when focused.
    /// </summary>
    private void DrawInput(InputFieldNode f, Vector2 size, float alpha)
    {
        Vector.RoundRect(0, 0, size.X, size.Y, f.Radius, C(f.Fill, alpha), C(f.FillBottom ?? f.Fill, alpha));
        var outline = f.IsFocused ? new EColor(120, 80, 230) : f.Outline;
        Vector.RoundRectOutline(0, 0, size.X, size.Y, f.Radius, f.IsFocused ? MathF.Max(3, f.OutlineWidth) : f.OutlineWidth, C(outline, alpha));
        var area = new Rect(InputFieldNode.TextInset, 0, size.X - 2 * InputFieldNode.TextInset, size.Y);
        string shown = f.DisplayText;
        if (shown.Length == 0 && !f.IsFocused)
        {
            // A hint longer than the field wraps and shrinks inside it, clear of its outline, rather than running
            // under its neighbours.
            var hintArea = area with { Y = HintInset, Height = MathF.Max(0, size.Y - 2 * HintInset) };
            DrawText(f, 0, f.Placeholder, f.FontSize, false, f.PlaceholderColor, hintArea, TextAlign.Left, VerticalAlign.Middle, true, true, alpha);
            return;
        }
        // The field keeps the caret in view; the same range maps a press to a caret position.
        int caret = Math.Clamp(f.CaretIndex, 0, shown.Length);
        // The range's start must not lie beyond the caret, or the slice that measures the caret's
        // position throws.
        var (start, end) = f.VisibleRange(t => FieldTextWidth(t, f.FontSize));
        string visible = shown[start..end];
        // Shrinking stays off because the caret is measured at the full font size and would drift
        // from smaller text. Slot 1 keeps this text apart from the hint in slot 0.
        DrawText(f, 1, visible, f.FontSize, false, f.TextColor, area, TextAlign.Left, VerticalAlign.Middle, false, false, alpha);
        // The cycle lasts one second with the caret shown for the first 0.65: at time 10.5 the
        // value is 1 and it shows, at 10.7 it is 1.4 and it is hidden. Signature derives its blink
        // state from the same 2 and 1.3, so a change here alone would leave the caret's switches
        // undrawn.
        if (f.IsFocused && (time * 2 % 2) < 1.3)
        {
            float cx = area.X + FieldTextWidth(shown[start..caret], f.FontSize) + 1;
            Vector.RoundRect(cx, size.Y / 2 - f.FontSize * 0.65f, 2.5f, f.FontSize * 1.3f, 1, C(new EColor(120, 80, 230), alpha), C(new EColor(120, 80, 230), alpha), 0.8f);
        }
    }

    /// <summary>
    /// Width of a field's text as drawn: measured with the atlas it is drawn with (the shared measuring
    /// atlas rounds differently), so the caret sits exactly after the character it follows.
    /// </summary>
    public float FieldTextWidth(string text, float fontSize) =>
        Raylib.MeasureTextEx(fonts.Get(false, fontSize * pixelScale, text), text, fontSize, FontSet.Spacing(fontSize)).X;

    /// <summary>
    /// DrawNode calls this after the children and before the clip is popped, so the bars lie over
    /// the content.
    /// </summary>
    private static void DrawScrollBar(ScrollViewNode s, Vector2 size, float alpha)
    {
        var max = s.MaxOffset;
        // The threshold hides a bar with practically nothing to scroll and keeps the division by
        // max.Y away from zero.
        if (max.Y > 0.5f)
        {
            // The thumb takes the share of the track that the view takes of the content, but at
            // least 40 units. A view 200 high with 300 left to scroll has a track of 188 and a
            // thumb of 75.2; at offset 150 the thumb starts at 62.4.
            float track = size.Y - 12, thumb = MathF.Max(40, track * size.Y / (size.Y + max.Y));
            float y = 6 + (track - thumb) * (s.Offset.Y / max.Y);
            Vector.RoundRect(size.X - 10, y, 6, thumb, 3, C(new EColor(0, 0, 0, 70), alpha), C(new EColor(0, 0, 0, 70), alpha));
        }
        if (max.X > 0.5f)
        {
            float track = size.X - 12, thumb = MathF.Max(40, track * size.X / (size.X + max.X));
            float x = 6 + (track - thumb) * (s.Offset.X / max.X);
            Vector.RoundRect(x, size.Y - 10, thumb, 6, 3, C(new EColor(0, 0, 0, 70), alpha), C(new EColor(0, 0, 0, 70), alpha));
        }
    }

    /// <summary>
    /// Works with two rectangles: src in texture pixels and dest in box units. The fit sets them
    /// first, then a straight fill trims both.
    /// </summary>
    private void DrawImage(ImageNode i, Vector2 size, float alpha)
    {
        // A picture that does not decode leaves the sprite beneath it (the default avatar) in view.
        Texture2D? picture = i.Picture != null ? textures.Picture(i.Picture, i.Circle) : null;
        Texture2D? found = picture ?? textures.Sprite(i.Sprite);
        if (found is not { } tex) return;
        var tint = C(i.Tint, alpha);
        var dest = new Rect(0, 0, size.X, size.Y);
        var src = new Rect(0, 0, tex.Width, tex.Height);
        // A 300 by 200 picture gives a side of 200 and a source starting at x 50.
        if (i.Circle && picture != null && i.Fit == ImageFit.Stretch)
        {
            // The round mask sits in the picture's centred square; show that square.
            float side = MathF.Min(tex.Width, tex.Height);
            src = new Rect((tex.Width - side) / 2, (tex.Height - side) / 2, side, side);
        }
        switch (i.Fit)
        {
            case ImageFit.Contain:
            {
                // The smaller ratio keeps the whole picture inside the box. A 200 by 100 texture
                // in a 100 by 100 box gives k 0.5 and a dest 50 high, starting at y 25.
                float k = MathF.Min(size.X / tex.Width, size.Y / tex.Height);
                dest = new Rect((size.X - tex.Width * k) / 2, (size.Y - tex.Height * k) / 2, tex.Width * k, tex.Height * k);
                break;
            }
            case ImageFit.Cover:
            {
                // The larger ratio fills the box, and the overflow is cropped from the source
                // equally on both sides. A 200 by 100 texture in a 100 by 100 box gives k 1 and
                // shows the middle 100 pixels.
                float k = MathF.Max(size.X / tex.Width, size.Y / tex.Height);
                float sw = size.X / k, sh = size.Y / k;
                src = new Rect((tex.Width - sw) / 2, (tex.Height - sh) / 2, sw, sh);
                break;
            }
            case ImageFit.Sliced:
            {
                // The border is in whole texture pixels, at least 1. This case draws and returns
                // by itself, so the fill methods below apply only to the other fits.
                int b = (int)MathF.Max(1, i.SliceBorder);
                var info = new NPatchInfo { Source = new Rectangle(0, 0, tex.Width, tex.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
                Raylib.DrawTextureNPatch(tex, info, new Rectangle(0, 0, size.X, size.Y), Vector2.Zero, 0, tint);
                return;
            }
        }
        // Reports how many target pixels a texture pixel covers, taking the smaller axis. It must
        // come before the fills, since an amount of 0 would make both widths or heights zero and
        // the ratio undefined.
        if (i.Picture == null) textures.DrawnAt(tex, drawScale * MathF.Min(dest.Width / src.Width, dest.Height / src.Height));
        switch (i.FillMethod)
        {
            case FillMethod.Radial360:
                Vector.RadialTexture(tex, dest.X, dest.Y, dest.Width, dest.Height, i.FillAmount, i.FillClockwise, tint);
                return;
            case FillMethod.Horizontal:
            {
                // Source and destination shrink by the same share, so the picture is uncovered
                // from the left rather than squashed.
                float a = Math.Clamp(i.FillAmount, 0, 1);
                src = src with { Width = src.Width * a };
                dest = dest with { Width = dest.Width * a };
                break;
            }
            case FillMethod.Vertical:
            {
                float a = Math.Clamp(i.FillAmount, 0, 1);
                // Fills from the bottom up: an amount of 0.25 on a height of 100 moves the top to
                // 75 and keeps the lowest 25, in both source and destination.
                src = src with { Y = src.Y + src.Height * (1 - a), Height = src.Height * a };
                dest = dest with { Y = dest.Y + dest.Height * (1 - a), Height = dest.Height * a };
                break;
            }
        }
        Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height), new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, tint);
    }

    // The texture each decoded video is drawn from, and the frame it holds.
    private readonly Dictionary<VideoNode, (Texture2D Texture, int Serial)> videoTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Shows the decoded frame when there is one, otherwise a placeholder with a play mark and,
    /// while playing, a progress bar.
    /// </summary>
    private unsafe void DrawVideo(VideoNode v, Vector2 size, float alpha)
    {
        float progress = Videos.Progress(v);
        var (frame, serial) = Videos.Frame(v);
        if (frame != null)
        {
            if (!videoTextures.TryGetValue(v, out var held))
            {
                // The blank image only gives the texture its size and pixel format, and is freed
                // once uploaded. Serial 0 marks a texture without a frame, so a frame needs
                // another number to be uploaded.
                var blank = Raylib.GenImageColor(FfmpegDecoder.Width, FfmpegDecoder.Height, Raylib_cs.Color.Black);
                held = (Raylib.LoadTextureFromImage(blank), 0);
                Raylib.UnloadImage(blank);
            }
            // A node may be drawn once per region in the same frame; comparing serials uploads
            // each new frame only once.
            if (held.Serial != serial)
            {
                // The upload reads a full image through the pointer, so the frame must hold Width
                // times Height pixels of 4 bytes.
                fixed (byte* pixels = frame) Raylib.UpdateTexture(held.Texture, pixels);
                held = (held.Texture, serial);
            }
            // The tuple is a copy, so the new serial is lost unless it is stored back.
            videoTextures[v] = held;
            Vector.RoundRect(0, 0, size.X, size.Y, 16, C(EColor.Black, alpha), C(EColor.Black, alpha));
            // The smaller ratio keeps the frame's proportions; the black box behind it shows as
            // bars on the spare sides.
            var scale = MathF.Min(size.X / FfmpegDecoder.Width, size.Y / FfmpegDecoder.Height);
            float w = FfmpegDecoder.Width * scale, h = FfmpegDecoder.Height * scale;
            Raylib.DrawTexturePro(held.Texture, new Rectangle(0, 0, FfmpegDecoder.Width, FfmpegDecoder.Height),
                new Rectangle((size.X - w) / 2, (size.Y - h) / 2, w, h), Vector2.Zero, 0, C(EColor.White, alpha));
            return;
        }
        // With no frame to show, the node's texture is released; a later frame creates a new one.
        if (videoTextures.Remove(v, out var old)) Raylib.UnloadTexture(old.Texture);
        Vector.RoundRect(0, 0, size.X, size.Y, 16, C(new EColor(24, 20, 48), alpha), C(new EColor(60, 30, 100), alpha));
        float r = MathF.Min(size.X, size.Y) * 0.14f, cx = size.X / 2, cy = size.Y / 2;
        Vector.Circle(cx, cy, r, C(EColor.White.WithAlpha(0.18f), alpha));
        var col = C(EColor.White, alpha);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex2f(cx - r * 0.35f, cy - r * 0.5f);
        Rlgl.Vertex2f(cx - r * 0.35f, cy + r * 0.5f);
        Rlgl.Vertex2f(cx + r * 0.55f, cy);
        Rlgl.End();
        if (!v.IsPlaying) return;
        float barW = size.X - 40;
        Vector.RoundRect(20, size.Y - 22, barW, 6, 3, C(EColor.White.WithAlpha(0.25f), alpha), C(EColor.White.WithAlpha(0.25f), alpha));
        // The filled part is at least 6 wide so its rounded ends of radius 3 fit even at progress
        // 0. In a box 340 wide, progress 0.5 fills 150 of 300.
        Vector.RoundRect(20, size.Y - 22, MathF.Max(6, barW * progress), 6, 3, C(EColor.Gold, alpha), C(EColor.Gold, alpha));
    }

    /// <summary>
    /// Stretches the whole texture over dest, first reporting its drawn scale to the store as
    /// DrawImage does for sprites.
    /// </summary>
    private void DrawTexture(Texture2D tex, Rect dest, Raylib_cs.Color tint)
    {
        textures.DrawnAt(tex, drawScale * MathF.Min(dest.Width / tex.Width, dest.Height / tex.Height));
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, tint);
    }
}
