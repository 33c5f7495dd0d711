/*
 * Draws the cross-promotion art and writes it as PNG and JPEG files. All is the entry point: it
 * makes the tags, placeholder and gift pictures under the assets folder, then walks the Apps table
 * to make an icon and two pictures per app under the samples folder. AppIcon and Picture paint a
 * background and then call the app's Emblem delegate, which takes a centre and a scale so that one
 * drawing serves both sizes. Program loads the font before it calls All, and Jpeg reports its
 * files back through Program.Written.
 */
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>
/// Cross-promotion art: the hot, new and free tags, the placeholder and gift-icon frame of the game, and the sample
/// configuration server's icons and pictures of four imaginary apps of ours.
/// </summary>
public static class Promo
{
    /// <summary>
    /// Key goes into the file names and also seeds the star pattern in Picture, so changing it
    /// renames the outputs and moves the stars. Emblem receives the canvas, the centre x and y, and
    /// the scale.
    /// </summary>
    private sealed record App(string Key, string Title, string Tagline, SKColor Sky, SKColor Ground, SKColor Accent, Action<SKCanvas, float, float, float> Emblem);

    /// <summary>
    /// The order matters for the first entry only: All gives Apps[0] the extra "_p2" picture.
    /// </summary>
    private static readonly App[] Apps =
    [
        new("moonhopper", "Moon Hopper", "Hop from crater to crater!", Hex("#2B2E6E"), Hex("#6C5CC8"), Hex("#FFD34D"), MoonBunny),
        new("skyfisher", "Sky Fisher", "Catch the falling stars", Hex("#3FA7E8"), Hex("#BFE8FF"), Hex("#FF7A59"), Balloon),
        new("pixelgarden", "Pixel Garden", "Grow a garden, block by block", Hex("#4CB36A"), Hex("#C9F0A6"), Hex("#FF6FA8"), Sprout),
        new("towerstack", "Tower Stack", "How high can you build?", Hex("#F28C28"), Hex("#FFD9A0"), Hex("#2D6CDF"), Tower),
    ];

    public static void All(string assets, string samples)
    {
        string ads = Path.Combine(assets, "Ads");
        Tag(Path.Combine(ads, "ad_tip_hot.png"), "HOT", Hex("#FF5A3C"), Hex("#C81E1E"));
        Tag(Path.Combine(ads, "ad_tip_new.png"), "NEW", Hex("#3CC8FF"), Hex("#1E6FD0"));
        Tag(Path.Combine(ads, "ad_tip_free.png"), "FREE", Hex("#7BE05A"), Hex("#2E9B2A"));
        Render(Path.Combine(ads, "ad_placeholder.png"), 240, 360, Placeholder);
        Render(Path.Combine(assets, "Sprites", "gift_frame.png"), 160, 160, GiftFrame);
        Render(Path.Combine(assets, "Sprites", "gift_badge.png"), 96, 96, c => GiftBox(c, 48, 52, 34));

        string icons = Path.Combine(samples, "remote_config", "icon");
        string pics = Path.Combine(samples, "remote_config", "pic");
        foreach (var app in Apps)
        {
            Render(Path.Combine(icons, "icon_" + app.Key + ".png"), 192, 192, c => AppIcon(c, app));
            // The size is passed twice, once for the surface and once for the layout, and the two
            // must agree: Picture never asks the canvas for its size, and it picks portrait or
            // landscape by comparing h with w.
            Jpeg(Path.Combine(pics, app.Key + "_p1.jpg"), 480, 720, c => Picture(c, app, 480, 720, 0));
            Jpeg(Path.Combine(pics, app.Key + "_l1.jpg"), 720, 480, c => Picture(c, app, 720, 480, 0));
        }
        // The first app has a second portrait picture with its own weight.
        Jpeg(Path.Combine(pics, Apps[0].Key + "_p2.jpg"), 480, 720, c => Picture(c, Apps[0], 480, 720, 1));
        Render(Path.Combine(icons, "icon_gift.png"), 192, 192, GenericGiftIcon);
    }

