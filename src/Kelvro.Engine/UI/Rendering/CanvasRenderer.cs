/*
 * Turns the visible graphics of a world's UI canvases into Raylib calls. DrawAll refreshes layout,
 * stores the screen size in a per-thread DrawState and walks each canvas; for each visit DrawVisit
 * rejects what cannot show, works out the colour, sets the scissor and passes the graphic to the
 * image, text or camera picture path. UI rectangles have y up and Raylib's have y down, so each
 * path flips with the stored screen height, which must be set before the walk. Each draw also
 * reports to DrawRecording, as a record or as a Skip, so a new draw call needs its counterpart
 * there.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Text;
using Raylib_cs;
using UiColor = Kelvro.Engine.Mathematics.Color;
using UiRect = Kelvro.Engine.UI.Rect;
using Image = Kelvro.Engine.UI.Controls.Image;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.UI.Rendering;

/// <summary>
/// Draws the world's canvases with Raylib, back to front by sorting layer and order, each in its hierarchy order, clipped by
/// rect masks (scissor) and faded by canvas groups. The window host calls <see cref="DrawAll"/> once a frame inside
/// BeginDrawing, after the 3D pass. Runs the layout pass first when something changed.
/// </summary>
public static class CanvasRenderer
{
    public static void DrawAll(World world)
    {
        var ui = UiSystem.For(world);
        ui.UpdateLayout();
        var state = State;
        state.ScreenHeight = world.Screen.Height;
        state.ScreenWidth = world.Screen.Width;
        ui.SortedCanvases(state.Canvases);
        // The static lambda receives the state as an argument, so it captures nothing and
        // allocates no closure per frame.
        foreach (var canvas in state.Canvases)
            CanvasWalker.Walk(canvas, state, static (v, s) => DrawVisit(v, s), null);
        // The state outlives the frame; clearing the list keeps it from holding on to canvases
        // between frames.
        state.Canvases.Clear();
        // The last graphic drawn may have left its scissor open, which would clip whatever the
        // host draws next.
        state.EndClip();
    }

    /// <summary>
    /// A field initializer would run for one thread only, so State creates the object on each
    /// thread's first use.
    /// </summary>
    [ThreadStatic] private static DrawState? _state;

    private static DrawState State => _state ??= new DrawState();

    private sealed class DrawState
    {
        public int ScreenHeight { get; set; }
        public int ScreenWidth { get; set; }
        public List<Canvas> Canvases { get; } = new();
        /// <summary>
        /// The clip in force, null for none; _clipping tells whether Raylib's scissor mode is open,
        /// so that begin and end calls stay paired.
        /// </summary>
        private UiRect? _clip;
        private bool _clipping;

        public UiRect? CurrentClip => _clip;

        public void SetClip(UiRect? clip)
        {
            // Neighbours under the same mask share one scissor. This matters because Raylib
            // flushes its batch at each scissor change.
            if (clip == _clip && _clipping == clip.HasValue) return;
            EndClip();
            _clip = clip;
            if (clip is { } c)
            {
                // Flips y and rounds to whole pixels. With ScreenHeight 600, a clip with X 10.4,
                // YMax 200.5 and Width 50.2 gives x 10, y 399 and w 51.
                int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(ScreenHeight - c.YMax), w = (int)MathF.Ceiling(c.Width), h = (int)MathF.Ceiling(c.Height);
                Raylib.BeginScissorMode(x, y, w, h);
                if (DrawRecording.Current is not null) DrawRecording.Add(new ScissorDraw(x, y, w, h));
                _clipping = true;
            }
        }

        public void EndClip()
        {
            // Can be called with no scissor open: Raylib then gets no unmatched end call, and only
            // the fields are reset.
            if (_clipping)
            {
                Raylib.EndScissorMode();
                if (DrawRecording.Current is not null) DrawRecording.Add(new EndScissorDraw());
            }
            _clipping = false;
            _clip = null;
        }

        /// <summary>Whether a Raylib rectangle covers the whole screen with nothing clipping it.</summary>
        public bool CoversScreen(Rectangle r) =>
            !_clipping && r.X <= 0 && r.Y <= 0 && r.X + r.Width >= ScreenWidth && r.Y + r.Height >= ScreenHeight;

        /// <summary>A screen rectangle (y up) as a Raylib rectangle (y down).</summary>
        public Rectangle ToRaylib(UiRect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
    }

    /// <summary>
    /// Rejects come before SetClip, so a graphic that is empty, outside its clip or transparent
    /// causes no scissor change.
    /// </summary>
    private static void DrawVisit(CanvasWalker.Visit v, DrawState state)
    {
        if (v.Graphic is not { } graphic) return;
        var rect = v.Screen;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (v.Clip is { } clip && !clip.Overlaps(rect)) return;
        var color = graphic.Color * graphic.Tint;
        color = color with { A = color.A * v.Alpha };
        // Nothing visible is lost here: alpha 0.001 times 255 is 0.255, which ToRaylib would round
        // to 0.
        if (color.A <= 0.001f) return;
        state.SetClip(v.Clip);
        switch (graphic)
        {
            case Image image:
                DrawImage(image, state.ToRaylib(rect), ToRaylib(color), state);
                break;
            case Controls.Text text:
                DrawText(text, rect, color, state);
                break;
            // If TryGet finds no picture for the view, the case does not match and nothing is
            // drawn. The negative source height makes Raylib read the picture's rows in reverse.
            case CameraView view when Kelvro.Engine.Rendering.CameraViewTargets.Shared.TryGet(view, out var picture):
                // Render targets are stored bottom-up.
                DrawTexture(picture, new Rectangle(0, 0, picture.Width, -picture.Height), state.ToRaylib(rect), Vector2.Zero, 0, ToRaylib(color));
                break;
        }
    }

    /// <summary>
    /// The order of the branches matters: turned and radial images return early, a linear fill
    /// trims the rectangles, then come plain colours, nine-slices and last the cover or aspect fit.
    /// The rectangle is a struct passed by value, so changing dest here does not reach the caller.
    /// </summary>
    private static void DrawImage(Image image, Rectangle dest, Raylib_cs.Color tint, DrawState state)
    {
        var sprite = image.ActiveSprite;
        // Only Simple images are turned. A rounded rectangle without a sprite goes on to the
        // rounded path below and is drawn unturned.
        if (image.Type == ImageType.Simple && !(sprite is null && image.CornerRadius > 0) && TurnOf(image) is var turn && turn != 0)
        {
            DrawTurned(image, sprite, dest, turn, tint);
            return;
        }
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            var center = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
            // Raylib's angles start at the right and grow clockwise on screen, so -90 is the top.
            // A clockwise fill of 0.25 runs from -90 to 0, the top right quarter;
            // counter-clockwise it runs from -90 to -180.
            float sweep = 360 * image.FillAmount * (image.FillClockwise ? 1 : -1);
            Raylib.DrawCircleSector(center, MathF.Min(dest.Width, dest.Height) / 2, -90, -90 + sweep, 48, tint);
            DrawRecording.Skip("circle sector");
            return;
        }
        var source = sprite is null ? default : new Rectangle(0, 0, sprite.Width, sprite.Height);
        if (image.Type == ImageType.Filled)
        {
            // Destination and source are trimmed by the same fraction, so a sprite is cut off
            // rather than squeezed.
            float f = image.FillAmount;
            if (f <= 0) return;
            if (image.FillMethod == FillMethod.Horizontal)
            {
                float w = dest.Width * f;
                // Origin 1 keeps the right edge in place: X 100, Width 200 and f 0.25 give a strip
                // 50 wide starting at 250.
                if (image.FillOrigin == 1) dest.X += dest.Width - w;
                dest.Width = w;
                if (sprite is not null) { source.Width = sprite.Width * f; if (image.FillOrigin == 1) source.X = sprite.Width - source.Width; }
            }
            else
            {
                float h = dest.Height * f;
                // Y runs down here, so origin 0 fills from the bottom: the top edge moves down by
                // the part left out and the bottom edge stays.
                if (image.FillOrigin == 0) dest.Y += dest.Height - h;
                dest.Height = h;
                if (sprite is not null) { source.Height = sprite.Height * f; if (image.FillOrigin == 0) source.Y = sprite.Height - source.Height; }
            }
        }
        if (sprite is null)
        {
            if (image.CornerRadius > 0)
            {
                float scale = image.RectTransform.Size.Y > 0 ? dest.Height / image.RectTransform.Size.Y : 1;
                // Raylib's roundness is the radius as a share of half the shorter side. Radius 8
                // at scale 2 in a 100 by 40 rectangle gives 32 / 40 = 0.8; below, that is 16
                // pixels again and 6 segments.
                float roundness = Math.Clamp(2 * image.CornerRadius * scale / MathF.Min(dest.Width, dest.Height), 0, 1);
                // As many corner segments as the radius in pixels needs to look round: each one is a triangle to rasterize.
                float radiusPixels = roundness * MathF.Min(dest.Width, dest.Height) / 2;
                int segments = Math.Clamp((int)(radiusPixels / 2.5f), 2, 12);
                Raylib.DrawRectangleRounded(dest, roundness, segments, tint);
                if (DrawRecording.Current is not null) DrawRecording.Add(new RectangleDraw(dest, tint, roundness, segments));
            }
            else if (tint.A == 255 && state.CoversScreen(dest)) Clear(tint);
            else DrawRectangle(dest, tint);
            return;
        }
        var texture = TextureCache.Get(sprite);
        if (image.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            // Screen pixels per layout unit, taken from the height; a layout height of 0 falls
            // back to 1 rather than dividing by zero.
            float scale = image.RectTransform.Size.Y > 0 ? dest.Height / image.RectTransform.Size.Y : 1;
            DrawNineSlice(texture, sprite, dest, scale, tint);
            return;
        }
        if (image.Cover && image.Type == ImageType.Simple && source.Width > 0 && source.Height > 0 && dest.Width > 0 && dest.Height > 0)
        {
            // The largest part of the sprite at the rectangle's aspect; sprite rows run top-down, the anchor's y up.
            float aspect = dest.Width / dest.Height;
            // The sprite is too wide, so columns are dropped. A 200 by 100 sprite in a square
            // keeps 100 columns, and anchor X 0.5 starts them at 50.
            if (source.Width / source.Height > aspect)
            {
                float w = source.Height * aspect;
                source.X += (source.Width - w) * image.CoverAnchor.X;
                source.Width = w;
            }
            else
            {
                float h = source.Width / aspect;
                // Anchor Y 1 keeps the top rows, since the offset becomes 0; anchor Y 0 keeps the
                // bottom ones.
                source.Y += (source.Height - h) * (1 - image.CoverAnchor.Y);
                source.Height = h;
            }
        }
        else if (image.PreserveAspect && sprite.Height > 0 && dest.Height > 0)
        {
            // Shrinks the destination instead of cropping the source and centres it. A 100 by 50
            // source in a 100 by 100 rectangle is drawn 50 high, 25 pixels down.
            float aspect = source.Width / source.Height;
            if (dest.Width / dest.Height > aspect)
            {
                float w = dest.Height * aspect;
                dest.X += (dest.Width - w) / 2;
                dest.Width = w;
            }
            else
            {
                float h = dest.Width / aspect;
                dest.Y += (dest.Height - h) / 2;
                dest.Height = h;
            }
        }
        DrawTexture(texture, source, dest, Vector2.Zero, 0, tint);
    }

    private static void DrawTexture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Raylib_cs.Color tint)
    {
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        // The check comes first so that no record is built while nothing is recording.
        if (DrawRecording.Current is not null) DrawRecording.Add(new TextureDraw(texture, source, dest, origin, rotation, tint));
    }

    /// <summary>
    /// An opaque rectangle over the whole screen hides all drawn before it: the screen is cleared to its colour instead,
    /// the same pixels at no cost per pixel to a software renderer. What the batch holds is drawn first.
    /// </summary>
    private static void Clear(Raylib_cs.Color color)
    {
        // Raylib queues shapes but clears at once. Without this flush, shapes queued earlier would
        // be submitted after the clear and show on top of it.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(color);
        if (DrawRecording.Current is not null) DrawRecording.Add(new ClearDraw(color));
    }

    private static void DrawRectangle(Rectangle rect, Raylib_cs.Color color)
    {
        Raylib.DrawRectangleRec(rect, color);
        if (DrawRecording.Current is not null) DrawRecording.Add(new RectangleDraw(rect, color, 0, 0));
    }

    /// <summary>Degrees the image's own transform is turned about z (counter-clockwise on screen); its parents' turns are not passed on.</summary>
    private static float TurnOf(Image image)
    {
        var q = image.Transform.LocalRotation;
        if (q.IsIdentity) return 0;
        // For a turn about z alone, Z and W are the sine and cosine of half the angle, hence the
        // doubling: at 90 degrees both are about 0.707, Atan2 gives 45 degrees and the result is
        // 90.
        return 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
    }

    /// <summary>A simple image (sprite or plain colour) turned about its pivot, as spinners are.</summary>
    private static void DrawTurned(Image image, Controls.Sprite? sprite, Rectangle dest, float turn, Raylib_cs.Color tint)
    {
        var pivot = image.RectTransform.Pivot;
        // Raylib's y runs down, so its rotation is clockwise on screen.
        var origin = new Vector2(pivot.X * dest.Width, (1 - pivot.Y) * dest.Height);
        // Raylib puts the origin point at the rectangle's X and Y, so the position moves by the
        // same offset to keep the image in place. A centre pivot with dest 100, 50, 40, 20 gives
        // origin 20, 10 and position 120, 60.
        var at = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        if (sprite is null)
        {
            Raylib.DrawRectanglePro(at, origin, -turn, tint);
            DrawRecording.Skip("turned rectangle");
            return;
        }
        var texture = TextureCache.Get(sprite);
        DrawTexture(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), at, origin, -turn, tint);
    }

    /// <summary>Nine-slice with the borders (reference units, one per sprite pixel) scaled like the canvas, so corners keep their look at any size.</summary>
    private static void DrawNineSlice(Texture2D texture, Controls.Sprite sprite, Rectangle dest, float scale, Raylib_cs.Color tint)
    {
        var b = sprite.Border; // left, bottom, right, top
        float l = b.X * scale, r = b.Z * scale, t = b.W * scale, bo = b.Y * scale;
        // Borders wider than the destination are shrunk together until they just meet: two of 30
        // in a width of 40 become 20 each. Without this the edge cells would overlap.
        float fx = l + r > dest.Width ? dest.Width / (l + r) : 1, fy = t + bo > dest.Height ? dest.Height / (t + bo) : 1;
        l *= fx; r *= fx; t *= fy; bo *= fy;
        Span<float> sx = [0, b.X, sprite.Width - b.Z, sprite.Width];
        // Rows run top-down in both sy and dy, so the top border (W) comes first and the bottom
        // one (Y) is measured from the end.
        Span<float> sy = [0, b.W, sprite.Height - b.Y, sprite.Height];
        Span<float> dx = [dest.X, dest.X + l, dest.X + dest.Width - r, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + t, dest.Y + dest.Height - bo, dest.Y + dest.Height];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            var dst = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            // A zero border leaves an empty row or column, and so does a middle squeezed out by
            // the borders; those cells are skipped.
            if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
            DrawTexture(texture, src, dst, Vector2.Zero, 0, tint);
        }
    }

    private static void DrawText(Controls.Text text, UiRect rect, UiColor color, DrawState state)
    {
        var size = text.RectTransform.Size;
        // Uses the height ratio, then the width ratio when the layout height is 0, then 1, so that
        // a zero size never divides.
        float scale = size.Y > 0 ? rect.Height / size.Y : size.X > 0 ? rect.Width / size.X : 1;
        var layout = text.Layout;
        // Glyph, caret and selection positions are offsets from this top left corner, in layout
        // units multiplied by scale.
        float left = rect.X, top = state.ScreenHeight - rect.YMax;
        var field = text.GetComponentInParent<InputField>();
        // A field may have other texts beneath it; only its own TextComponent scrolls and shows a
        // caret and selection.
        if (field is not null && !ReferenceEquals(field.TextComponent, text)) field = null;
        if (field is not null)
        {
            // An input field's text scrolls with its caret inside its own rectangle.
            left -= field.TextOffset.X * scale;
            top -= field.TextOffset.Y * scale;
            // Narrows the mask's clip rather than replacing it. It is not restored here, because
            // the next drawn visit sets its own clip and DrawAll closes the last one.
            state.SetClip(state.CurrentClip is { } c ? c.Intersect(rect) : rect);
        }
        // Drawn before the glyphs so that the text stays readable on top of the highlight.
        if (field is { IsFocused: true, HasSelection: true }) DrawSelection(field, layout, left, top, scale);
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var face = g.Face;
            // Raylib sizes a font by its ascent-to-descent height, not by its em. Size 20 with
            // HeightEm 1.2 at scale 1.5 gives 36 pixels.
            float pixelSize = MathF.Max(1, g.Size * face.HeightEm * scale);
            // The atlas may be rasterized at a slightly different size, such as 52 for 53 pixels;
            // DrawTextCodepoint scales it to pixelSize. The codepoint is passed because large
            // faces load only the ones drawn.
            var font = text.Fonts.GetRaylibFont(face, FontLibrary.AtlasSizeFor(pixelSize), g.Codepoint);
            // A glyph's own colour replaces the text's RGB but is still multiplied by its alpha,
            // so coloured runs fade with their canvas group.
            var glyphColor = g.Color is { } c ? c with { A = c.A * color.A } : color;
            // Whole pixel positions keep the bilinear filter from blurring glyphs across
            // neighbouring pixels.
            var pos = new Vector2(MathF.Round(left + g.X * scale), MathF.Round(top + g.Top * scale));
            Raylib.DrawTextCodepoint(font, g.Codepoint, pos, pixelSize, ToRaylib(glyphColor));
            if (DrawRecording.Current is not null) DrawRecording.Add(new GlyphDraw(font, g.Codepoint, pos, pixelSize, ToRaylib(glyphColor)));
        }
        if (field is { CaretVisible: true })
        {
            var (caretTop, height) = layout.CaretAt(field.CaretPosition);
            // Three layout units wide, but at least one pixel so that the caret survives small
            // scales: at 0.1 the rounding alone would give 0.
            float w = MathF.Max(1, MathF.Round(3 * scale));
            DrawRectangle(new Rectangle(left + caretTop.X * scale, top + caretTop.Y * scale, w, height * scale), ToRaylib(field.CaretColor));
        }
    }

    /// <summary>
    /// Draws one rectangle per selected character, from its caret stop to the next one, so a
    /// selection over several lines needs no special handling.
    /// </summary>
    private static void DrawSelection(InputField field, TextLayout layout, float left, float top, float scale)
    {
        // The anchor lies after the focus when the user selects backwards, so the two are put in
        // order first.
        int from = Math.Min(field.SelectionAnchorPosition, field.SelectionFocusPosition);
        int to = Math.Max(field.SelectionAnchorPosition, field.SelectionFocusPosition);
        var color = ToRaylib(field.SelectionColor);
        for (int i = from; i < to; i++)
        {
            var (a, h) = layout.CaretAt(i);
            var (b, _) = layout.CaretAt(i + 1);
            // If the next stop is on another line, the difference in x means nothing; the width
            // becomes 0 and the character gets no rectangle.
            float width = b.Y == a.Y ? b.X - a.X : 0;
            if (width <= 0) continue;
            DrawRectangle(new Rectangle(left + a.X * scale, top + a.Y * scale, width * scale, h * scale), color);
        }
    }

    /// <summary>
    /// Clamping comes before the cast so that channels above 1 saturate: 1.2 gives 306, which
    /// becomes 255.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(UiColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
}
