using System.Numerics;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Services;
using Tavrin.Engine.Text;
using Tavrin.Engine.UI;
using Image = Tavrin.Engine.UI.Image;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Draws the interface over the world, walking the live canvases in draw order: images (sprites stretched over
/// their rectangles, plain rectangles, radial fills), labels in the stroke font, the focused input field's caret,
/// with the canvas groups' alpha and buttons' tints already in each item's colour and scroll views clipped to
/// their viewport. Screen-space canvases draw in view pixels; world-space ones through the main camera.
/// </summary>
public sealed class InterfacePass : IUIDrawVisitor
{
    private readonly WorldPass worldPass;
    private readonly GlyphCache glyphs;
    private readonly AtlasRegion white;
    private readonly Vector2[] fan = new Vector2[8];
    // The glyph size each label was last drawn at: one whose size changed since (a panel growing in) is drawn from
    // glyphs of a size in steps of TextSizeStep, so an animation makes a few sizes of glyphs rather than one for
    // every pixel it passes through.
    private readonly Dictionary<Label, int> drawnEm = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pixels between the glyph sizes a label is drawn from while its size changes.</summary>
    internal const int TextSizeStep = 8;
    private World? world;
    private int viewWidth;
    private int viewHeight;
    private int originX;
    private int originY;
    private float pixelScale = 1f;
    private bool clipping;
    private Rect clip;
    private bool worldSpace;
    private bool matricesSet;

    public InterfacePass(TextureAtlas atlas, WorldPass worldPass, StrokeFont font)
    {
        this.worldPass = worldPass;
        glyphs = new GlyphCache(atlas, font);
        var solid = new byte[4 * 4 * 4];
        Array.Fill(solid, (byte)255);
        var region = atlas.Add(4, 4, solid);
        // Sample the middle of the block only, so filtering never reaches its edges.
        var du = (region.U1 - region.U0) / 2f;
        var dv = (region.V1 - region.V0) / 2f;
        white = region with { U0 = region.U0 + du, U1 = region.U0 + du, V0 = region.V0 + dv, V1 = region.V0 + dv };
    }

    public GlyphCache Glyphs => glyphs;

    /// <summary>
    /// Draws every canvas, then a screen overlay if one owns the screen, into the current viewport, for a view of
    /// <paramref name="width"/> × <paramref name="height"/> pixels whose lower-left corner is at
    /// (<paramref name="framebufferX"/>, <paramref name="framebufferY"/>) of the framebuffer (for clipping). A viewport
    /// of another size than the view (a replay shrunk to leave room for its bar) scales it by
    /// <paramref name="scale"/> framebuffer pixels per view pixel.
    /// </summary>
    public void Draw(World world, int width, int height, int framebufferX, int framebufferY, float scale = 1f)
    {
        this.world = world;
        viewWidth = width;
        viewHeight = height;
        originX = framebufferX;
        originY = framebufferY;
        pixelScale = scale;
        QuadWriter.Culling(false);
        matricesSet = false;
        var ui = UISystem.Of(world);
        ui.Walk(this);
        SetClip(false, default);
        ScreenSpace();
        if (!world.Suspended && ui.FocusRing is { } ring)
        {
            DrawFocusRing(ring, world.Clock.RealTime);
        }
        if (world.Overlay is AdvertOverlay { Showing: true } advert)
        {
            DrawAdvert(advert);
        }
        if (ReplayControls is { } controls)
        {
            DrawReplayControls(controls);
        }
        QuadWriter.Culling(true);
        this.world = null;
    }

    public void BeginCanvas(Canvas canvas)
    {
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace && world?.Rendering.MainCamera is { } camera)
        {
            if (worldSpace && matricesSet)
            {
                return;
            }
            QuadWriter.Matrices(camera.DrawingProjection, WorldPass.ViewMatrix(camera));
            worldSpace = true;
            matricesSet = true;
        }
        else
        {
            ScreenSpace();
        }
    }

    public void EndCanvas(Canvas canvas) => SetClip(false, default);

    public void Visit(in UIDrawItem item)
    {
        // Clips are in target space; only screen-space ones can become a scissor rectangle.
        SetClip(item.HasClip && !worldSpace, item.Clip);
        var color = item.Color;
        if (color.A <= 0.002f)
        {
            return;
        }
        switch (item.Graphic)
        {
            case Image image:
                DrawImage(item, image, color);
                break;
            case Label label:
                DrawLabel(item, label, color);
                break;
            case LineChart chart:
                DrawChart(item, chart, color);
                break;
        }
    }

    /// <summary>
    /// A chart's line as one quad per stretch between two values, over a wider faint one for the glow, and the
    /// marked value as a diamond.
    /// </summary>
    private void DrawChart(in UIDrawItem item, LineChart chart, Engine.Rendering.Color color)
    {
        var rect = item.LocalRect;
        var count = chart.Values.Count;
        if (count == 0 || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var m = item.LocalToTarget;
        var glow = color;
        glow.A *= 0.22f;
        var line = QuadWriter.ToBytes(color);
        var halo = QuadWriter.ToBytes(glow);
        if (count == 1)
        {
            Diamond(m, chart.PointAt(0, rect), chart.LineWidth * 1.5f, line);
        }
        foreach (var (width, c) in new[] { (chart.LineWidth * 3.5f, halo), (chart.LineWidth, line) })
        {
            for (var i = 0; i + 1 < count; i++)
            {
                var a = chart.PointAt(i, rect);
                var b = chart.PointAt(i + 1, rect);
                var along = b - a;
                if (along.LengthSquared() < 1e-6f)
                {
                    continue;
                }
                // A little past each end, so neighbouring stretches meet without a notch.
                var d = Vector2.Normalize(along);
                var n = new Vector2(-d.Y, d.X) * (width / 2f);
                var a0 = a - d * (width / 2f);
                var b0 = b + d * (width / 2f);
                QuadWriter.Quad(white.TextureId, Point(m, a0.X - n.X, a0.Y - n.Y), Point(m, b0.X - n.X, b0.Y - n.Y),
                    Point(m, b0.X + n.X, b0.Y + n.Y), Point(m, a0.X + n.X, a0.Y + n.Y), white.U0, white.V0, white.U1, white.V1, c);
            }
        }
        if (chart.MarkedIndex >= 0 && chart.MarkedIndex < count)
        {
            var mark = chart.MarkColor;
            mark.A *= item.Alpha;
            var centre = chart.PointAt(chart.MarkedIndex, rect);
            var faint = mark;
            faint.A *= 0.3f;
            Diamond(m, centre, chart.MarkSize * 0.9f, QuadWriter.ToBytes(faint));
            Diamond(m, centre, chart.MarkSize * 0.5f, QuadWriter.ToBytes(mark));
        }
    }

    private void Diamond(in Matrix4x4 m, Vector2 centre, float half, Raylib_cs.Color c) =>
        QuadWriter.Quad(white.TextureId, Point(m, centre.X, centre.Y - half), Point(m, centre.X + half, centre.Y),
            Point(m, centre.X, centre.Y + half), Point(m, centre.X - half, centre.Y), white.U0, white.V0, white.U1, white.V1, c);

    private void ScreenSpace()
    {
        // Changing matrices costs a draw call; canvases in a row on the screen share one.
        if (!worldSpace && matricesSet)
        {
            return;
        }
        matricesSet = true;
        // Pixels of the view with y up, as the interface model counts them.
        QuadWriter.Matrices(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0f, viewWidth, 0f, viewHeight, -1f, 1f)), Matrix4x4.Identity);
        worldSpace = false;
    }

    private void SetClip(bool on, Rect rect)
    {
        if (on == clipping && (!on || rect == clip))
        {
            return;
        }
        clipping = on;
        clip = rect;
        if (on)
        {
            var x0 = (int)MathF.Floor(rect.X * pixelScale);
            var y0 = (int)MathF.Floor(rect.Y * pixelScale);
            var x1 = (int)MathF.Ceiling(rect.XMax * pixelScale);
            var y1 = (int)MathF.Ceiling(rect.YMax * pixelScale);
            // The framebuffer counts rows from the bottom, as the interface does; the view sits at an offset in it.
            QuadWriter.Scissor(true, originX + x0, originY + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else
        {
            QuadWriter.Scissor(false);
        }
    }

    private void DrawImage(in UIDrawItem item, Image image, Engine.Rendering.Color color)
    {
        var rect = item.LocalRect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        AtlasRegion region;
        Rect pictureRect;
        if (image.Sprite is { } sprite)
        {
            // Pixels per sprite unit on screen, so the picture is made at the size it shows.
            var scale = TargetScale(item) * (worldSpace ? PixelsPerWorldUnit() : 1f);
            var picture = worldPass.Picture(sprite, rect.Width * scale / MathF.Max(1e-4f, sprite.Size.X));
            region = picture.Region;
            var s = sprite.LocalRect;
            var p = picture.LocalRect;
            // The picture (glow margin included) mapped from sprite units onto the element's rectangle.
            var kx = rect.Width / s.Width;
            var ky = rect.Height / s.Height;
            pictureRect = new Rect(rect.X + (p.X - s.X) * kx, rect.Y + (p.Y - s.Y) * ky, p.Width * kx, p.Height * ky);
        }
        else
        {
            region = white;
            pictureRect = rect;
        }
        var c = QuadWriter.ToBytes(color);
        if (image.Fill == ImageFill.Radial && image.FillAmount < 1f)
        {
            DrawRadial(item, rect, pictureRect, region, image.FillSweepDegrees, c);
            return;
        }
        var m = item.LocalToTarget;
        QuadWriter.Quad(
            region.TextureId,
            Point(m, pictureRect.X, pictureRect.Y),
            Point(m, pictureRect.XMax, pictureRect.Y),
            Point(m, pictureRect.XMax, pictureRect.YMax),
            Point(m, pictureRect.X, pictureRect.YMax),
            region.U0, region.V0, region.U1, region.V1, c);
    }

    /// <summary>A pie sector of the picture from straight up, clockwise over <paramref name="sweep"/> degrees, as a fan of triangles.</summary>
    private void DrawRadial(in UIDrawItem item, Rect rect, Rect pictureRect, AtlasRegion region, float sweep, Raylib_cs.Color c)
    {
        if (sweep <= 0f)
        {
            return;
        }
        var centre = rect.Center;
        // The fan needs a point at each corner it passes, and one at each end of the sweep.
        var angles = (Span<float>)stackalloc float[6];
        var n = 0;
        angles[n++] = 0f;
        var cornerAngles = (Span<float>)stackalloc float[4];
        var hw = rect.Width / 2f;
        var hh = rect.Height / 2f;
        var a = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        cornerAngles[0] = a;
        cornerAngles[1] = 180f - a;
        cornerAngles[2] = 180f + a;
        cornerAngles[3] = 360f - a;
        foreach (var corner in cornerAngles)
        {
            if (corner < sweep)
            {
                angles[n++] = corner;
            }
        }
        angles[n++] = sweep;
        var m = item.LocalToTarget;
        for (var i = 0; i < n; i++)
        {
            var radians = angles[i] * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(radians), MathF.Cos(radians));
            var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            fan[i] = centre + d * t;
        }
        var (pc, tc) = Vertex(m, centre, pictureRect, region);
        for (var i = 0; i + 1 < n; i++)
        {
            // Each triangle goes in as a quad with a repeated corner: a switch to raylib's triangle mode starts a
            // draw with the default texture, which would paint the picture as a plain white sector.
            var (pa, ta) = Vertex(m, fan[i + 1], pictureRect, region);
            var (pb, tb) = Vertex(m, fan[i], pictureRect, region);
            QuadWriter.Quad(region.TextureId, c, pc, tc, pa, ta, pb, tb, pb, tb);
        }
    }

    private static (Vector3 Point, Vector2 Texel) Vertex(in Matrix4x4 m, Vector2 local, Rect pictureRect, AtlasRegion region)
    {
        var u = region.U0 + (region.U1 - region.U0) * ((local.X - pictureRect.X) / pictureRect.Width);
        var v = region.V1 + (region.V0 - region.V1) * ((local.Y - pictureRect.Y) / pictureRect.Height);
        return (Point(m, local.X, local.Y), new Vector2(u, v));
    }

    private void DrawLabel(in UIDrawItem item, Label label, Engine.Rendering.Color color)
    {
        var text = label.Text;
        var lines = label.GetLines(item.LocalRect);
        var font = glyphs.Font;
        var size = label.FontSize;
        var m = item.LocalToTarget;
        // A view drawn smaller than its own pixels (a replay's large view shrunk into the window) has its glyphs made
        // at the size they are shown, not at the view's: they would be far larger than needed, and a view that changes
        // size would make a new set of them for every size.
        var shrink = MathF.Min(1f, this.pixelScale);
        var pixelScale = TargetScale(item) * (worldSpace ? PixelsPerWorldUnit() : 1f) * shrink;
        var em = (int)MathF.Round(size * pixelScale);
        if (em <= 0 || lines.Count == 0)
        {
            DrawCaret(item, label, color);
            return;
        }
        var resizing = drawnEm.TryGetValue(label, out var before) && before != em;
        if (drawnEm.Count >= 1024 && !drawnEm.ContainsKey(label))
        {
            // Labels come and go with their screens; those long gone are let go now and then.
            drawnEm.Clear();
        }
        drawnEm[label] = em;
        if (resizing)
        {
            em = (em + TextSizeStep - 1) / TextSizeStep * TextSizeStep;
        }
        var c = QuadWriter.ToBytes(color);
        // Glyphs of the size shown are placed on whole pixels; those of a step size are scaled to it.
        var axisAligned = !resizing && !worldSpace && shrink == 1f && MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;
        var ascent = font.Ascent(size);
        var scale = StrokeFont.Scale(size);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var pen = line.X;
            var baseline = line.Top - ascent;
            for (var i = line.Start; i < line.Start + line.Length && i < text.Length; i++)
            {
                var ch = text[i];
                var glyph = font.Glyph(ch);
                if (glyph.Strokes.Count > 0)
                {
                    var entry = glyphs.Get(ch, em);
                    var r = entry.Region;
                    var k = size / entry.EmPixels;
                    var x0 = pen + entry.Left * k;
                    var y1 = baseline + entry.Top * k;
                    var x1 = x0 + r.Width * k;
                    var y0 = y1 - r.Height * k;
                    var ll = Point(m, x0, y0);
                    var ur = Point(m, x1, y1);
                    if (axisAligned)
                    {
                        // Whole pixels keep the strokes as crisp as they were rasterised.
                        var shift = new Vector3(MathF.Round(ll.X) - ll.X, MathF.Round(ur.Y) - ur.Y, 0f);
                        ll += shift;
                        ur += shift;
                        QuadWriter.Quad(r.TextureId, ll, new Vector3(ll.X + r.Width, ll.Y, ll.Z), new Vector3(ll.X + r.Width, ur.Y, ll.Z), new Vector3(ll.X, ur.Y, ll.Z), r.U0, r.V0, r.U1, r.V1, c);
                    }
                    else
                    {
                        QuadWriter.Quad(r.TextureId, ll, Point(m, x1, y0), ur, Point(m, x0, y1), r.U0, r.V0, r.U1, r.V1, c);
                    }
                }
                pen += glyph.Advance * scale;
            }
        }
        DrawCaret(item, label, color);
    }

    private void DrawCaret(in UIDrawItem item, Label label, Engine.Rendering.Color color)
    {
        if (world is null || UISystem.Of(world).Focused is not { } field || field.TextLabel != label || !field.CaretVisible)
        {
            return;
        }
        var foot = field.CaretLocalPosition;
        var font = glyphs.Font;
        var size = label.FontSize;
        if (field.CaretPosition > 0)
        {
            // Measured text ends at the last glyph's ink; the caret sits in the gap after it, not on it.
            foot.X += StrokeFont.SpacingUnits * 0.5f * StrokeFont.Scale(size);
        }
        var width = MathF.Max(font.StrokeWidth(size), 1.5f / MathF.Max(1e-4f, TargetScale(item)));
        var bottom = foot.Y + font.LineHeight(size) - font.Ascent(size) - StrokeFont.Scale(size) * 1.5f;
        var top = foot.Y + font.LineHeight(size) - StrokeFont.Scale(size) * 1.5f;
        var m = item.LocalToTarget;
        var c = QuadWriter.ToBytes(color.WithAlpha(Math.Max(color.A, 0.9f)));
        QuadWriter.Quad(white.TextureId, Point(m, foot.X, bottom), Point(m, foot.X + width, bottom), Point(m, foot.X + width, top), Point(m, foot.X, top), white.U0, white.V0, white.U1, white.V1, c);
    }

    /// <summary>
    /// The keyboard and gamepad focus: a bright frame just outside the focused control with a softer one around it
    /// that breathes slowly, so it reads on every face colour.
    /// </summary>
    private void DrawFocusRing(Rect control, float realTime)
    {
        var unit = viewHeight / 960f;
        var breath = 0.5f + 0.5f * MathF.Sin(realTime * 4f);
        var inner = Grow(control, 5f * unit);
        var outer = Grow(control, 10f * unit);
        OutlineRect(outer, 3f * unit, new Engine.Rendering.Color(0.16f, 0.9f, 1f, 0.35f + 0.3f * breath));
        OutlineRect(inner, 3f * unit, new Engine.Rendering.Color(1f, 1f, 1f, 0.95f));
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>The replay viewer's controls while a replay plays, null otherwise: the recorded pointer shows over the view.</summary>
    public ReplayControls? ReplayControls { get; set; }

    /// <summary>The recorded hand: a ring where the pointer is, filled while it is pressed.</summary>
    private void DrawReplayControls(ReplayControls controls)
    {
        var unit = viewHeight / 960f;
        var p = controls.Pointer;
        var ring = new Rect(p.X - 9f * unit, p.Y - 9f * unit, 18f * unit, 18f * unit);
        OutlineRect(ring, 2f * unit, new Engine.Rendering.Color(1f, 0.8f, 0.3f, 0.9f));
        if (controls.PointerHeld)
        {
            FillRect(new Rect(ring.X + 4f * unit, ring.Y + 4f * unit, ring.Width - 8f * unit, ring.Height - 8f * unit), new Engine.Rendering.Color(1f, 0.8f, 0.3f, 0.8f));
        }
    }

    /// <summary>The replay's bar, into the current viewport: its own strip of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void DrawReplayBar(ReplayControls controls, int width, int height)
    {
        viewWidth = width;
        viewHeight = height;
        pixelScale = 1f;
        matricesSet = false;
        QuadWriter.Culling(false);
        ScreenSpace();
        controls.Layout(width, height);
        var unit = height / ReplayControls.DesignHeight;
        var cyan = new Engine.Rendering.Color(0.3f, 0.9f, 1f);
        var dim = new Engine.Rendering.Color(0.45f, 0.55f, 0.7f);
        FillRect(controls.Bar, new Engine.Rendering.Color(0f, 0f, 0f, 1f));
        var track = controls.Track;
        FillRect(track, new Engine.Rendering.Color(0.15f, 0.2f, 0.3f));
        FillRect(track with { Width = track.Width * Math.Clamp(controls.Progress, 0f, 1f) }, cyan);
        var text = controls.PauseButton.Height * 0.5f;
        Button(controls.PauseButton, controls.Paused ? "Play" : "Pause", controls.Paused);
        for (var i = 0; i < ReplayControls.Speeds.Length; i++)
        {
            Button(controls.SpeedButtons[i], ReplayControls.Speeds[i] + "x", controls.Speed == ReplayControls.Speeds[i]);
        }
        Button(controls.LeaveButton, "Esc", false);
        DrawTextCentred(controls.Status, controls.StatusLine.Center, controls.StatusLine.Height, dim);
        QuadWriter.Culling(true);

        void Button(Rect r, string caption, bool lit)
        {
            if (lit)
            {
                FillRect(r, new Engine.Rendering.Color(0.1f, 0.35f, 0.45f));
            }
            OutlineRect(r, 2f * unit, cyan);
            DrawTextCentred(caption, r.Center, text, lit ? new Engine.Rendering.Color(1f, 1f, 1f) : cyan);
        }
    }

    private void DrawAdvert(AdvertOverlay advert)
    {
        var unit = viewHeight / 960f;
        FillRect(advert.Screen, new Engine.Rendering.Color(0f, 0f, 0f, 0.82f));
        FillRect(advert.Card, new Engine.Rendering.Color(0.06f, 0.08f, 0.16f, 1f));
        OutlineRect(advert.Card, 2f * unit, new Engine.Rendering.Color(0.3f, 0.9f, 1f));
        var bar = advert.ProgressBar;
        FillRect(bar, new Engine.Rendering.Color(0.15f, 0.2f, 0.3f));
        FillRect(bar with { Width = bar.Width * advert.Progress }, new Engine.Rendering.Color(0.3f, 0.9f, 1f));
        var card = advert.Card;
        var title = 30f * unit;
        DrawTextCentred(advert.Caption, new Vector2(card.Center.X, card.YMax - card.Height * 0.22f), title, new Engine.Rendering.Color(1f, 1f, 1f));
        DrawTextCentred(advert.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(card.Center.X, bar.YMax + card.Height * 0.14f), title * 0.8f, new Engine.Rendering.Color(0.6f, 0.8f, 1f));
        var skip = advert.SkipButton;
        OutlineRect(skip, 2f * unit, new Engine.Rendering.Color(1f, 0.8f, 0.3f));
        DrawTextCentred(AdvertOverlay.SkipText, skip.Center, skip.Height * 0.55f, new Engine.Rendering.Color(1f, 0.8f, 0.3f));
    }

    private void FillRect(Rect r, Engine.Rendering.Color color) =>
        QuadWriter.Rect(white.TextureId, r.X, r.Y, r.XMax, r.YMax, white.U0, white.V0, white.U1, white.V1, QuadWriter.ToBytes(color));

    private void OutlineRect(Rect r, float width, Engine.Rendering.Color color)
    {
        FillRect(new Rect(r.X, r.Y, r.Width, width), color);
        FillRect(new Rect(r.X, r.YMax - width, r.Width, width), color);
        FillRect(new Rect(r.X, r.Y, width, r.Height), color);
        FillRect(new Rect(r.XMax - width, r.Y, width, r.Height), color);
    }

    /// <summary>One line of text in view pixels, centred on <paramref name="centre"/> (caps centred vertically).</summary>
    public void DrawTextCentred(string text, Vector2 centre, float size, Engine.Rendering.Color color)
    {
        var font = glyphs.Font;
        var em = (int)MathF.Round(size);
        if (em <= 0)
        {
            return;
        }
        var c = QuadWriter.ToBytes(color);
        var pen = MathF.Round(centre.X - font.MeasureWidth(text, size) / 2f);
        var baseline = MathF.Round(centre.Y - StrokeFont.CapHeightUnits * StrokeFont.Scale(size) / 2f);
        foreach (var ch in text)
        {
            var glyph = font.Glyph(ch);
            if (glyph.Strokes.Count > 0)
            {
                var entry = glyphs.Get(ch, em);
                var r = entry.Region;
                var x0 = MathF.Round(pen) + entry.Left;
                var y1 = baseline + entry.Top;
                QuadWriter.Rect(r.TextureId, x0, y1 - r.Height, x0 + r.Width, y1, r.U0, r.V0, r.U1, r.V1, c);
            }
            pen += glyph.Advance * StrokeFont.Scale(size);
        }
    }

    /// <summary>How many target units one local unit of the item spans (its horizontal axis's length).</summary>
    private static float TargetScale(in UIDrawItem item) => new Vector2(item.LocalToTarget.M11, item.LocalToTarget.M12).Length();

    private float PixelsPerWorldUnit()
    {
        var camera = world?.Rendering.MainCamera;
        return camera is { Orthographic: true } ? viewHeight / (2f * MathF.Max(0.01f, camera.OrthographicSize)) : viewHeight / 10f;
    }

    private static Vector3 Point(in Matrix4x4 m, float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), m);
}