    /// <summary>
    /// JPEG has no transparency, so the draw callback has to cover the whole surface; Picture does
    /// so with its full-size sky rectangle.
    /// </summary>
    private static void Jpeg(string path, int w, int h, Action<SKCanvas> draw)
    {
        using var surface = NewSurface(w, h);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, 88);
        // Program creates only the Sprites and Audio folders, so the sample folders are made here.
        // The inner using closes the file before it is reported as written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var fs = File.Create(path)) data.SaveTo(fs);
        Program.Written(path, w, h);
    }

    // ----- game-side pictures -----

    /// <summary>A round sticker with a scalloped rim and a word across it.</summary>
    private static void Tag(string path, string word, SKColor light, SKColor dark) => Render(path, 160, 160, c =>
    {
        var pts = new List<SKPoint>();
        // Even points lie 72 from the centre and odd ones 64, so 32 points give 16 scallops once
        // SmoothClosed rounds them. The rim reaches 80 + 72 = 152 of the 160 pixels, which leaves
        // room for the outline and the shadow.
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.PI * 2 / 32;
            float r = i % 2 == 0 ? 72 : 64;
            pts.Add(new SKPoint(80 + MathF.Cos(a) * r, 80 + MathF.Sin(a) * r));
        }
        using var star = SmoothClosed(pts, 0.6f);
        SoftShadow(c, star, 0, 4, 4, new SKColor(40, 10, 30, 110));
        using (var f = FillShader(Radial(new SKPoint(70, 60), 90, Shade(light, 0.25f), dark))) c.DrawPath(star, f);
        using (var o = Stroke(Shade(dark, -0.35f), 4)) c.DrawPath(star, o);
        using (var ring = Stroke(new SKColor(255, 255, 255, 150), 3)) c.DrawCircle(80, 80, 52, ring);
        c.Save();
        // The tilt turns about the sticker's centre and affects only the word, since the rim and
        // ring are already drawn.
        c.RotateDegrees(-14, 80, 80);
        // Words of more than three letters get the smaller size so that they fit the sticker: FREE
        // is drawn at 40, HOT and NEW at 46. The y offset of 0.36 of the size centres the
        // capitals, giving 94.4 for FREE.
        float size = word.Length > 3 ? 40 : 46;
        FancyText(c, word, size, 80, 80 + size * 0.36f, SKColors.White, Hex("#FFF1C2"), Shade(dark, -0.45f), 4f, 2f);
        c.Restore();
    });

    /// <summary>What a promotion picture shows until the real one is in place.</summary>
    private static void Placeholder(SKCanvas c)
    {
        using var card = RoundRect(0, 0, 240, 360, 24);
        using (var f = FillShader(VGrad(0, 360, Hex("#DCE8FF"), Hex("#B9CCF5")))) c.DrawPath(card, f);
        // A fade of 0.35 leaves out the box's shadow and outlines, so only pale shapes show on the
        // card.
        GiftBox(c, 120, 170, 56, 0.35f);
    }

    /// <summary>The white rounded tile the gift icon sits on.</summary>
    private static void GiftFrame(SKCanvas c)
    {
        using var tile = RoundRect(10, 8, 140, 140, 34);
        SoftShadow(c, tile, 0, 5, 5, new SKColor(30, 10, 50, 120));
        using (var f = FillShader(VGrad(8, 148, Hex("#FFFFFF"), Hex("#FCEFD9")))) c.DrawPath(tile, f);
        using (var o = Stroke(Hex("#FFC93C"), 5)) c.DrawPath(tile, o);
    }

    /// <summary>A wrapped present with a bow; <paramref name="fade"/> below 1 draws it faintly.</summary>
    private static void GiftBox(SKCanvas c, float cx, float cy, float s, float fade = 1f)
    {
        // Scales an opacity by fade and clamps it before the cast to byte. With fade 0.35, A(1) is
        // 89.
        byte A(float a) => (byte)Math.Clamp(a * fade * 255, 0, 255);
        var red = Hex("#E8434B");
        var gold = Hex("#FFC93C");
        // All measures are multiples of s, half the box's width. The box spans cy - 0.35s to cy +
        // 0.95s, and the wider lid ends at cy - 0.28s, overlapping the box so that no gap shows
        // between them.
        using var box = RoundRect(cx - s, cy - s * 0.35f, s * 2, s * 1.3f, s * 0.14f);
        using var lid = RoundRect(cx - s * 1.12f, cy - s * 0.7f, s * 2.24f, s * 0.42f, s * 0.12f);
        if (fade >= 1f) SoftShadow(c, box, 0, s * 0.08f, s * 0.08f, new SKColor(40, 10, 30, 90));
        using (var f = FillShader(VGrad(cy - s * 0.35f, cy + s, Shade(red, 0.15f).WithAlpha(A(1)), Shade(red, -0.2f).WithAlpha(A(1))))) c.DrawPath(box, f);
        using (var f = Fill(Shade(red, 0.1f).WithAlpha(A(1)))) c.DrawPath(lid, f);
        using (var ribbon = Fill(gold.WithAlpha(A(1))))
        {
            // The vertical band starts at the lid's top and ends at cy + 0.95s, exactly the bottom
            // of the box. Changing the box's height means changing the 1.65 here too.
            c.DrawRect(cx - s * 0.18f, cy - s * 0.7f, s * 0.36f, s * 1.65f, ribbon);
            using var left = Oval(cx - s * 0.42f, cy - s * 0.86f, s * 0.4f, s * 0.22f);
            using var right = Oval(cx + s * 0.42f, cy - s * 0.86f, s * 0.4f, s * 0.22f);
            c.DrawPath(left, ribbon);
            c.DrawPath(right, ribbon);
            c.DrawCircle(cx, cy - s * 0.8f, s * 0.16f, ribbon);
        }
        // The outlines come last so that they stay visible over the ribbon. They are opaque, which
        // is why a faded box goes without them.
        if (fade >= 1f)
        {
            using var o = Stroke(Hex("#7A1E2A"), s * 0.06f);
            c.DrawPath(box, o);
            c.DrawPath(lid, o);
        }
    }

    // ----- the sample server's pictures -----

    private static void AppIcon(SKCanvas c, App app)
    {
        using var tile = RoundRect(6, 6, 180, 180, 42);
        c.Save();
        // Everything up to Restore is cut to the rounded tile, because the sky, ground oval and
        // gloss are drawn larger than it or with square corners. The last argument turns on
        // antialiasing for the clipped edge.
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        using (var f = FillShader(VGrad(6, 186, Shade(app.Sky, 0.12f), Shade(app.Sky, -0.25f)))) c.DrawRect(0, 0, 192, 192, f);
        using (var g = Fill(app.Ground.WithAlpha(0.55f))) c.DrawOval(new SKRect(-40, 140, 232, 240), g);
        app.Emblem(c, 96, 104, 1.0f);
        // Drawn after the emblem, so the fading highlight lies over it as well as over the sky.
        using (var gloss = FillShader(VGrad(6, 80, new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)))) c.DrawRect(6, 6, 180, 74, gloss);
        c.Restore();
        // Stroked after Restore, since the clip would otherwise cut away the outer half of the
        // 4-pixel line.
        using var o = Stroke(Shade(app.Sky, -0.45f), 4);
        c.DrawPath(tile, o);
    }

    private static void GenericGiftIcon(SKCanvas c)
    {
        using var tile = RoundRect(6, 6, 180, 180, 42);
        using (var f = FillShader(VGrad(6, 186, Hex("#8E6CF0"), Hex("#4B2FA8")))) c.DrawPath(tile, f);
        // The seed is a constant, and each dot takes x, y and radius from the generator in that
        // order. An extra draw in between would shift all the later dots.
        var rng = new Rng(9);
        using (var dot = Fill(new SKColor(255, 255, 255, 150)))
            for (int i = 0; i < 14; i++) c.DrawCircle(rng.Range(20, 172), rng.Range(20, 120), rng.Range(1.5f, 3.5f), dot);
        GiftBox(c, 96, 112, 46);
        using var o = Stroke(Hex("#2E1A6E"), 4);
        c.DrawPath(tile, o);
    }

    /// <summary>A store picture: sky, ground, the app's emblem large, its title, a tagline and a play button.</summary>
    private static void Picture(SKCanvas c, App app, int w, int h, int variant)
    {
        bool portrait = h > w;
        // Builds the seed from the characters of Key, as string.GetHashCode differs from one
        // process to the next in modern .NET and would move the stars on each run. Adding 977 per
        // variant gives the second picture its own stars.
        ulong seed = 17;
        foreach (char ch in app.Key) seed = seed * 31 + ch;
        var rng = new Rng(seed + (ulong)variant * 977);
        // Variant 1 also darkens the sky by a quarter, shifts the wave of the ground and swaps the
        // tagline.
        var sky = variant == 0 ? app.Sky : Shade(app.Sky, -0.25f);
        using (var f = FillShader(VGrad(0, h, Shade(sky, 0.18f), Shade(sky, -0.2f)))) c.DrawRect(0, 0, w, h, f);
        using (var star = Fill(new SKColor(255, 255, 255, 120)))
            for (int i = 0; i < 40; i++) c.DrawCircle(rng.Range(0, w), rng.Range(0, h * 0.6f), rng.Range(1, 3.2f), star);
        // Rolling ground.
        float groundY = portrait ? h * 0.66f : h * 0.72f;
        // The hills are sampled every 40 pixels. Both widths in use, 480 and 720, are multiples of
        // 40, so the last sample lands on the right edge; with a width of 500 it would stop at 480
        // and the sky would show in the corner.
        using (var ground = new SKPath())
        {
            ground.MoveTo(0, groundY);
            for (int x = 0; x <= w; x += 40) ground.LineTo(x, groundY + MathF.Sin(x * 0.012f + variant) * 18);
            ground.LineTo(w, h);
            ground.LineTo(0, h);
            ground.Close();
            // The wave rises at most 18 above groundY, so a gradient starting 20 above it covers
            // the crests.
            using var gf = FillShader(VGrad(groundY - 20, h, app.Ground, Shade(app.Ground, -0.3f)));
            c.DrawPath(ground, gf);
        }
        // Sun burst behind the emblem.
        float ex = portrait ? w / 2f : w * 0.3f;
        // In landscape the emblem takes the left side, at 0.3 of the width, and the words and
        // button the right, at 0.7. In portrait they share the centre line and stack from top to
        // bottom.
        float ey = portrait ? h * 0.44f : h * 0.5f;
        float scale = portrait ? 2.1f : 1.9f;
        using (var glow = FillShader(Radial(new SKPoint(ex, ey), 150 * scale / 2, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0))))
            c.DrawCircle(ex, ey, 150 * scale / 2, glow);
        app.Emblem(c, ex, ey, scale);

        // Title, tagline and the button.
        float tx = portrait ? w / 2f : w * 0.7f;
        float titleY = portrait ? 96 : 150;
        float titleSize = portrait ? 64 : 60;
        if (!portrait)
        {
            // The panel runs from y 70 to 390 on the 480-high picture. The button below ends at
            // 381.6 and its lip at 387.6, so both stay inside.
            using var words = RoundRect(w * 0.48f, 70, w * 0.46f, 320, 30);
            using var back = Fill(new SKColor(255, 255, 255, 60));
            c.DrawPath(words, back);
        }
        var parts = app.Title.Split(' ');
        if (!portrait && parts.Length == 2)
        {
            FancyText(c, parts[0], titleSize, tx, titleY, SKColors.White, Hex("#FFF1C2"), Shade(app.Sky, -0.55f), 5);
            FancyText(c, parts[1], titleSize, tx, titleY + titleSize * 0.95f, SKColors.White, Hex("#FFF1C2"), Shade(app.Sky, -0.55f), 5);
            // Moves titleY to the second line so that the tagline clears it: 150 + 57 = 207, and
            // the tagline then goes at 263. A title that is not exactly two words stays on one
            // line and leaves titleY alone.
            titleY += titleSize * 0.95f;
        }
        else FancyText(c, app.Title, titleSize, tx, titleY, SKColors.White, Hex("#FFF1C2"), Shade(app.Sky, -0.55f), 5);
        float tagY = portrait ? 150 : titleY + 56;
        Text(c, variant == 0 ? app.Tagline : "New levels every week!", portrait ? 28 : 26, tx, tagY, new SKColor(255, 255, 255, 235));

        float bw = portrait ? 300 : 260, bh = 84;
        float bx = tx - bw / 2, by = portrait ? h - 130 : h * 0.62f;
        using var btn = RoundRect(bx, by, bw, bh, bh / 2);
        SoftShadow(c, btn, 0, 6, 4, new SKColor(30, 10, 40, 120));
        // The lip is the button's own shape in a darker accent, moved down 6 and painted first, so
        // a strip of it shows below the face. Save and Restore keep the shift from reaching the
        // later drawing.
        using (var lip = Fill(Shade(app.Accent, -0.35f))) { c.Save(); c.Translate(0, 6); c.DrawPath(btn, lip); c.Restore(); }
        using (var bf = FillShader(VGrad(by, by + bh, Shade(app.Accent, 0.25f), app.Accent))) c.DrawPath(btn, bf);
        using (var bo = Stroke(Shade(app.Accent, -0.5f), 3)) c.DrawPath(btn, bo);
        FancyText(c, "PLAY FREE", 40, tx, by + bh / 2 + 14, SKColors.White, Hex("#FFF6E0"), Shade(app.Accent, -0.55f), 4, 2);
    }

    // ----- emblems, drawn around (cx, cy) at about 150 × s units -----

    private static void MoonBunny(SKCanvas c, float cx, float cy, float s)
    {
        var moon = Hex("#FFE27A");
        using (var f = FillShader(Radial(new SKPoint(cx - 14 * s, cy - 18 * s), 70 * s, Shade(moon, 0.3f), Hex("#E8B53C"))))
            c.DrawCircle(cx, cy, 58 * s, f);
        using (var crater = Fill(new SKColor(200, 140, 40, 90)))
        {
            c.DrawCircle(cx - 22 * s, cy + 14 * s, 11 * s, crater);
            c.DrawCircle(cx + 24 * s, cy - 20 * s, 8 * s, crater);
            c.DrawCircle(cx + 18 * s, cy + 28 * s, 6 * s, crater);
        }
        // The bunny leaps in front of the moon.
        float bx = cx + 6 * s, by = cy + 10 * s;
        var white = Hex("#FFFFFF");
        var ink = Hex("#3A2E6E");
        using var body = Oval(bx, by, 26 * s, 20 * s);
        using var head = Oval(bx + 22 * s, by - 18 * s, 16 * s, 14 * s);
        using var ear1 = Oval(bx + 16 * s, by - 44 * s, 5.5f * s, 17 * s);
        using var ear2 = Oval(bx + 28 * s, by - 42 * s, 5.5f * s, 17 * s);
        using var tail = Oval(bx - 26 * s, by - 4 * s, 8 * s, 8 * s);
        // Shadows, fills and outlines each go over all the parts before the next pass starts.
        // Drawing one part completely at a time would drop its shadow onto the parts already
        // painted.
        foreach (var p in new[] { ear1, ear2, body, head, tail }) SoftShadow(c, p, 0, 3 * s, 2 * s, new SKColor(30, 20, 60, 70));
        using (var f = Fill(white)) foreach (var p in new[] { ear1, ear2, body, head, tail }) c.DrawPath(p, f);
        using (var o = Stroke(ink, 2.4f * s)) foreach (var p in new[] { ear1, ear2, body, head, tail }) c.DrawPath(p, o);
        using (var pink = Fill(Hex("#FF9BB8")))
        {
            // The inner ear is centred on bx + 16s, the same x as ear1, so it must move together
            // with that oval.
            c.DrawOval(new SKRect(bx + 13.5f * s, by - 56 * s, bx + 18.5f * s, by - 34 * s), pink);
            c.DrawCircle(bx + 33 * s, by - 14 * s, 3 * s, pink);
        }
        using (var eye = Fill(ink)) c.DrawCircle(bx + 27 * s, by - 21 * s, 2.8f * s, eye);
        // Motion lines.
        using var line = Stroke(new SKColor(255, 255, 255, 170), 3 * s);
        for (int i = 0; i < 3; i++) c.DrawLine(bx - 60 * s, by - 14 * s + i * 12 * s, bx - 36 * s, by - 14 * s + i * 12 * s, line);
    }

    private static void Balloon(SKCanvas c, float cx, float cy, float s)
    {
        var red = Hex("#FF6B5B");
        using var ball = Oval(cx, cy - 18 * s, 46 * s, 52 * s);
        SoftShadow(c, ball, 0, 4 * s, 3 * s, new SKColor(20, 40, 80, 80));
        using (var f = FillShader(Radial(new SKPoint(cx - 16 * s, cy - 40 * s), 70 * s, Shade(red, 0.35f), Shade(red, -0.2f)))) c.DrawPath(ball, f);
        using (var stripe = Fill(new SKColor(255, 255, 255, 200)))
        {
            // The stripe has the same centre and height as the ball, so it meets the rim at top
            // and bottom. The outline is stroked afterwards to cover those ends.
            c.DrawOval(new SKRect(cx - 14 * s, cy - 70 * s, cx + 14 * s, cy + 34 * s), stripe);
        }
        using (var o = Stroke(Hex("#8A2A22"), 2.5f * s)) c.DrawPath(ball, o);
        using (var rope = Stroke(Hex("#6B4A2A"), 2 * s))
        {
            // The ropes start at the ball's lower edge and end 2s below the basket's top, where
            // the basket, painted later, hides their ends.
            c.DrawLine(cx - 20 * s, cy + 28 * s, cx - 12 * s, cy + 46 * s, rope);
            c.DrawLine(cx + 20 * s, cy + 28 * s, cx + 12 * s, cy + 46 * s, rope);
        }
        using var basket = RoundRect(cx - 15 * s, cy + 44 * s, 30 * s, 20 * s, 4 * s);
        using (var f = Fill(Hex("#C98A4B"))) c.DrawPath(basket, f);
        using (var o = Stroke(Hex("#6B4A2A"), 2 * s)) c.DrawPath(basket, o);
        // A fishing line down to a star.
        using (var line = Stroke(new SKColor(255, 255, 255, 220), 1.8f * s))
        {
            // The line starts just inside the basket, rises outwards and then drops to cy + 56s.
            // The star's upper tip is at cy + 54s, so the star, drawn last, covers the line's end.
            c.DrawLine(cx + 14 * s, cy + 46 * s, cx + 44 * s, cy + 20 * s, line);
            c.DrawLine(cx + 44 * s, cy + 20 * s, cx + 44 * s, cy + 56 * s, line);
        }
        Star(c, cx + 44 * s, cy + 66 * s, 12 * s, Hex("#FFD34D"));
    }

    private static void Sprout(SKCanvas c, float cx, float cy, float s)
    {
        // A flower pot of blocks with blocky leaves and flowers.
        float px = 9 * s;
        // Draws one cell of a grid centred on (cx, cy), with gy growing downwards. Each block is
        // one unit smaller than its cell, so the gap stays one unit at any scale: at scale 2 the
        // cell is 18 and the block 17.
        void Block(float gx, float gy, SKColor col)
        {
            using var r = RoundRect(cx + gx * px - px / 2, cy + gy * px - px / 2, px - 1, px - 1, 1.5f * s);
            using var f = Fill(col);
            c.DrawPath(r, f);
        }
        var pot = Hex("#D9733A");
        for (int y = 3; y <= 6; y++)
            for (int x = -3 + (y - 3) / 2; x <= 3 - (y - 3) / 2; x++) Block(x, y, y == 3 ? Shade(pot, 0.2f) : pot);
        var stem = Hex("#2E8B3E");
        for (int y = -3; y <= 2; y++) Block(0, y, stem);
        var leaf = Hex("#5ED16B");
        foreach (var (x, y) in new[] { (-1, 0), (-2, -1), (1, -1), (2, -2), (-1, -2) }) Block(x, y, leaf);
        var petal = Hex("#FF6FA8");
        foreach (var (x, y) in new[] { (0, -5), (-1, -4), (1, -4), (0, -3 - 1 + 0) }) Block(x, y, petal);
        Block(0, -4, Hex("#FFD34D"));
        foreach (var (x, y) in new[] { (-4, -3), (4, -1) })
        {
            Block(x, y, Hex("#FFFFFF"));
            Block(x, y - 1, Hex("#9BE7FF"));
        }
    }

    private static void Tower(SKCanvas c, float cx, float cy, float s)
    {
        var colors = new[] { Hex("#2D6CDF"), Hex("#FFC93C"), Hex("#E8434B"), Hex("#5ED16B"), Hex("#8E6CF0") };
        for (int i = 0; i < 5; i++)
        {
            float bw = (58 - i * 6) * s, bh = 18 * s;
            float by = cy + 52 * s - i * (bh + 2 * s);
            float bx = cx - bw / 2 + (i % 2 == 0 ? -3 : 4) * s;
            using var block = RoundRect(bx, by - bh, bw, bh, 4 * s);
            SoftShadow(c, block, 0, 2 * s, 2 * s, new SKColor(40, 20, 10, 70));
            using (var f = FillShader(VGrad(by - bh, by, Shade(colors[i], 0.25f), colors[i]))) c.DrawPath(block, f);
            using (var o = Stroke(Shade(colors[i], -0.45f), 2 * s)) c.DrawPath(block, o);
        }
        Star(c, cx + 4 * s, cy - 50 * s, 14 * s, Hex("#FFFFFF"));
    }

    private static void Star(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        var pts = new SKPoint[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        using var p = Polygon(pts);
        using (var f = Fill(col)) c.DrawPath(p, f);
        using (var o = Stroke(Shade(col, -0.45f), Math.Max(1.5f, r * 0.12f))) c.DrawPath(p, o);
    }
}
