/*
 * Paints four pictures, each on a fresh Canvas: the scene first, then Icon over its top-left
 * corner, then the PNG. Scenes use pixel coordinates on the 720 square, while motifs draw on a
 * 200-unit tile that Icon maps into place through the canvas's Scale, Offset and Clip. RopeRing
 * and Cookie, like Yeti, take a position and size so that scene and motif can share them. Within a
 * method the order of calls is the layering, back to front, and seeded random numbers repeat the
 * same picture on each run.
 */
using System.Numerics;
using StbImageWriteSharp;
using static BeadBench.PromoArt.Canvas;

namespace BeadBench.PromoArt;

/// <summary>
/// Paints the creatives of the publisher's promoted apps that ship with the game: one square
/// picture per app, its scene with the app's icon in the corner. Run from the repository root:
/// <c>dotnet run --project tools/PromoArt -- content/StreamingAssets/CrossPromo</c>.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The scenes' coordinates are literals made for 720, so changing this alone would crop them or
    /// leave a border.
    /// </summary>
    private const int Size = 720;

    private static int Main(string[] args)
    {
        // The default is relative to the working directory, which is why the tool is started from
        // the repository root.
        var folder = args.Length > 0 ? args[0] : Path.Combine("content", "StreamingAssets", "CrossPromo");
        // Slug becomes the output folder's name; Top and Bottom colour the icon's tile, not the
        // scene.
        var games = new (string Slug, Action<Canvas> Scene, Action<Canvas> Motif, Vector4 Top, Vector4 Bottom)[]
        {
            ("knot-kingdom", KnotKingdom, KnotMotif, Hex("#35b3a8"), Hex("#1f7f78")),
            ("marble-meadow", MarbleMeadow, MarbleMotif, Hex("#7fd36e"), Hex("#3f9c4a")),
            ("yarn-yeti", YarnYeti, YetiMotif, Hex("#9d8cf0"), Hex("#6a55c9")),
            ("button-bakery", ButtonBakery, BakeryMotif, Hex("#f27c9c"), Hex("#cf4f74")),
        };

        foreach (var (slug, scene, motif, top, bottom) in games)
        {
            var canvas = new Canvas(Size, Size);
            // The scene has to precede the icon, because its Gradient overwrites the whole canvas.
            scene(canvas);
            Icon(canvas, motif, top, bottom);
            var path = Path.Combine(folder, slug, "creative.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            new ImageWriter().WritePng(canvas.ToBytes(), Size, Size, ColorComponents.RedGreenBlueAlpha, file);
            Console.WriteLine($"wrote {path}");
        }

        return 0;
    }

    /// <summary>The app's icon, a rounded tile with its motif, in the top-left corner.</summary>
    private static void Icon(Canvas c, Action<Canvas> motif, Vector4 top, Vector4 bottom)
    {
        const float x = 34, y = 34, s = 168, r = 40;
        c.RoundRect(x + (s / 2f) + 4, y + (s / 2f) + 10, s, s, r, new Vector4(0, 0, 0, 0.28f), soft: 10);
        // A white plate 12 larger than the tile leaves a 6 pixel border; adding the same 6 to the
        // corner radius keeps the border even round the corners.
        c.RoundRect(x + (s / 2f), y + (s / 2f), s + 12, s + 12, r + 6, Vector4.One);
        c.RoundRect(x + (s / 2f), y + (s / 2f), s, s, r, p => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - y) / s, 0f, 1f)));
        // Set only after the shadow and plate, which reach outside the tile. Motifs may run over
        // the edge and are cut here: the ground in MarbleMotif extends down to 350 on a 200-unit
        // tile.
        c.Clip = (x, y, s, s, r);
        // 168 / 200 = 0.84, so a motif's point (100, 100) lands on the tile's centre at pixel 118.
        c.Scale = s / 200f;
        c.Offset = new Vector2(x, y);
        motif(c);
        // The three settings stay on the canvas until changed, so they are put back for whatever
        // is drawn next.
        c.Clip = null;
        c.Scale = 1f;
        c.Offset = Vector2.Zero;
    }

    private static readonly Vector4 rope = Hex("#f4e4c1");
    private static readonly Vector4 ropeShade = Hex("#c9a772");

    private static void RopeRing(Canvas c, float cx, float cy, float r, float thickness)
    {
        c.Ring(cx, cy + 4, r, thickness, new Vector4(0, 0, 0, 0.15f));
        c.Ring(cx, cy, r, thickness, rope);
        // 48 strokes, one every 7.5 degrees, suggest the twist of the strands.
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2f / 48f;
            var centre = new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            var across = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Leans the stroke about 54 degrees from the rope's direction. Half its length plus
            // its own radius reaches 0.43 of the thickness sideways, so it stays within the rope's
            // 0.5.
            var tilt = Vector2.Normalize(along + (across * 1.4f)) * (thickness * 0.42f);
            c.Capsule(centre - tilt, centre + tilt, thickness * 0.09f, ropeShade);
        }
    }

    private static void KnotKingdom(Canvas c)
    {
        c.Gradient(Hex("#ffc27a"), Hex("#ff7f66"));
        c.Circle(560, 170, 120, Hex("#fff2c4", 0.35f), soft: 40);
        c.Circle(560, 170, 62, Hex("#fff6d6"));
        // The hills are ellipses centred below the canvas; only their upper parts show, the first
        // from y = 530.
        c.Ellipse(360, 760, 520, 230, Hex("#f7d9a9"));
        c.Ellipse(360, 790, 520, 230, Hex("#efc58b"));
        RopeRing(c, 370, 430, 250, 26);

        var teal = Hex("#2fa39a");
        var deep = Hex("#23817a");
        // Both towers stand on y = 600 and overlap the keep's sides by 6 pixels. The keep is
        // painted later and hides the joint.
        foreach (var (tx, w, h) in new[] { (235f, 112f, 230f), (505f, 112f, 230f) })
        {
            float top = 600 - h;
            c.RoundRect(tx, 600 - (h / 2f), w, h, 14, deep);
            for (int k = -1; k <= 1; k++)
            {
                // Spans top - 31 to top + 3, so each battlement sinks 3 pixels into the wall and
                // no gap shows.
                c.RoundRect(tx + (k * 38), top - 14, 26, 34, 6, deep);
            }

            c.RoundRect(tx, top + 70, 34, 48, 17, Hex("#1b5f5a"));
        }

        c.RoundRect(370, 455, 170, 300, 18, teal);
        for (int k = -2; k <= 2; k++)
        {
            c.RoundRect(370 + (k * 36), 292, 24, 40, 6, teal);
        }

        // Rope bands wound round the keep.
        foreach (float by in new[] { 360f, 470f })
        {
            // At 176 wide the bands stick out 3 pixels on each side of the 170 wide keep, which
            // makes them look wrapped round it.
            c.RoundRect(370, by, 176, 22, 11, rope);
            for (int k = 0; k < 9; k++)
            {
                float bx = 298 + (k * 18);
                c.Capsule(new Vector2(bx - 5, by - 8), new Vector2(bx + 5, by + 8), 2.2f, ropeShade);
            }
        }

        c.RoundRect(370, 560, 70, 90, 35, Hex("#1b5f5a"));
        // The door above is rounded at all four corners; this block squares off its lower end and
        // leaves the arch.
        c.RoundRect(370, 585, 70, 40, 4, Hex("#1b5f5a"));
        c.Circle(340, 410, 13, Hex("#ffe9a8"));
        c.Circle(400, 410, 13, Hex("#ffe9a8"));
        c.Capsule(new Vector2(370, 272), new Vector2(370, 190), 4, Hex("#6b4a2f"));
        // The flag's edge at x = 374 meets the pole's side, 370 plus its radius of 4.
        c.Polygon([new Vector2(374, 192), new Vector2(446, 210), new Vector2(374, 232)], Hex("#ff5d73"));
        c.Sparkle(150, 300, 20, Hex("#ffffff", 0.9f));
        c.Sparkle(600, 420, 14, Hex("#ffffff", 0.8f));
        c.Sparkle(640, 300, 9, Hex("#ffffff", 0.7f));
    }

    private static void KnotMotif(Canvas c)
    {
        RopeRing(c, 100, 104, 66, 20);
        // Painted over the rope ring, so the rope seems to pass behind the white tower.
        c.RoundRect(100, 122, 56, 82, 10, Hex("#ffffff"));
        for (int k = -1; k <= 1; k++)
        {
            c.RoundRect(100 + (k * 19), 78, 13, 18, 4, Hex("#ffffff"));
        }

        c.RoundRect(100, 146, 22, 34, 11, Hex("#23817a"));
    }

    private static void MarbleMeadow(Canvas c)
    {
        c.Gradient(Hex("#8fd6ff"), Hex("#e3f7ff"));
        foreach (var (x, y, r) in new[] { (520f, 150f, 46f), (570f, 140f, 58f), (625f, 160f, 42f), (250f, 230f, 34f), (290f, 222f, 44f), (330f, 236f, 30f) })
        {
            c.Circle(x, y, r, Hex("#ffffff", 0.95f));
        }

        // Three large circles centred below the canvas make the hills, with tops at y = 380, 400
        // and 490; the last one painted is the nearest.
        c.Circle(140, 900, 520, Hex("#8fd47a"));
        c.Circle(640, 960, 560, Hex("#6fbf5f"));
        c.Circle(380, 1130, 640, Hex("#5aae52"));
        // The fixed seed keeps the flowers in place between runs. Each takes two draws, x and then
        // y, so an extra draw in the loop would move the flowers after it.
        var random = new Random(7);
        for (int i = 0; i < 16; i++)
        {
            float x = 40 + (float)(random.NextDouble() * 640);
            float y = 560 + (float)(random.NextDouble() * 140);
            for (int petal = 0; petal < 5; petal++)
            {
                float a = petal * MathF.PI * 2f / 5f;
                c.Circle(x + (9 * MathF.Cos(a)), y + (9 * MathF.Sin(a)), 7, Hex("#ffffff"));
            }

            // Painted after the petals to cover the middle where they meet.
            c.Circle(x, y, 6, Hex("#ffd447"));
        }

        c.Marble(210, 450, 78, Hex("#ff5a5f"));
        c.Marble(380, 500, 64, Hex("#3d8bff"));
        c.Marble(520, 430, 86, Hex("#ffc93c"));
        c.Marble(620, 560, 52, Hex("#9b5cff"));
        // Motion lines behind the fastest marble.
        for (int k = 0; k < 3; k++)
        {
            // The right ends step back from 130 to 118 and 106, stopping short of the red marble.
            c.Capsule(new Vector2(80, 400 + (k * 34)), new Vector2(130 - (k * 12), 400 + (k * 34)), 5, Hex("#ffffff", 0.8f));
        }

        c.Sparkle(460, 330, 16, Hex("#ffffff", 0.9f));
    }

    private static void MarbleMotif(Canvas c)
    {
        c.Circle(100, 230, 120, Hex("#2f8a3a", 0.6f));
        c.Marble(100, 96, 58, Hex("#ffc93c"));
        c.Marble(52, 150, 26, Hex("#ff5a5f"));
        c.Marble(150, 152, 22, Hex("#3d8bff"));
    }

    /// <summary>
    /// cx and cy are the middle of the body and s multiplies each length, so the proportions hold
    /// at 1.15 in the scene and 0.44 in the icon. The body reaches 202 * s from its centre: about
    /// 89 units in the icon, which just fits the tile.
    /// </summary>
    private static void Yeti(Canvas c, float cx, float cy, float s)
    {
        c.Blob(cx, cy, 190 * s, 12 * s, 18, Hex("#f6f5ff"));
        // A different bump count and phase keep the two ripples from lining up, so the tinted blob
        // beneath shows as an uneven fringe of fur.
        c.Blob(cx, cy + (4 * s), 176 * s, 9 * s, 22, Hex("#ffffff"), phase: 1.3f);
        c.RoundRect(cx, cy + (10 * s), 230 * s, 190 * s, 90 * s, Hex("#a7d3f7"));
        c.Circle(cx - (50 * s), cy - (10 * s), 22 * s, Hex("#2b2340"));
        c.Circle(cx + (50 * s), cy - (10 * s), 22 * s, Hex("#2b2340"));
        // Both glints shift the same way, up and left, as one light would place them; mirroring
        // them would make the eyes look crossed.
        c.Circle(cx - (56 * s), cy - (18 * s), 8 * s, Hex("#ffffff"));
        c.Circle(cx + (44 * s), cy - (18 * s), 8 * s, Hex("#ffffff"));
        c.Ring(cx, cy + (30 * s), 34 * s, 8 * s, Hex("#2b2340"), 20f, 160f);
        c.Circle(cx - (88 * s), cy + (30 * s), 16 * s, Hex("#ff9ac4", 0.6f));
        c.Circle(cx + (88 * s), cy + (30 * s), 16 * s, Hex("#ff9ac4", 0.6f));
    }

    private static void YarnYeti(Canvas c)
    {
        c.Gradient(Hex("#cdbcff"), Hex("#ffc6e3"));
        // Each dot uses three draws in argument order: x, y and then radius, from 3 up to 8.
        // Reordering them changes the picture.
        var random = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            c.Circle((float)(random.NextDouble() * 720), (float)(random.NextDouble() * 720), 3 + (float)(random.NextDouble() * 5), Hex("#ffffff", 0.7f));
        }

        c.Ellipse(360, 690, 330, 70, Hex("#ffffff", 0.55f));
        Yeti(c, 330, 400, 1.15f);
        // A striped scarf under the chin.
        c.RoundRect(330, 560, 300, 56, 28, Hex("#ff5c93"));
        for (int k = -3; k <= 3; k++)
        {
            c.RoundRect(330 + (k * 42), 560, 14, 56, 4, Hex("#ffd1e2"));
        }

        c.RoundRect(430, 620, 56, 110, 20, Hex("#ff5c93"));

        // The ball of yarn with its needles.
        c.Capsule(new Vector2(470, 430), new Vector2(640, 640), 8, Hex("#c98b4e"));
        // The needles are painted before the ball so that it hides where they cross.
        c.Capsule(new Vector2(650, 430), new Vector2(500, 650), 8, Hex("#c98b4e"));
        c.Circle(470, 430, 14, Hex("#7e6bd6"));
        c.Circle(650, 430, 14, Hex("#7e6bd6"));
        c.Marble(570, 590, 88, Hex("#ff7aa8"));
        for (int k = 0; k < 4; k++)
        {
            // Four strands over the ball's upper side: the radius shrinks from 70 to 34 and the
            // arc from 140 to 65 degrees.
            c.Ring(540 + (k * 10), 620 - (k * 6), 70 - (k * 12), 5, Hex("#d94a80", 0.8f), 200f + (k * 25), 340f);
        }

        c.Capsule(new Vector2(500, 650), new Vector2(420, 690), 4, Hex("#ff7aa8"));
    }

    private static void YetiMotif(Canvas c) => Yeti(c, 100, 108, 0.44f);

    /// <summary>
    /// Builds up from shadow, biscuit and sunken middle to optional frosting, then stitches and
    /// holes. Sizes follow r, apart from the shadow's offset and blur, which are fixed in the
    /// caller's units.
    /// </summary>
    private static void Cookie(Canvas c, float cx, float cy, float r, bool frosted)
    {
        c.Circle(cx + 6, cy + 10, r, Hex("#000000", 0.18f), soft: 8);
        c.Circle(cx, cy, r, Hex("#d6975a"));
        c.Circle(cx, cy, r * 0.78f, Hex("#c2813f"));
        if (frosted)
        {
            // The frosting's edge ripples between 0.69 and 0.79 of r, so its crests just cover the
            // sunken middle's 0.78.
            c.Blob(cx, cy, r * 0.74f, r * 0.05f, 14, Hex("#ff9fc1"));
            // Seeding from the position makes the sprinkles repeatable, while cookies at different
            // cx values get different ones.
            var random = new Random((int)cx);
            for (int i = 0; i < 12; i++)
            {
                float a = (float)(random.NextDouble() * MathF.PI * 2);
                // At most 0.55 of r out, plus a sprinkle's own reach of 0.095, stays inside the
                // frosting's narrowest 0.69.
                float d = (float)(random.NextDouble() * r * 0.55f);
                var p = new Vector2(cx + (d * MathF.Cos(a)), cy + (d * MathF.Sin(a)));
                // Derives the sprinkle's direction from its place, so neighbours point different
                // ways without another draw.
                var t = new Vector2(MathF.Cos(a * 3), MathF.Sin(a * 3)) * (r * 0.07f);
                c.Capsule(p - t, p + t, r * 0.025f, i % 3 == 0 ? Hex("#ffffff") : i % 3 == 1 ? Hex("#ffe066") : Hex("#7ad3ff"));
            }
        }

        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2f / 24f;
            var p = new Vector2(cx + (r * 0.89f * MathF.Cos(a)), cy + (r * 0.89f * MathF.Sin(a)));
            // Runs along the rim, at right angles to the radius, so the 24 dashes read as
            // stitching.
            var t = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (r * 0.05f);
            c.Capsule(p - t, p + t, r * 0.022f, Hex("#fff1dc"));
        }

        float h = r * 0.2f;
        // The four holes sit 0.2 of r from the centre lines and come last, so frosting does not
        // cover them.
        foreach (var (dx, dy) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
        {
            c.Circle(cx + dx, cy + dy, r * 0.09f, frosted ? Hex("#b34a6e") : Hex("#7a4a22"));
        }
    }

    private static void ButtonBakery(Canvas c)
    {
        c.Gradient(Hex("#ffd3df"), Hex("#fff2e2"));
        for (int i = 0; i < 8; i++)
        {
            // Eight stripes 90 apart; the last is centred on the bottom edge and only its upper
            // half shows.
            c.RoundRect(360, 90 + (i * 90), 720, 40, 0, Hex("#ffffff", 0.18f));
        }

        c.Ellipse(380, 520, 320, 150, Hex("#d9c6bd"));
        c.Ellipse(380, 505, 320, 150, Hex("#ffffff"));
        c.Ellipse(380, 505, 250, 110, Hex("#f4ecea"));
        Cookie(c, 270, 440, 110, frosted: false);
        Cookie(c, 480, 470, 120, frosted: true);
        // Overlaps the two larger cookies and is painted after them, so it lies in front.
        Cookie(c, 360, 560, 84, frosted: false);
        // A rolling pin across the top.
        c.Capsule(new Vector2(240, 200), new Vector2(620, 150), 36, Hex("#e0b07c"));
        // Each handle shares an end point with the roller and keeps its slope, so moving the
        // roller means moving both handles and the highlight.
        c.Capsule(new Vector2(180, 208), new Vector2(240, 200), 14, Hex("#b9824c"));
        c.Capsule(new Vector2(620, 150), new Vector2(680, 142), 14, Hex("#b9824c"));
        c.Capsule(new Vector2(270, 186), new Vector2(590, 144), 6, Hex("#f3cfa3"));
        c.Sparkle(150, 600, 18, Hex("#ffffff", 0.95f));
        c.Sparkle(640, 330, 14, Hex("#ffffff", 0.9f));
        c.Sparkle(600, 640, 10, Hex("#ffffff", 0.8f));
    }

    private static void BakeryMotif(Canvas c) => Cookie(c, 100, 104, 66, frosted: true);
}
