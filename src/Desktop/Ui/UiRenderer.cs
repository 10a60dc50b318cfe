/*
 * Draw is the entry point for a frame: it loads the fonts if needed, updates the layout, stores
 * the screen height and walks each canvas through DrawNode. DrawNode carries the group alpha down
 * the tree and passes graphics to DrawGraphic, which adds outlines and sends each to DrawImage or
 * DrawText. These work in y-up pixels and flip y as they hand points to Raylib, using the stored
 * screen height, so that field must be current before they run. Text is measured line by line
 * before it is drawn, and both passes must advance in the same way.
 */
using System.Numerics;
using BeadBench.Engine;
using Raylib_cs;
using EngineColor = BeadBench.Engine.Color;
using EngineImage = BeadBench.Engine.Image;
using RlColor = Raylib_cs.Color;
using Transform = BeadBench.Engine.Transform;

namespace BeadBench.Desktop.Ui;

/// <summary>
/// Draws the screen overlays with Raylib, after the 3D view: every enabled root canvas in sort
/// order, each element after its parent and earlier siblings. Images are plain or rounded
/// rectangles, sprites (simple, sliced, radial fill) from GPU copies of the engine's textures;
/// texts are rich-text runs with inline sprites in a system TrueType font (Raylib's own font when
/// none is found); outlines are four offset copies behind the graphic. Call <see cref="Draw"/>
/// between BeginDrawing and EndDrawing. The engine's screen y axis points up and Raylib's down;
/// the flip happens here and nowhere else.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Pattern handed to fontconfig for labels.</summary>
    public const string FontPattern = "sans-serif";

    /// <summary>
    /// Signs for the four diagonal outline copies, multiplied by a distance that is made
    /// non-negative first.
    /// </summary>
    private static readonly Vector2[] OutlineDirections = [new(1f, 1f), new(1f, -1f), new(-1f, 1f), new(-1f, -1f)];

    private readonly FontLocator fontLocator;
    private readonly GpuTextureCache textures = new();
    private LoadedFont? regularFont;
    /// <summary>
    /// The same object as regularFont when that one is Raylib's built-in font; DrawText compares
    /// the two references to decide on faux bold.
    /// </summary>
    private LoadedFont? boldFont;
    /// <summary>
    /// Refreshed at the start of each Draw; the helpers that flip y read it instead of taking it as
    /// a parameter.
    /// </summary>
    private float screenHeight;
    private bool disposed;

    public UiRenderer(FontLocator? fontLocator = null) => this.fontLocator = fontLocator ?? new FontLocator();

    /// <summary>Graphics drawn by the last <see cref="Draw"/> (outline copies not counted).</summary>
    public int ElementsDrawn { get; private set; }

    /// <summary>The regular text font, once the first frame has loaded it.</summary>
    public LoadedFont? Font => regularFont;

    public void Draw()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ElementsDrawn = 0;
        var events = World.Current.FindSystem<EventSystem>();
        // The event system supplies the canvas list, so without one nothing is drawn and the count
        // stays 0.
        if (events is null)
        {
            return;
        }

        EnsureFonts();
        // Layout runs before the canvases are walked, because drawing reads each element's screen
        // rectangle and scale.
        events.UpdateLayout();
        screenHeight = Screen.Height;
        // Rlgl queues vertices and draws them under the state in force at the flush. What is
        // already queued must go out before depth testing and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Radial fills run clockwise or anticlockwise, so their slices face either way; culling
        // would drop one of the two.
        Rlgl.DisableBackfaceCulling();
        var canvases = events.Canvases;
        var focusCanvas = FocusRing.CanvasOfFocus(out var focused);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                DrawNode(canvas.Transform, 1f);
                if (canvas == focusCanvas)
                {
                    // CanvasOfFocus gives a canvas only together with a focused component, so
                    // focused is not null here.
                    FocusRing.Draw(focused!, screenHeight, Raylib.GetTime());
                }
            }
        }

        // Flushes the overlay while culling is still off; turning it on first would apply it to
        // the queued shapes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        textures.Dispose();
        regularFont?.Dispose();
        // May be the object disposed just above; LoadedFont ignores a second Dispose, so the font
        // is not unloaded twice.
        boldFont?.Dispose();
    }

    /// <summary>Loads the label fonts now rather than at the first frame (needs a window); the regular one.</summary>
    public LoadedFont LoadFonts()
    {
        EnsureFonts();
        return regularFont!;
    }

    /// <summary>
    /// Works once per renderer: a regularFont that is set marks both fonts as loaded.
    /// </summary>
    private void EnsureFonts()
    {
        if (regularFont is not null)
        {
            return;
        }

        regularFont = fontLocator.Load(FontPattern);
        // A built-in regular font means the lookup or loading failed, so bold shares that object
        // and a second lookup is skipped.
        boldFont = regularFont.IsBuiltIn ? regularFont : fontLocator.Load(FontPattern + ":bold");
    }

    /// <summary>
    /// Draws a node, then its children in order, so later siblings cover earlier ones. Alpha is
    /// passed by value: a group of 0.5 inside another of 0.5 gives its subtree 0.25 and leaves its
    /// siblings alone.
    /// </summary>
    private void DrawNode(Transform node, float alpha)
    {
        var go = node.GameObject;
        // An inactive object hides its whole subtree.
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            alpha *= group.Alpha;
        }

        var graphic = go.GetComponent<Graphic>();
        // A disabled or fully faded graphic is skipped, yet its children are still visited.
        if (graphic is not null && graphic.IsActiveAndEnabled && alpha > 0f)
        {
            DrawGraphic(graphic, alpha);
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], alpha);
        }
    }

    private void DrawGraphic(Graphic graphic, float alpha)
    {
        var rt = graphic.RectTransform;
        var rect = rt.ScreenRect;
        float scale = rt.ScreenScale;
        var color = graphic.DrawColor;
        var outline = graphic.GetComponent<Outline>();
        if (outline is { IsActiveAndEnabled: true })
        {
            var effect = outline.EffectColor;
            // With UseGraphicAlpha the outline fades with its graphic: graphic alpha 0.5 under
            // group alpha 0.8 gives a factor of 0.4, which the effect colour's own alpha then
            // multiplies.
            float outlineAlpha = alpha * (outline.UseGraphicAlpha ? color.A : 1f);
            // The four directions already cover both signs, so a distance of (-2, 3) gives the
            // same copies as (2, 3).
            var distance = new Vector2(MathF.Abs(outline.EffectDistance.X), MathF.Abs(outline.EffectDistance.Y)) * scale;
            foreach (var direction in OutlineDirections)
            {
                var offset = direction * distance;
                var shifted = new Rect(rect.X + offset.X, rect.Y + offset.Y, rect.Width, rect.Height);
                Draw(graphic, shifted, scale, effect, outlineAlpha, outline: true);
            }
        }

        Draw(graphic, rect, scale, color, alpha, outline: false);
        // Counts the graphic even if its drawing ended early, for instance on an empty rectangle.
        ElementsDrawn++;
    }

    /// <summary>
    /// Picks the drawing method by graphic type; a graphic that is neither an image nor a text
    /// draws nothing.
    /// </summary>
    private void Draw(Graphic graphic, Rect rect, float scale, EngineColor color, float alpha, bool outline)
    {
        switch (graphic)
        {
            case EngineImage image:
                DrawImage(image, rect, scale, UiConvert.ToRaylib(color, alpha));
                break;
            case Text text:
                // Null lets the text take its colours from its runs; a colour is forced on the
                // glyphs for outline copies alone.
                DrawText(text, rect, scale, alpha, outline ? color : null);
                break;
        }
    }

    // ---- images ----

    private void DrawImage(EngineImage image, Rect rect, float scale, RlColor color)
    {
        // Besides saving work, this keeps the later divisions by width, height and half the
        // shorter side away from zero.
        if (rect.Width <= 0f || rect.Height <= 0f || color.A == 0)
        {
            return;
        }

        var sprite = image.Sprite;
        if (sprite is null)
        {
            DrawShape(image, rect, scale, color);
            return;
        }

        var gpu = textures.Get(sprite.Texture);
        // Turns the sprite's pixel rectangle into texture fractions: x 32 and width 64 in a
        // texture 128 wide give u 0.25 and width 0.5.
        var uv = new Rect(sprite.Rect.X / gpu.Width, sprite.Rect.Y / gpu.Height, sprite.Rect.Width / gpu.Width, sprite.Rect.Height / gpu.Height);
        switch (image.Type)
        {
            case EngineImage.ImageType.Filled:
                DrawRadial(rect, image.FillAmount, image.FillOrigin, image.FillClockwise, ellipse: false, gpu.Id, uv, color);
                break;
            // A sliced image whose sprite has no border falls through to the default case and is
            // drawn as one quad.
            case EngineImage.ImageType.Sliced when sprite.HasBorder:
                DrawSliced(rect, scale, sprite.Border, new Vector2(gpu.Width, gpu.Height), gpu.Id, uv, color);
                break;
            default:
                if (image.PreserveAspect && sprite.Rect.Height > 0f)
                {
                    rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
                }

                DrawQuad(gpu.Id, rect, uv, color);
                break;
        }
    }

    private void DrawShape(EngineImage image, Rect rect, float scale, RlColor color)
    {
        float radius = image.CornerRadius * scale;
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        // A complete fill is the whole shape, so it takes the ordinary path below and keeps its
        // rounded corners.
        if (image.Type == EngineImage.ImageType.Filled && image.FillAmount < 1f)
        {
            // A radius of at least half the shorter side is filled as an ellipse, a smaller one as
            // a plain rectangle: at 100x40 the limit is 20. The default texture is plain white, so
            // the colour shows unchanged.
            DrawRadial(rect, image.FillAmount, image.FillOrigin, image.FillClockwise, ellipse: radius >= half, Rlgl.GetTextureIdDefault(), new Rect(0, 0, 1, 1), color);
            return;
        }

        var target = UiConvert.ToRaylib(rect, screenHeight);
        if (radius > 0f)
        {
            // Raylib wants roundness as a share of half the shorter side: radius 10 on 200x50
            // gives 10 / 25 = 0.4. Segments grow with the radius, from 6 to 24.
            Raylib.DrawRectangleRounded(target, MathF.Min(1f, radius / half), Math.Clamp((int)(radius / 2f), 6, 24), color);
        }
        else
        {
            Raylib.DrawRectangleRec(target, color);
        }
    }

    /// <summary>
    /// Gives the largest rectangle of this width-to-height ratio that fits, centred: 200x100 with
    /// ratio 1 becomes 100x100, moved 50 to the right.
    /// </summary>
    private static Rect FitAspect(Rect rect, float aspect)
    {
        float width = rect.Width;
        float height = rect.Height;
        if (width / height > aspect)
        {
            width = height * aspect;
        }
        else
        {
            height = width / aspect;
        }

        return new Rect(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - height) * 0.5f, width, height);
    }

    /// <summary>Nine quads: corners unscaled, edges stretched one way, the middle both ways.</summary>
    private void DrawSliced(Rect rect, float scale, Vector4 border, Vector2 textureSize, uint texture, Rect uv, RlColor color)
    {
        // Border is left, bottom, right, top in texture pixels; on screen it keeps its size in
        // reference units, shrunk when the rectangle is smaller than the two borders together.
        float left = border.X * scale, bottom = border.Y * scale, right = border.Z * scale, top = border.W * scale;
        // Borders of 30 and 30 in a width of 40 give 40 / 60, so each shrinks to 20 and the middle
        // column vanishes.
        float fitX = left + right > rect.Width ? rect.Width / (left + right) : 1f;
        float fitY = bottom + top > rect.Height ? rect.Height / (bottom + top) : 1f;
        Span<float> xs = [rect.X, rect.X + left * fitX, rect.X + rect.Width - right * fitX, rect.X + rect.Width];
        Span<float> ys = [rect.Y, rect.Y + bottom * fitY, rect.Y + rect.Height - top * fitY, rect.Y + rect.Height];
        // The texture cuts ignore the shrink factor, so a squeezed corner still shows its whole
        // part of the sprite.
        Span<float> us = [uv.X, uv.X + border.X / textureSize.X, uv.X + uv.Width - border.Z / textureSize.X, uv.X + uv.Width];
        Span<float> vs = [uv.Y, uv.Y + border.Y / textureSize.Y, uv.Y + uv.Height - border.W / textureSize.Y, uv.Y + uv.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                // Skips cells without area, such as a missing border or a middle squeezed to
                // nothing.
                if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row])
                {
                    continue;
                }

                DrawQuad(
                    texture,
                    Rect.FromMinMax(new(xs[column], ys[row]), new(xs[column + 1], ys[row + 1])),
                    Rect.FromMinMax(new(us[column], vs[row]), new(us[column + 1], vs[row + 1])),
                    color);
            }
        }
    }

    /// <summary>A radial fill as a fan of slices from the rectangle's centre (see <see cref="RadialShape"/>).</summary>
    private void DrawRadial(Rect rect, float amount, EngineImage.Origin360 origin, bool clockwise, bool ellipse, uint texture, Rect uv, RlColor color)
    {
        Span<Vector2> edge = stackalloc Vector2[RadialShape.MaxPoints];
        int count = RadialShape.Build(rect, amount, origin, clockwise, ellipse, edge);
        // One slice needs two edge points; an empty fill returns 0.
        if (count < 2)
        {
            return;
        }

        // Each slice is a quad whose last corner repeats the third: Raylib's batch starts a new
        // draw with the default texture when the primitive mode changes, so textured shapes stay
        // in quad mode, as Raylib's own shape drawing does.
        var centre = rect.Center;
        // Makes room for the whole fan before Begin, at four vertices a slice: 65 points make 64
        // slices and 256 vertices.
        Rlgl.CheckRenderBatchLimit((count - 1) * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < count; i++)
        {
            Vertex(centre, rect, uv);
            Vertex(edge[i - 1], rect, uv);
            Vertex(edge[i], rect, uv);
            Vertex(edge[i], rect, uv);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Takes the texture coordinate from the point's place in the full rectangle, so a partial fill
    /// uncovers the sprite instead of squashing it. The rectangle must have a non-zero size.
    /// </summary>
    private void Vertex(Vector2 point, Rect rect, Rect uv)
    {
        float u = uv.X + (point.X - rect.X) / rect.Width * uv.Width;
        float v = uv.Y + (point.Y - rect.Y) / rect.Height * uv.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(point.X, UiConvert.FlipY(point.Y, screenHeight));
    }

    /// <summary>A textured quad; <paramref name="uv"/> has v = 0 at the bottom, as uploaded.</summary>
    private void DrawQuad(uint texture, Rect rect, Rect uv, RlColor color)
    {
        float left = rect.X, right = rect.X + rect.Width;
        // On a screen 1080 high, a rectangle at y 100 with height 50 runs from 930 down to 980 in
        // Raylib's space.
        float top = UiConvert.FlipY(rect.Y + rect.Height, screenHeight), bottom = UiConvert.FlipY(rect.Y, screenHeight);
        float u0 = uv.X, u1 = uv.X + uv.Width, vBottom = uv.Y, vTop = uv.Y + uv.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Rlgl attaches the current texture coordinate to the next vertex, so each must be set
        // before its point. The corners go round from top left through bottom left.
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(right, top);
        Rlgl.End();
        // Clears the binding so that later untextured shapes do not pick up this texture.
        Rlgl.SetTexture(0);
    }

    // ---- text ----

    /// <summary>
    /// Lays the runs out line by line (lines end at '\n') and aligns them in the rectangle. Runs of
    /// different sizes share a baseline. With <paramref name="outlineColor"/> every glyph is drawn
    /// in that colour and sprites are left out.
    /// </summary>
    private void DrawText(Text text, Rect rect, float scale, float alpha, EngineColor? outlineColor)
    {
        var runs = text.Runs;
        if (runs.Count == 0)
        {
            return;
        }

        // The first pass only adds up line heights, since vertical alignment needs the total
        // before the first line can be placed.
        float total = 0f;
        var cursor = new TextCursor(0, 0);
        while (true)
        {
            var line = MeasureLine(text, runs, cursor, scale);
            total += line.Height;
            // Next points past the last run when the text has ended. After a final '\n' it still
            // points into that run, so one more empty line is counted.
            if (line.Next.Run >= runs.Count)
            {
                break;
            }

            cursor = line.Next;
        }

        // The alignment value is row times 3 plus column: 5 gives row 1 and column 2, which is
        // middle right.
        int vertical = (int)text.Alignment / 3;
        int horizontal = (int)text.Alignment % 3;
        // The upper edge of the first line, with y up. For a rectangle at y 0 with height 100 and
        // a total of 40, the three rows give 100, 70 and 40.
        float top = vertical switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + rect.Height - (rect.Height - total) * 0.5f,
            _ => rect.Y + total,
        };

        cursor = new TextCursor(0, 0);
        while (true)
        {
            var line = MeasureLine(text, runs, cursor, scale);
            float x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.X + rect.Width - line.Width,
            };
            DrawLine(text, runs, cursor, line, x, top, scale, alpha, outlineColor);
            top -= line.Height;
            if (line.Next.Run >= runs.Count)
            {
                break;
            }

            cursor = line.Next;
        }
    }

    /// <summary>
    /// Measures from the cursor to the next '\n' or the end of the runs, and returns where the next
    /// line starts. Its steps must match DrawLine's, or aligned text would be drawn off its place.
    /// </summary>
    private LineMetrics MeasureLine(Text text, IReadOnlyList<TextRun> runs, TextCursor from, float scale)
    {
        float width = 0f;
        float tallest = 0f;
        int run = from.Run, index = from.Index;
        while (run < runs.Count)
        {
            var piece = runs[run];
            float size = (piece.Size ?? text.FontSize) * scale;
            if (piece.IsSprite)
            {
                width += SpriteWidth(text, piece, size);
                tallest = MathF.Max(tallest, size);
                run++;
                index = 0;
                continue;
            }

            var font = FontFor(text, piece).Font;
            float spacing = Spacing(font, size);
            var content = piece.Text;
            bool any = false;
            while (index < content.Length)
            {
                if (content[index] == '\n')
                {
                    // The run holding the '\n' adds its size if it put a character on this line or
                    // the line has no width yet. A large run that merely begins with '\n' does not
                    // stretch the line before it.
                    tallest = MathF.Max(tallest, any || width == 0f ? size : 0f);
                    return new LineMetrics(width, LineHeight(text, tallest, scale), new TextCursor(run, index + 1));
                }

                int codepoint = CodepointAt(content, ref index);
                width += Advance(font, codepoint, size) + spacing;
                any = true;
            }

            if (any)
            {
                tallest = MathF.Max(tallest, size);
            }

            run++;
            index = 0;
        }

        return new LineMetrics(width, LineHeight(text, tallest, scale), new TextCursor(runs.Count, 0));
    }

    /// <summary>
    /// Draws one line that MeasureLine has measured, starting at the same cursor; top is its upper
    /// edge with y up.
    /// </summary>
    private void DrawLine(Text text, IReadOnlyList<TextRun> runs, TextCursor from, LineMetrics line, float x, float top, float scale, float alpha, EngineColor? outlineColor)
    {
        // Undoes the line spacing to get the tallest size back: 48 at spacing 1.2 gives 40. A run
        // of size 20 on that line then starts 16 lower.
        float tallest = line.Height / text.LineSpacing;
        int run = from.Run, index = from.Index;
        while (run < runs.Count)
        {
            var piece = runs[run];
            float size = (piece.Size ?? text.FontSize) * scale;

            // Smaller runs sit lower so that every run shares the line's baseline.
            float runTop = top - (tallest - size) * 0.8f;
            if (piece.IsSprite)
            {
                float spriteWidth = SpriteWidth(text, piece, size);
                var sprite = text.EffectiveSpriteAsset?.GetSprite(piece.SpriteIndex);
                // When the sprite is missing or this is an outline copy, nothing is drawn, but x
                // still moves on so that the following glyphs keep their places.
                if (sprite is not null && outlineColor is null)
                {
                    var gpu = textures.Get(sprite.Texture);
                    var uv = new Rect(sprite.Rect.X / gpu.Width, sprite.Rect.Y / gpu.Height, sprite.Rect.Width / gpu.Width, sprite.Rect.Height / gpu.Height);
                    DrawQuad(gpu.Id, new Rect(x, runTop - size, spriteWidth, size), uv, UiConvert.ToRaylib(text.Tint, alpha * text.Color.A));
                }

                x += spriteWidth;
                run++;
                index = 0;
                continue;
            }

            var loaded = FontFor(text, piece);
            var font = loaded.Font;
            float spacing = Spacing(font, size);
            // Without a bold face, bold is the regular face drawn twice, a little apart.
            bool fauxBold = (piece.Bold || text.Bold) && ReferenceEquals(boldFont, regularFont);
            // A run's own colour is faded by the text's alpha through the extra factor. The text's
            // colour already contains that alpha, so its factor is 1: at alpha 0.5 both end at
            // 0.5, not 0.25.
            var color = outlineColor is { } forced
                ? UiConvert.ToRaylib(forced, alpha)
                : UiConvert.ToRaylib((piece.Color ?? text.Color) * text.Tint, alpha * (piece.Color is null ? 1f : text.Color.A));
            var content = piece.Text;
            float y = UiConvert.FlipY(runTop, screenHeight);
            while (index < content.Length)
            {
                if (content[index] == '\n')
                {
                    return;
                }

                int codepoint = CodepointAt(content, ref index);
                // A space needs no drawing but still advances x.
                if (codepoint != ' ')
                {
                    Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x, y), size, color);
                    if (fauxBold)
                    {
                        // The second copy is shifted by at least one pixel; at size 48 it is 2.
                        Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x + MathF.Max(1f, size / 24f), y), size, color);
                    }
                }

                x += Advance(font, codepoint, size) + spacing;
            }

            run++;
            index = 0;
        }
    }

    /// <summary>
    /// Bold on either the text or the run is enough. EnsureFonts must have run, which Draw sees to.
    /// </summary>
    private LoadedFont FontFor(Text text, TextRun run) => (run.Bold || text.Bold) ? boldFont! : regularFont!;

    /// <summary>
    /// A line with nothing on it takes the text's own font size, so blank lines keep their height.
    /// </summary>
    private static float LineHeight(Text text, float tallest, float scale)
        => (tallest > 0f ? tallest : text.FontSize * scale) * text.LineSpacing;

    /// <summary>
    /// Scales the sprite to the run's height and keeps its proportions: 64x32 at size 20 is 40
    /// wide. A missing or flat sprite takes a square.
    /// </summary>
    private static float SpriteWidth(Text text, TextRun run, float size)
    {
        var sprite = text.EffectiveSpriteAsset?.GetSprite(run.SpriteIndex);
        return sprite is null || sprite.Rect.Height <= 0f ? size : size * sprite.Rect.Width / sprite.Rect.Height;
    }

    /// <summary>Raylib's own font is a small bitmap font that needs a gap between letters; TrueType fonts carry their own.</summary>
    private float Spacing(Font font, float size) => regularFont is { IsBuiltIn: true } ? size / font.BaseSize : 0f;

    /// <summary>
    /// Glyph metrics are in pixels at the font's base size: an advance of 48 at base 96 becomes 12
    /// at size 24. When the font gives no advance, the glyph's atlas width plus its offset stands
    /// in.
    /// </summary>
    private static float Advance(Font font, int codepoint, float size)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width + glyph.OffsetX;
        return advance * size / font.BaseSize;
    }

    /// <summary>
    /// Reads one codepoint and moves index past it, by 2 for a surrogate pair and otherwise by 1. A
    /// lone surrogate is returned as it is.
    /// </summary>
    private static int CodepointAt(string text, ref int index)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index += 2;
            // Index has already moved, so the low half is just behind it: for a pair at 5 and 6,
            // index is 7.
            return char.ConvertToUtf32(c, text[index - 1]);
        }

        index++;
        return c;
    }

    /// <summary>
    /// A run number and a position in that run's text; a Run equal to the run count means the end.
    /// </summary>
    private readonly record struct TextCursor(int Run, int Index);

    /// <summary>
    /// Width and Height are in screen pixels, and Height already includes the line spacing.
    /// </summary>
    private readonly record struct LineMetrics(float Width, float Height, TextCursor Next);
}
