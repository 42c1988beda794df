/*
 * Builds the game's sprites, icons and backdrops in code: each public method creates a Raster,
 * paints shapes on it from back to front and returns it. A shape is a function from a pixel
 * position to a distance that is negative inside, so Union, Subtract and Intersect can combine
 * shapes with each other and with bare lambdas. Y grows downwards, and later paint covers earlier
 * paint, so the order of the calls is the layering. Many methods place their points on a fixed
 * design grid and multiply them by s, the ratio of the requested size to that grid. The class
 * keeps no changing state; variety between ids comes from Palette.Hash and Palette.FromName.
 */
using System.Numerics;
using Engine;
using static Game.Art.Shapes;

namespace Game.Art;

/// <summary>
/// Every picture of the game, drawn with <see cref="Raster"/> in one style: flat colours lit from the top,
/// a dark ink outline, round corners.
/// </summary>
public static class Painter
{
    /// <summary>
    /// Outline width in pixels. Glyph multiplies it by its scale, while Currency, Icon and the
    /// battle pictures pass it as it is, so there the outline takes a larger share of a smaller
    /// picture.
    /// </summary>
    const float Line = 3f;
    static Color Ink => Palette.Ink;

    /// <summary>
    /// Gives the top light: 25% lighter at row top, 15% darker at row bottom. Both are pixel rows
    /// of the raster, not offsets within the shape, so they have to follow the shape when it is
    /// moved or resized.
    /// </summary>
    static Func<Vector2, Color> Lit(Color c, float top, float bottom) => Raster.Vertical(Palette.Lighten(c, 0.25f), Palette.Darken(c, 0.15f), top, bottom);

    static Vector2 V(float x, float y) => new(x, y);

    // ---------- generic ----------

    public static Raster Plain(int n = 64)
    {
        var r = new Raster(n, n);
        // Fill hands back a Raster, which is why the call can be returned directly.
        return r.Fill(RoundRect(V(2, 2), V(n - 2, n - 2), n * 0.18f), Color.white);
    }

    /// <summary>Loud on purpose: a missing picture must be noticed.</summary>
    public static Raster Placeholder(int n = 64)
    {
        var r = new Raster(n, n);
        var magenta = new Color(1f, 0f, 0.85f);
        // Checkerboard of 8 pixel cells, coloured by the parity of column plus row: (20, 4) gives
        // 2 + 0, even, so magenta, while (12, 4) gives 1 + 0, odd, so black.
        r.Fill(RoundRect(V(1, 1), V(n - 1, n - 1), 4), p => (((int)(p.X / 8) + (int)(p.Y / 8)) & 1) == 0 ? magenta : Color.black);
        r.Stroke(RoundRect(V(3, 3), V(n - 3, n - 3), 4), Color.white, 2);
        // A question mark: hook and dot.
        r.Fill(Subtract(Ring(V(n / 2f, n * 0.38f), n * 0.16f, n * 0.08f), RoundRect(V(n * 0.2f, n * 0.38f), V(n / 2f, n * 0.6f), 0)), Color.white);
        // The stem starts at 0.54n, which is the hook's centre 0.38n plus its radius 0.16n, so it
        // meets the hook at its lowest point.
        r.Fill(Capsule(V(n / 2f, n * 0.54f), V(n / 2f, n * 0.62f), n * 0.04f), Color.white);
        r.Fill(Circle(V(n / 2f, n * 0.76f), n * 0.05f), Color.white);
        return r;
    }

    // ---------- small glyphs (rich text and HUD) ----------

    public static Raster Glyph(string kind, int n = 64)
    {
        var r = new Raster(n, n);
        var c = V(n / 2f, n / 2f);
        // All coordinates below are laid out on a 64 by 64 grid; n = 32 gives s = 0.5 and halves
        // them together with the outline.
        float s = n / 64f;
        switch (kind)
        {
            case "hp":
            case "heart":
            {
                // Two circles make the lobes and a triangle the point. The circles reach from x =
                // 9 to x = 55, just past the triangle's 10 to 54, so the sides run on without a
                // step. The parts are merged before outlining because separate outlines would
                // leave ink across the middle.
                var heart = Union(Circle(V(22 * s, 24 * s), 13 * s), Circle(V(42 * s, 24 * s), 13 * s), Polygon(V(10 * s, 30 * s), V(54 * s, 30 * s), V(32 * s, 56 * s)));
                r.FillOutlined(heart, Lit(Palette.Hp, 10 * s, 56 * s), Ink, Line * s);
                r.Fill(Circle(V(22 * s, 21 * s), 4 * s), new Color(1, 1, 1, 0.7f));
                break;
            }
            case "power":
            {
                var fist = Union(RoundRect(V(14 * s, 22 * s), V(50 * s, 50 * s), 8 * s), RoundRect(V(10 * s, 14 * s), V(22 * s, 36 * s), 5 * s));
                r.FillOutlined(fist, Lit(Palette.Power, 14 * s, 50 * s), Ink, Line * s);
                // Three ink lines at x = 24, 33 and 42 split the block into four fingers.
                for (int i = 0; i < 3; i++) r.Fill(Capsule(V((24 + i * 9) * s, 24 * s), V((24 + i * 9) * s, 32 * s), 1.2f * s), Ink);
                break;
            }
            case "ability_up":
            case "arrow_up":
            {
                var arrow = Union(Polygon(V(32 * s, 6 * s), V(56 * s, 32 * s), V(8 * s, 32 * s)), RoundRect(V(22 * s, 28 * s), V(42 * s, 58 * s), 3 * s));
                // Both names share the arrow shape; only the colour tells them apart.
                r.FillOutlined(arrow, Lit(kind == "ability_up" ? Palette.UiGreen : Palette.Ui, 6 * s, 58 * s), Ink, Line * s);
                break;
            }
            case "arrow_right":
            {
                var arrow = Union(Polygon(V(58 * s, 32 * s), V(32 * s, 8 * s), V(32 * s, 56 * s)), RoundRect(V(6 * s, 22 * s), V(36 * s, 42 * s), 3 * s));
                r.FillOutlined(arrow, Lit(Palette.Ui, 8 * s, 56 * s), Ink, Line * s);
                break;
            }
            case "clock":
                r.FillOutlined(Circle(c, 26 * s), Lit(Palette.Paper, 6 * s, 58 * s), Ink, Line * s);
                r.Fill(Capsule(c, V(32 * s, 16 * s), 2.5f * s), Ink);
                r.Fill(Capsule(c, V(44 * s, 36 * s), 2.5f * s), Ink);
                // The hub comes after both hands so that it covers the spot where they meet.
                r.Fill(Circle(c, 3.5f * s), Palette.Hp);
                break;
            case "gem":
                Gem(r, c, 26 * s, Palette.Diamond, 0);
                break;
            case "movie":
            {
                r.FillOutlined(RoundRect(V(6 * s, 14 * s), V(58 * s, 50 * s), 8 * s), Lit(Palette.Ui, 14 * s, 50 * s), Ink, Line * s);
                r.Fill(Polygon(V(26 * s, 22 * s), V(44 * s, 32 * s), V(26 * s, 42 * s)), Color.white);
                break;
            }
            case "skip":
            {
                // The triangles overlap between x = 28 and x = 30 and the bar begins at x = 50,
                // where the second tip ends, so the union is one connected shape with a single
                // outline.
                var tri = Union(Polygon(V(8 * s, 14 * s), V(30 * s, 32 * s), V(8 * s, 50 * s)), Polygon(V(28 * s, 14 * s), V(50 * s, 32 * s), V(28 * s, 50 * s)), RoundRect(V(50 * s, 14 * s), V(57 * s, 50 * s), 2 * s));
                r.FillOutlined(tri, Lit(Palette.Coin, 14 * s, 50 * s), Ink, Line * s);
                break;
            }
            default:
                // An unknown or null kind ends here and yields the loud placeholder instead of an
                // exception; the raster begun above is dropped.
                return Placeholder(n);
        }
        return r;
    }

    /// <summary>
    /// Paints onto a raster that already holds a picture, so it has to be called after the thing it
    /// marks. The mark reaches about 0.65 of size above c and 0.66 below it, so it is roughly 1.3
    /// times size tall and centred on c.
    /// </summary>
    static void QuestionMark(Raster r, Vector2 c, float size)
    {
        // The square corner box removes the lower left quarter of the ring, leaving the open curve
        // of the hook. Its right side is at c.X, where the stem takes over.
        var hook = Subtract(Ring(c + V(0, -size * 0.3f), size * 0.35f, size * 0.18f), RoundRect(c + V(-size, -size * 0.3f), c + V(0, size * 0.2f), 0));
        // Starts at 0.05 of size, which is the ring's centre -0.3 plus its radius 0.35, so hook
        // and stem join under one outline.
        var stem = Capsule(c + V(0, size * 0.05f), c + V(0, size * 0.25f), size * 0.09f);
        var dot = Circle(c + V(0, size * 0.55f), size * 0.11f);
        r.FillOutlined(Union(hook, stem, dot), Color.white, Ink, 2f);
    }

    /// <summary>The first screen: sky, far ridges and the summit.</summary>
    public static Raster LaunchBackground(int w = 540, int h = 960)
    {
        var r = new Raster(w, h);
        // A shape that is -1 everywhere counts as inside at each pixel, so this paints the whole
        // raster. The sky gradient ends at three quarters of the height.
        r.Fill(_ => -1f, Raster.Vertical(new Color(0.25f, 0.45f, 0.9f), new Color(1f, 0.8f, 0.6f), 0, h * 0.75f));
        // Five pale discs in fixed pixels, laid out for the default width: x runs 60, 170, 280,
        // 390, 500, y alternates between 120 and 180, and the radii go 28, 38, 48, 28, 38.
        for (int i = 0; i < 5; i++) r.Fill(Circle(V(60 + i * 110, 120 + (i % 2) * 60), 28 + (i % 3) * 10), new Color(1, 1, 1, 0.5f));
        // The far layer has to be drawn before the summit layer, which overlaps its lower part.
        r.Draw(Mountain(2, w, h / 2), 0, h / 2);
        // Writing h - h / 3 makes the layer end exactly on the bottom row even when h does not
        // divide by three: for h = 100 the layer is 33 tall and starts at 67, whereas 2 * h / 3
        // would start it at 66.
        r.Draw(Mountain(0, w, h / 3), 0, h - h / 3);
        return r;
    }

    /// <summary>
    /// Shared by Glyph, Currency and WeaponIcon. It draws into the caller's raster at any centre
    /// and radius, so a gem can sit on top of a frame that is already painted.
    /// </summary>
    static void Gem(Raster r, Vector2 c, float rad, Color col, int cut)
    {
        // Cuts 1, 2 and 3 are a hexagon, a rhombus and an octagon; 0 and any other number fall to
        // the flat-topped gem with a point at the bottom.
        var outer = cut switch
        {
            1 => RegularPolygon(c, 6, rad, -90),
            2 => Polygon(c + V(0, -rad), c + V(rad, 0), c + V(0, rad), c + V(-rad, 0)),
            3 => RegularPolygon(c, 8, rad, -90),
            _ => Polygon(c + V(-rad * 0.6f, -rad * 0.75f), c + V(rad * 0.6f, -rad * 0.75f), c + V(rad, -rad * 0.2f), c + V(0, rad), c + V(-rad, -rad * 0.2f)),
        };
        // The outline follows the radius: at 26, the radius Glyph uses for n = 64, it is exactly
        // Line, and at 13 it is half of that, which matches the scaling of the other glyphs.
        r.FillOutlined(outer, Lit(col, c.Y - rad, c.Y + rad), Ink, Line * rad / 26f);
        // One inner facet serves all the cuts. Its upper corners lie at 0.35 across and 0.55 up, a
        // sum of 0.9, so they stay inside even the rhombus, whose edge is where that sum reaches
        // 1.
        var facet = Polygon(c + V(-rad * 0.35f, -rad * 0.55f), c + V(rad * 0.35f, -rad * 0.55f), c + V(rad * 0.5f, -rad * 0.15f), c + V(0, rad * 0.55f), c + V(-rad * 0.5f, -rad * 0.15f));
        r.Fill(facet, Palette.Lighten(col, 0.35f));
        r.Fill(Circle(c + V(-rad * 0.25f, -rad * 0.35f), rad * 0.12f), new Color(1, 1, 1, 0.85f));
    }

    // ---------- resources ----------

    public static Raster Currency(string kind, int n = 96)
    {
        var r = new Raster(n, n);
        var c = V(n / 2f, n / 2f);
        // Leaves a margin of a tenth of the size on each side for the outline: with n = 96 the
        // radius is 38.4 and the margin 9.6.
        float rad = n * 0.4f;
        switch (kind)
        {
            case "coin":
                r.FillOutlined(Circle(c, rad), Lit(Palette.Coin, c.Y - rad, c.Y + rad), Ink, Line);
                r.Stroke(Circle(c, rad * 0.72f), Palette.Darken(Palette.Coin, 0.25f), 3);
                r.Fill(Star(c, 5, rad * 0.45f, rad * 0.2f), Palette.Lighten(Palette.Coin, 0.5f));
                break;
            case "diamond": Gem(r, c, rad, Palette.Diamond, 0); break;
            case "crystal": Gem(r, c, rad, Palette.Crystal, 1); break;
            case "stamina":
            {
                // The points go once round the edge of the bolt. The two near the centre, at -0.05
                // and +0.05 of the radius, form the jog, so changing their order would make the
                // outline cross itself.
                var bolt = Polygon(c + V(rad * 0.2f, -rad), c + V(-rad * 0.6f, rad * 0.1f), c + V(-rad * 0.05f, rad * 0.1f), c + V(-rad * 0.25f, rad), c + V(rad * 0.6f, -rad * 0.15f), c + V(rad * 0.05f, -rad * 0.15f));
                r.FillOutlined(bolt, Lit(Palette.Stamina, c.Y - rad, c.Y + rad), Ink, Line);
                break;
            }
            // Reuses the heart glyph at this size, so the resource and the rich text symbol stay
            // the same picture.
            case "hp": return Glyph("hp", n);
            case "weaponpiece":
            case "randomweaponpiece":
            {
                // A puzzle piece: a square body with one knob on top and one on the right, merged
                // first so that no ink runs between knob and body.
                var piece = Union(RoundRect(c + V(-rad * 0.75f, -rad * 0.55f), c + V(rad * 0.55f, rad * 0.75f), rad * 0.15f),
                    Circle(c + V(-0.1f * rad, -rad * 0.62f), rad * 0.25f), Circle(c + V(rad * 0.62f, 0.1f * rad), rad * 0.25f));
                r.FillOutlined(piece, Lit(kind == "weaponpiece" ? Palette.Power : Palette.Rarity[4], c.Y - rad, c.Y + rad), Ink, Line);
                // The body spans -0.75 to 0.55 across and -0.55 to 0.75 down, so its middle is
                // (-0.1, 0.1) of the radius. The mark is centred there and not on c, which would
                // look off because of the knobs.
                if (kind == "randomweaponpiece") QuestionMark(r, c + V(-rad * 0.1f, rad * 0.1f), rad * 0.5f);
                break;
            }
            case "randomgem":
                // Takes the same rarity colour as the random weapon piece, so the two random
                // rewards read as a pair.
                Gem(r, c, rad, Palette.Rarity[4], 3);
                QuestionMark(r, c + V(0, rad * 0.05f), rad * 0.45f);
                break;
            case "gacha":
            {
                // A capsule toy: an upright pill, coloured cap over a clear base, with a shine.
                var pill = Capsule(c + V(0, -rad * 0.45f), c + V(0, rad * 0.45f), rad * 0.6f);
                // The colour is chosen per pixel: rows above c.Y get the cap colour, the rest the
                // clear base. One fill with one outline therefore shows two halves.
                r.FillOutlined(pill, p => p.Y < c.Y ? Palette.Lighten(Palette.Crystal, 0.1f) : new Color(0.85f, 0.95f, 1f), Ink, Line);
                // The lambda is negative within 2.5 pixels of c.Y, giving a band 5 pixels high
                // over the colour change. Intersecting it with the pill stops the band at the
                // pill's edge.
                r.Fill(Intersect(pill, p => MathF.Abs(p.Y - c.Y) - 2.5f), Ink);
                r.Fill(Capsule(c + V(-rad * 0.32f, -rad * 0.55f), c + V(-rad * 0.32f, -rad * 0.2f), rad * 0.08f), new Color(1, 1, 1, 0.7f));
                break;
            }
            case "trainingpack":
            {
                // A dumbbell: a bar with two plates.
                r.FillOutlined(RoundRect(c + V(-rad * 0.7f, -rad * 0.12f), c + V(rad * 0.7f, rad * 0.12f), rad * 0.05f), Lit(Palette.UiGray, c.Y - rad * 0.12f, c.Y + rad * 0.12f), Ink, Line);
                // Runs for -1 and +1 only, mirroring the plates. The bar is already drawn and ends
                // at 0.7 of the radius, inside the inner plate that covers 0.35 to 0.75, so its
                // ends stay hidden.
                for (int side = -1; side <= 1; side += 2)
                {
                    r.FillOutlined(RoundRect(c + V(side * rad * 0.55f - rad * 0.2f, -rad * 0.6f), c + V(side * rad * 0.55f + rad * 0.2f, rad * 0.6f), rad * 0.1f), Lit(Palette.Ui, c.Y - rad * 0.6f, c.Y + rad * 0.6f), Ink, Line);
                    r.FillOutlined(RoundRect(c + V(side * rad * 0.92f - rad * 0.1f, -rad * 0.38f), c + V(side * rad * 0.92f + rad * 0.1f, rad * 0.38f), rad * 0.06f), Lit(Palette.Ui, c.Y - rad * 0.38f, c.Y + rad * 0.38f), Ink, Line);
                }
                break;
            }
            case "pass":
            {
                // A gold ticket with a star.
                r.FillOutlined(RoundRect(c + V(-rad, -rad * 0.6f), c + V(rad, rad * 0.6f), rad * 0.15f), Lit(Palette.Coin, c.Y - rad * 0.6f, c.Y + rad * 0.6f), Ink, Line);
                r.Stroke(RoundRect(c + V(-rad * 0.8f, -rad * 0.42f), c + V(rad * 0.8f, rad * 0.42f), rad * 0.08f), Palette.Darken(Palette.Coin, 0.3f), 2);
                r.FillOutlined(Star(c, 5, rad * 0.34f, rad * 0.15f), Palette.Lighten(Palette.Coin, 0.6f), Ink, 1.5f);
                break;
            }
            case "noads":
            {
                // The ad film frame, struck through.
                r.FillOutlined(RoundRect(c + V(-rad * 0.8f, -rad * 0.55f), c + V(rad * 0.8f, rad * 0.55f), rad * 0.15f), Lit(Palette.UiGray, c.Y - rad * 0.55f, c.Y + rad * 0.55f), Ink, Line);
                r.Fill(Polygon(c + V(-rad * 0.2f, -rad * 0.3f), c + V(rad * 0.35f, 0), c + V(-rad * 0.2f, rad * 0.3f)), Color.white);
                // Drawn last so that the bar crosses both the frame and the play triangle.
                r.FillOutlined(Capsule(c + V(-rad * 0.85f, rad * 0.85f), c + V(rad * 0.85f, -rad * 0.85f), rad * 0.12f), Palette.Hp, Ink, 1.5f);
                break;
            }
            default: return Placeholder(n);
        }
        return r;
    }

    /// <summary>
    /// Unlike Currency, an unknown type gives no placeholder here: it becomes the green upward
    /// arrow, through the default arms of both switches. The two switches must keep the same cases,
    /// or disc and glyph would no longer match.
    /// </summary>
    public static Raster AbilityIcon(string type, int n = 96)
    {
        var r = new Raster(n, n);
        var col = type switch { "hp" => Palette.Hp, "power" => Palette.Power, _ => Palette.UiGreen };
        r.FillOutlined(Circle(r.center, n * 0.44f), Lit(Palette.Lighten(col, 0.55f), 4, n - 4), Ink, Line);
        var glyph = type switch { "hp" => Glyph("hp", n / 2), "power" => Glyph("power", n / 2), _ => Glyph("ability_up", n / 2) };
        // A glyph of half the size at an offset of a quarter sits in the middle: for n = 96 it is
        // 48 wide and starts at 24, with 24 left over on the other side.
        Blit(r, glyph, n / 4, n / 4);
        return r;
    }

    /// <summary>
    /// Changes dst in place; x and y are where the top left corner of src lands, so the caller does
    /// any centring.
    /// </summary>
    static void Blit(Raster dst, Raster src, int x, int y) => dst.Draw(src, x, y);

    // ---------- rarity and UI ----------

    public static Raster RarityFrame(int rarity, int n = 128, bool stars = true)
    {
        // Clamping keeps the lookup inside the six colours 0 to 5, so a rarity of 7 gets the
        // colour of 5. The star row further down counts with rarity itself.
        var col = Palette.Rarity[Math.Clamp(rarity, 0, 5)];
        var r = new Raster(n, n);
        r.FillOutlined(RoundRect(V(3, 3), V(n - 3, n - 3), 14), Lit(col, 3, n - 3), Ink, Line);
        // The pale plate starts 7 pixels further in than the frame, and what stays uncovered
        // around it is the coloured rim.
        r.Fill(RoundRect(V(10, 10), V(n - 10, n - 10), 9), Raster.Vertical(Palette.Lighten(col, 0.7f), Palette.Lighten(col, 0.45f), 10, n - 10));
        // Subtracting half of rarity - 1 centres the row at any count: three stars sit at -16, 0
        // and +16, two at -8 and +8. With a rarity of zero or less, or with stars off, the loop
        // does not run.
        for (int i = 0; i < (stars ? rarity : 0); i++) r.FillOutlined(Star(V(n / 2f + (i - (rarity - 1) / 2f) * 16, n - 12), 5, 7, 3), Palette.Coin, Ink, 1.5f);
        return r;
    }

    /// <summary>
    /// Same clamped colour as RarityFrame, but always one star, so here the colour alone tells the
    /// level.
    /// </summary>
    public static Raster RarityBadge(int rarity, int n = 64)
    {
        var col = Palette.Rarity[Math.Clamp(rarity, 0, 5)];
        var r = new Raster(n, n);
        r.FillOutlined(RegularPolygon(r.center, 6, n * 0.44f, -90), Lit(col, 4, n - 4), Ink, Line);
        r.Fill(Star(r.center, 5, n * 0.22f, n * 0.1f), Palette.Lighten(col, 0.6f));
        return r;
    }

    public static Raster Button(Color col, int w = 192, int h = 80)
    {
        var r = new Raster(w, h);
        // The dark slab goes down first and reaches h - 2, while the face ends at h - 10. The 8
        // pixels that stay visible below the face give the button its thickness.
        r.Fill(RoundRect(V(4, 10), V(w - 4, h - 2), 18), Palette.Darken(col, 0.45f));
        r.FillOutlined(RoundRect(V(4, 4), V(w - 4, h - 10), 18), Lit(col, 4, h - 10), Ink, Line);
        r.Fill(RoundRect(V(16, 10), V(w - 16, 22), 6), new Color(1, 1, 1, 0.35f));
        return r;
    }

    public static Raster Panel(Color fill, Color edge, int w = 256, int h = 256, float radius = 24)
    {
        var r = new Raster(w, h);
        r.FillOutlined(RoundRect(V(4, 4), V(w - 4, h - 4), radius), fill, Ink, Line);
        // The inner line lies 6 pixels further in than the outer edge, and its radius is 6
        // smaller, so both curves share a centre at each corner. A radius below 6 would turn this
        // one negative.
        r.Stroke(RoundRect(V(10, 10), V(w - 10, h - 10), radius - 6), edge, 3);
        return r;
    }

    public static Raster Badge(Color col, int n = 48)
    {
        var r = new Raster(n, n);
        r.FillOutlined(Circle(r.center, n * 0.42f), Lit(col, 2, n - 2), Ink, Line);
        r.Fill(Circle(r.center + V(-n * 0.12f, -n * 0.12f), n * 0.1f), new Color(1, 1, 1, 0.6f));
        return r;
    }

    public static Raster Icon(string kind, int n = 96)
    {
        var r = new Raster(n, n);
        var c = r.center;
        // Most positions here are offsets from the centre on a 96 by 96 grid, unlike Glyph, which
        // measures from the top left corner of a 64 grid.
        float s = n / 96f;
        switch (kind)
        {
            case "close":
                r.FillOutlined(Circle(c, 40 * s), Lit(Palette.Hp, 8, n - 8), Ink, Line);
                r.Fill(Union(Capsule(c + V(-16, -16) * s, c + V(16, 16) * s, 6 * s), Capsule(c + V(16, -16) * s, c + V(-16, 16) * s, 6 * s)), Color.white);
                break;
            case "check":
                r.FillOutlined(Circle(c, 40 * s), Lit(Palette.UiGreen, 8, n - 8), Ink, Line);
                r.Fill(Union(Capsule(c + V(-18, 0) * s, c + V(-4, 14) * s, 6 * s), Capsule(c + V(-4, 14) * s, c + V(20, -14) * s, 6 * s)), Color.white);
                break;
            case "lock":
                // The box removes the ring from 6 units above the centre downwards, leaving the
                // arch of the shackle. The body drawn next starts at that same height and covers
                // the cut ends.
                r.FillOutlined(Subtract(Ring(c + V(0, -10) * s, 18 * s, 9 * s), RoundRect(c + V(-30, -6) * s, c + V(30, 40) * s, 0)), Palette.UiGray, Ink, Line);
                r.FillOutlined(RoundRect(c + V(-28, -6) * s, c + V(28, 38) * s, 8 * s), Lit(Palette.Coin, c.Y, c.Y + 38 * s), Ink, Line);
                r.Fill(Circle(c + V(0, 14) * s, 6 * s), Ink);
                break;
            case "star_on":
            case "star_off":
                r.FillOutlined(Star(c + V(0, 4) * s, 5, 42 * s, 19 * s), Lit(kind == "star_on" ? Palette.Coin : Palette.UiGray, 4, n - 4), Ink, Line);
                break;
            case "new":
                r.FillOutlined(RoundRect(V(4, 24) * s, V(92, 72) * s, 20 * s), Lit(Palette.Hp, 24 * s, 72 * s), Ink, Line);
                r.Fill(Star(c, 8, 14 * s, 7 * s), Color.white);
                break;
            case "settings":
            {
                // An eight-pointed star behind a disc gives the teeth. Subtracting the small
                // circle leaves the hole unpainted, so whatever lies behind the icon shows through
                // it.
                var gear = Subtract(Union(Circle(c, 30 * s), Star(c, 8, 42 * s, 28 * s, 0)), Circle(c, 13 * s));
                r.FillOutlined(gear, Lit(Palette.UiGray, 4, n - 4), Ink, Line);
                break;
            }
            case "sound_on":
            case "sound_off":
            {
                // The box and the cone overlap between -18 and -14, which makes them one outline.
                var speaker = Union(RoundRect(c + V(-34, -12) * s, c + V(-14, 12) * s, 3 * s), Polygon(c + V(-18, -12) * s, c + V(6, -32) * s, c + V(6, 32) * s, c + V(-18, 12) * s));
                r.FillOutlined(speaker, Lit(Palette.Ui, 8, n - 8), Ink, Line);
                if (kind == "sound_on")
                {
                    // The lambda is negative to the right of c.X + 10 * s, so the intersection
                    // drops the part of the circle that would run through the speaker.
                    r.Stroke(Intersect(Circle(c + V(2, 0) * s, 22 * s), p => -(p.X - c.X - 10 * s)), Ink, 5 * s);
                    r.Stroke(Intersect(Circle(c + V(2, 0) * s, 36 * s), p => -(p.X - c.X - 14 * s)), Ink, 5 * s);
                }
                else r.Fill(Union(Capsule(c + V(16, -14) * s, c + V(40, 14) * s, 4 * s), Capsule(c + V(40, -14) * s, c + V(16, 14) * s, 4 * s)), Palette.Hp);
                break;
            }
            case "vibration_on":
            case "vibration_off":
                r.FillOutlined(RoundRect(c + V(-18, -36) * s, c + V(18, 36) * s, 8 * s), Lit(Palette.UiGray, 8, n - 8), Ink, Line);
                r.Fill(RoundRect(c + V(-12, -28) * s, c + V(12, 22) * s, 3 * s), Palette.Ui);
                // On shows a short bar at each side of the phone; off leaves those out and strikes
                // the phone through instead.
                if (kind == "vibration_on")
                    for (int side = -1; side <= 1; side += 2)
                        r.Fill(Capsule(c + V(side * 28, -14) * s, c + V(side * 28, 14) * s, 3 * s), Ink);
                else r.Fill(Capsule(c + V(-36, 36) * s, c + V(36, -36) * s, 4 * s), Palette.Hp);
                break;
            case "wifi":
                // Three waves of radius 16, 32 and 48 around the dot. The second shape is a wedge
                // that opens upwards from the dot: 20 units above it, it keeps points up to 0.9 *
                // 20 = 18 units to either side, so only the upper arcs remain.
                for (int i = 0; i < 3; i++)
                    r.Stroke(Intersect(Circle(c + V(0, 30) * s, (16 + i * 16) * s), p => MathF.Abs(p.X - c.X) - (p.Y - c.Y - 30 * s) * -0.9f), Ink, 7 * s);
                r.Fill(Circle(c + V(0, 30) * s, 7 * s), Ink);
                break;
            case "info":
                r.FillOutlined(Circle(c, 40 * s), Lit(Palette.Ui, 8, n - 8), Ink, Line);
                r.Fill(Circle(c + V(0, -20) * s, 7 * s), Color.white);
                r.Fill(Capsule(c + V(0, -4) * s, c + V(0, 24) * s, 6 * s), Color.white);
                break;
            case "give_up":
            {
                // A door with an arrow leading out of it: leave the battle.
                r.FillOutlined(RoundRect(c + V(-38, -40) * s, c + V(8, 40) * s, 4 * s), Lit(Palette.Lighten(Palette.Rock, 0.35f), 0, n), Ink, Line);
                r.Fill(RoundRect(c + V(-30, -32) * s, c + V(0, 40) * s, 2 * s), Palette.Darken(Palette.Rock, 0.45f));
                r.Fill(Circle(c + V(-6, 4) * s, 4 * s), Palette.Coin);
                // Starts inside the doorway at -10 and ends at 44, well past the frame's right
                // edge at 8. It must be drawn after the door for the way out to read.
                var arrow = Union(RoundRect(c + V(-10, -7) * s, c + V(22, 7) * s, 2 * s), Polygon(c + V(18, -22) * s, c + V(44, 0) * s, c + V(18, 22) * s));
                r.FillOutlined(arrow, Lit(Palette.Hp, c.Y - 22 * s, c.Y + 22 * s), Ink, Line);
                break;
            }
            case "finger":
            {
                var hand = Union(Capsule(c + V(0, -36) * s, c + V(0, 6) * s, 9 * s), RoundRect(c + V(-20, 0) * s, c + V(22, 42) * s, 12 * s));
                r.FillOutlined(hand, Lit(Palette.Skin, 0, n), Ink, Line);
                break;
            }
            default: return Placeholder(n);
        }
        return r;
    }

    /// <summary>
    /// With fill set, this is the green bar without an outline; otherwise it is the dark trough
    /// with one. In both, the corner radius is half the height of the shape (18 for the bar at h =
    /// 40), so the ends are full half circles.
    /// </summary>
    public static Raster Gauge(bool fill, int w = 256, int h = 40)
    {
        var r = new Raster(w, h);
        if (fill) r.Fill(RoundRect(V(2, 2), V(w - 2, h - 2), h / 2f - 2), Raster.Vertical(Palette.Lighten(Palette.UiGreen, 0.3f), Palette.Darken(Palette.UiGreen, 0.2f), 2, h - 2));
        else r.FillOutlined(RoundRect(V(3, 3), V(w - 3, h - 3), h / 2f - 3), new Color(0.2f, 0.18f, 0.28f), Ink, Line);
        return r;
    }

    public static Raster Tab(bool on, int w = 160, int h = 72)
    {
        var r = new Raster(w, h);
        // The deep button colours: tab captions are white.
        var col = on ? Palette.ButtonBlue : Palette.ButtonGray;
        // The shape runs 20 pixels past the bottom of the raster, as much as its corner radius.
        // The lower corners and the bottom outline therefore fall outside, and the tab meets what
        // is below it with straight, open sides.
        r.FillOutlined(RoundRect(V(4, 4), V(w - 4, h + 20), 20), Lit(col, 4, h), Ink, Line);
        return r;
    }

    /// <summary>
    /// Rarity changes only the two metal bands; wood, lock and shape are the same for every chest.
    /// Positions are on a 192 grid whose middle is x = 96.
    /// </summary>
    public static Raster Chest(int rarity, int n = 192)
    {
        var col = Palette.Rarity[Math.Clamp(rarity, 0, 5)];
        var wood = new Color(0.62f, 0.38f, 0.2f);
        var r = new Raster(n, n);
        float s = n / 192f;
        r.Fill(Ellipse(V(96, 170) * s, V(70, 12) * s), Palette.Shadow);
        r.FillOutlined(RoundRect(V(26, 86) * s, V(166, 168) * s, 10 * s), Lit(wood, 86 * s, 168 * s), Ink, Line);
        // The lid ends at 96 while the box starts at 86, so drawing it second lets it overlap the
        // front by 10 units.
        r.FillOutlined(RoundRect(V(20, 44) * s, V(172, 96) * s, 26 * s), Lit(Palette.Lighten(wood, 0.1f), 44 * s, 96 * s), Ink, Line);
        // The bands run from the top of the lid to the bottom of the box, at equal distances of 48
        // from the middle. They come after both parts and before the lock, which sits on the seam.
        foreach (float x in new[] { 48f, 144f })
            r.FillOutlined(RoundRect(V(x - 8, 44) * s, V(x + 8, 168) * s, 3 * s), Lit(col, 44 * s, 168 * s), Ink, 2);
        r.FillOutlined(RoundRect(V(82, 80) * s, V(110, 114) * s, 6 * s), Lit(Palette.Coin, 80 * s, 114 * s), Ink, Line);
        r.Fill(Circle(V(96, 94) * s, 4 * s), Ink);
        return r;
    }

    // ---------- battle ----------

    /// <summary>The avatar: a round hero with a headband. Poses: idle bob, kick, cast.</summary>
    public static Raster Avatar(string pose, int frame, int n = 200)
    {
        var r = new Raster(n, n);
        float s = n / 200f;
        // Idle alternates between 0 and 4 units on even and odd frames. Only the head, the top of
        // the body and the shoulders use it; feet, hands, hem and shadow stay put, so the hero
        // seems to breathe rather than hop.
        float bob = pose == "idle" ? (frame % 2 == 0 ? 0 : 4) : 0;
        var body = Palette.Ui;
        r.Fill(Ellipse(V(100, 188) * s, V(50, 8) * s), Palette.Shadow);
        // Legs
        if (pose == "kick")
        {
            // How far the kicking leg is stretched. On the grid the foot is at (134, 160) in frame
            // 0, at (164, 136) in frame 1, and back at (144, 152) in any later frame.
            float k = frame switch { 0 => 0.4f, 1 => 1f, _ => 0.6f };
            r.FillOutlined(Capsule(V(86, 150) * s, V(86, 182) * s, 11 * s), Lit(Palette.Ink, 150, 182), Ink, Line);
            r.FillOutlined(Capsule(V(114, 150) * s, V(114 + 50 * k, 176 - 40 * k) * s, 11 * s), Lit(Palette.Darken(body, 0.4f), 120, 182), Ink, Line);
        }
        else
        {
            r.FillOutlined(Capsule(V(84, 150) * s, V(82, 182) * s, 11 * s), Lit(Palette.Darken(body, 0.4f), 150, 182), Ink, Line);
            r.FillOutlined(Capsule(V(116, 150) * s, V(118, 182) * s, 11 * s), Lit(Palette.Darken(body, 0.4f), 150, 182), Ink, Line);
        }
        // Body
        r.FillOutlined(RoundRect(V(62, 96 + bob) * s, V(138, 162) * s, 24 * s), Lit(body, 96 * s, 162 * s), Ink, Line);
        // Arms
        if (pose == "cast")
        {
            // The hands rise by 14 units with each frame, from y = 92 in frame 0 to y = 64 in
            // frame 2. Nothing limits the frame number, so both the lift and the orb below keep
            // growing with it.
            float lift = 20 + frame * 14;
            r.FillOutlined(Capsule(V(68, 112) * s, V(40, 112 - lift) * s, 9 * s), Lit(Palette.Skin, 60, 120), Ink, Line);
            r.FillOutlined(Capsule(V(132, 112) * s, V(160, 112 - lift) * s, 9 * s), Lit(Palette.Skin, 60, 120), Ink, Line);
            // The orb is painted before the head, whose top is at 66 - 38 = 28. In frame 0 the orb
            // spans 22 to 38, so little more than its tip shows; in frame 2 its radius is 20 and
            // it stands out clearly.
            r.Fill(Circle(V(100, 30) * s, (8 + frame * 6) * s), new Color(1f, 0.95f, 0.5f, 0.8f));
        }
        else
        {
            r.FillOutlined(Capsule(V(66, 112 + bob) * s, V(54, 144) * s, 9 * s), Lit(Palette.Skin, 100, 150), Ink, Line);
            r.FillOutlined(Capsule(V(134, 112 + bob) * s, V(146, 144) * s, 9 * s), Lit(Palette.Skin, 100, 150), Ink, Line);
        }
        // Head
        var head = V(100, 66 + bob) * s;
        r.FillOutlined(Circle(head, 38 * s), Lit(Palette.Skin, head.Y - 38 * s, head.Y + 38 * s), Ink, Line);
        // Hair made by removing the same circle moved 14 units down: what is left is a crescent,
        // 14 units thick at the crown and thinning towards the sides.
        r.Fill(Subtract(Circle(head, 38 * s), Offset(Circle(head, 38 * s), V(0, 14) * s)), Palette.Darken(Palette.Ink, -0.2f));
        r.Fill(RoundRect(head + V(-38, -14) * s, head + V(38, -4) * s, 3 * s), Palette.Hp);
        r.Fill(Polygon(head + V(34, -14) * s, head + V(56, -22) * s, head + V(52, -4) * s), Palette.Hp);
        // True in the one frame where the leg is fully stretched, so the open mouth falls on the
        // moment of the hit.
        bool shout = pose == "kick" && frame == 1;
        r.Fill(Circle(head + V(-13, 6) * s, 5 * s), Ink);
        r.Fill(Circle(head + V(13, 6) * s, 5 * s), Ink);
        // Otherwise the mouth is a small circle limited to what lies more than 16 units below the
        // centre of the head, which leaves a smile.
        if (shout) r.Fill(Ellipse(head + V(0, 22) * s, V(9, 7) * s), Ink);
        else r.Stroke(Intersect(Circle(head + V(0, 14) * s, 10 * s), p => head.Y + 16 * s - p.Y), Ink, 3 * s);
        return r;
    }

    /// <summary>
    /// A monster. Its build (blob, skull, bat, golem) and colour come from its id, so every enemy kind looks
    /// different and stays the same between runs.
    /// </summary>
    public static Raster Enemy(string id, string pose, int frame, int n = 160)
    {
        uint h = Palette.Hash(id);
        int build = BuildOf(id, h);
        var col = Palette.FromName(id, 0.55f, 0.85f);
        var r = new Raster(n, n);
        float s = n / 160f;
        // Running alternates between 0 and 6 units. For the blob that means a height of 96 and
        // then 84, with the centre 3 units lower in the flat frame.
        float squash = pose == "run" ? (frame % 2 == 0 ? 0f : 6f) : 0f;
        // Shifts the monster sideways during an attack: 8 units back to wind up, then 10 and 18
        // forwards, and 4 for any later frame.
        float lean = pose == "attack" ? (frame switch { 0 => -8f, 1 => 10f, 2 => 18f, _ => 4f }) : 0f;
        bool dead = pose == "death";
        var eye = dead ? Ink : Color.white;
        // Placed at a fixed x of 80 and not at c, so the monster leans over its shadow instead of
        // dragging it along.
        r.Fill(Ellipse(V(80, 150) * s, V(44, 7) * s), Palette.Shadow);
        // Body, face, ring and star are all placed from c, so lean and squash move them together.
        // A new build should hang its parts on c as well, or the face will slide off it.
        var c = V(80 + lean, 92 + squash / 2) * s;
        switch (build)
        {
            case 0: // blob
                r.FillOutlined(Ellipse(c, V(52, 48 - squash) * s), Lit(col, c.Y - 48 * s, c.Y + 48 * s), Ink, Line);
                break;
            case 1: // skull-ish ghoul
                r.FillOutlined(Union(Circle(c + V(0, -8) * s, 42 * s), RoundRect(c + V(-26, 10) * s, c + V(26, 50 - squash) * s, 8 * s)), Lit(Palette.Lighten(col, 0.45f), c.Y - 50 * s, c.Y + 50 * s), Ink, Line);
                // Three teeth from 32 to 44. In the flat running frame the jaw ends at 50 - 6 =
                // 44, so they still just fit.
                for (int i = -1; i <= 1; i++) r.Fill(RoundRect(c + V(i * 12 - 4, 32) * s, c + V(i * 12 + 4, 44) * s, 2 * s), Ink);
                break;
            case 2: // bat
            {
                // Wing tips go from 34 units above c on even frames to 12 above on odd ones. The
                // pose plays no part, so the wings follow the frame number in every pose.
                float flap = frame % 2 == 0 ? -14 : 8;
                r.FillOutlined(Polygon(c + V(-20, -4) * s, c + V(-72, -20 + flap) * s, c + V(-58, 14) * s, c + V(-40, 6) * s, c + V(-26, 22) * s), Lit(Palette.Darken(col, 0.3f), c.Y - 30, c.Y + 30), Ink, Line);
                r.FillOutlined(Polygon(c + V(20, -4) * s, c + V(72, -20 + flap) * s, c + V(58, 14) * s, c + V(40, 6) * s, c + V(26, 22) * s), Lit(Palette.Darken(col, 0.3f), c.Y - 30, c.Y + 30), Ink, Line);
                // Drawn over the wings so that it hides their roots.
                r.FillOutlined(Circle(c, 32 * s), Lit(col, c.Y - 32 * s, c.Y + 32 * s), Ink, Line);
                r.FillOutlined(Union(Polygon(c + V(-26, -18) * s, c + V(-18, -44) * s, c + V(-8, -26) * s), Polygon(c + V(26, -18) * s, c + V(18, -44) * s, c + V(8, -26) * s)), col, Ink, Line);
                break;
            }
            default: // golem
                r.FillOutlined(RoundRect(c + V(-50, -40 + squash) * s, c + V(50, 50) * s, 14 * s), Lit(Palette.Lerp3(col, Palette.Rock), c.Y - 40 * s, c.Y + 50 * s), Ink, Line);
                r.FillOutlined(Capsule(c + V(-54, 0) * s, c + V(-60, 36) * s, 12 * s), Palette.Lerp3(col, Palette.Rock), Ink, Line);
                // Only the right arm follows the attack. In frame 2, with a lean of 18, the fist
                // is at (63.4, 18), raised; in frame 0, with a lean of -8, it hangs lower, at
                // (55.6, 44).
                r.FillOutlined(Capsule(c + V(54, 0) * s, c + V(58 + lean * 0.3f, 36 - lean) * s, 12 * s), Palette.Lerp3(col, Palette.Rock), Ink, Line);
                break;
        }
        // Face
        var eyeL = c + V(-16, -10) * s;
        var eyeR = c + V(16, -10) * s;
        if (dead)
        {
            foreach (var e in new[] { eyeL, eyeR })
                r.Fill(Union(Capsule(e + V(-6, -6) * s, e + V(6, 6) * s, 2.5f * s), Capsule(e + V(6, -6) * s, e + V(-6, 6) * s, 2.5f * s)), Ink);
        }
        else
        {
            // Charging widens the eyes as a warning, together with the yellow ring further down.
            float er = pose == "charge" ? 11 : 9;
            r.FillOutlined(Circle(eyeL, er * s), eye, Ink, 2);
            r.FillOutlined(Circle(eyeR, er * s), eye, Ink, 2);
            // Pupils sit slightly right of the middle, on the side the attack leans to.
            r.Fill(Circle(eyeL + V(2, 1) * s, 4 * s), Ink);
            r.Fill(Circle(eyeR + V(2, 1) * s, 4 * s), Ink);
        }
        // The mouth opens from frame 1 on, once the wind-up is over. Every other case, death
        // included, gets the flat line.
        if (pose == "attack" && frame >= 1) r.Fill(Ellipse(c + V(0, 16) * s, V(14, 10) * s), Palette.Darken(Palette.Hp, 0.3f));
        else r.Fill(Capsule(c + V(-10, 16) * s, c + V(10, 16) * s, 2.5f * s), Ink);
        if (pose == "charge") r.Stroke(Circle(c, 62 * s), new Color(1f, 0.9f, 0.3f, 0.8f), 5 * s);
        if (pose == "action") r.Fill(Star(c + V(0, -62) * s, 4, 14 * s, 5 * s), new Color(0.7f, 0.5f, 1f));
        return r;
    }

    /// <summary>
    /// The numbers are the case labels of the switch in Enemy and must change together with it.
    /// Words have to be lower case, because BuildOf lowers the id and then compares exactly.
    /// </summary>
    static readonly (string word, int build)[] Builds =
    {
        ("slime", 0), ("blob", 0), ("goblin", 0), ("skull", 1), ("ghost", 1), ("witch", 1), ("zombie", 1),
        ("bat", 2), ("wisp", 2), ("dragon", 2), ("bird", 2), ("golem", 3), ("rock", 3), ("knight", 3), ("goat", 3),
    };

    /// <summary>The body plan a name suggests (a golem is a golem), else one picked by its hash.</summary>
    static int BuildOf(string id, uint hash)
    {
        // The invariant form gives the same result under every system language, so an id does not
        // change its body with the player's locale.
        string lower = id.ToLowerInvariant();
        // The last matching word wins: "slime_king_golem" reads as a golem.
        int build = -1, at = -1;
        // In "slime_king_golem", slime is found at 0 and sets build 0, then golem at 11 is further
        // right and sets 3. Words match inside longer ones too: "wombat" contains bat and becomes
        // build 2.
        foreach (var (word, b) in Builds)
        {
            int i = lower.LastIndexOf(word, StringComparison.Ordinal);
            // A word that is missing gives -1, which is never greater than at, so it changes
            // nothing. On equal positions the earlier entry of Builds stays.
            if (i > at) { at = i; build = b; }
        }
        // The remainder is taken while the hash is still unsigned, so the result is 0 to 3;
        // casting first could make it negative.
        return build >= 0 ? build : (int)(hash % 4);
    }

    /// <summary>A pendulum head: a spiked ball, a blade or a hammer, chosen by the id.</summary>
    public static Raster PendulumHead(string id, int n = 128)
    {
        var col = Palette.FromName(id, 0.5f, 0.9f);
        var r = new Raster(n, n);
        var c = r.center;
        float s = n / 128f;
        // The added letter gives the shape a hash of its own, separate from the plain Hash(id)
        // that Enemy and WeaponIcon use. Changing it would hand existing ids other heads.
        switch (Palette.Hash(id + "h") % 3)
        {
            case 0:
                r.FillOutlined(Star(c, 10, 56 * s, 40 * s), Lit(Palette.UiGray, 8, n - 8), Ink, Line);
                // The ball has the same radius, 40, as the valleys of the star behind it, so just
                // the spikes stick out.
                r.FillOutlined(Circle(c, 40 * s), Lit(col, c.Y - 40 * s, c.Y + 40 * s), Ink, Line);
                break;
            case 1:
                r.FillOutlined(Polygon(c + V(0, -58) * s, c + V(34, 0) * s, c + V(0, 58) * s, c + V(-34, 0) * s), Lit(Palette.Lighten(col, 0.3f), 6, n - 6), Ink, Line);
                // The straight side of this triangle lies on the blade's axis, so only the right
                // half shines and the axis looks like a ridge.
                r.Fill(Polygon(c + V(0, -44) * s, c + V(8, 0) * s, c + V(0, 44) * s), new Color(1, 1, 1, 0.5f));
                break;
            default:
                r.FillOutlined(RoundRect(c + V(-54, -30) * s, c + V(54, 30) * s, 10 * s), Lit(col, c.Y - 30 * s, c.Y + 30 * s), Ink, Line);
                r.Fill(RoundRect(c + V(-44, -22) * s, c + V(44, -12) * s, 4 * s), new Color(1, 1, 1, 0.4f));
                break;
        }
        r.Fill(Circle(c + V(-12, -12) * s, 8 * s), new Color(1, 1, 1, 0.6f));
        return r;
    }

    public static Raster HingeJoint(string id, int n = 64)
    {
        var r = new Raster(n, n);
        r.FillOutlined(Circle(r.center, n * 0.4f), Lit(Palette.Lighten(Palette.FromName(id, 0.35f, 0.8f), 0.2f), 4, n - 4), Ink, Line);
        r.Fill(Circle(r.center, n * 0.14f), Ink);
        return r;
    }

    /// <summary>A unit link: drawn stretched along its length, so it is plain across and banded along.</summary>
    public static Raster Arm(string id, int n = 32)
    {
        var r = new Raster(n, n);
        var col = Palette.FromName(id, 0.3f, 0.75f);
        // Both shapes here look only at p.X, so all rows are alike and stretching the picture
        // along Y leaves it unchanged. With n = 32 the ink reaches 13.4 pixels from the middle and
        // the colour 9.6, leaving an edge of about 3.8 on each side.
        r.Fill(p => MathF.Abs(p.X - n / 2f) - n * 0.42f, Ink);
        // Lightest in the middle and darkest at the edges, which makes the flat strip look like a
        // rod. The clamp keeps the blend within 0 to 1 for pixels on the border.
        r.Fill(p => MathF.Abs(p.X - n / 2f) - n * 0.3f, p => Color.Lerp(Palette.Lighten(col, 0.4f), Palette.Darken(col, 0.2f), Math.Clamp(MathF.Abs(p.X - n / 2f) / (n * 0.3f), 0, 1)));
        return r;
    }

    /// <summary>
    /// The frame with its stars is painted first and the weapon symbol over it. Rarity decides the
    /// frame, id the colour, and kind the symbol.
    /// </summary>
    public static Raster WeaponIcon(string id, string kind, int rarity, int n = 128)
    {
        var r = new Raster(n, n);
        var frame = RarityFrame(rarity, n);
        Blit(r, frame, 0, 0);
        var col = Palette.FromName(id, 0.55f, 0.9f);
        var c = r.center;
        float s = n / 128f;
        switch (kind)
        {
            case "pendulum":
                r.Fill(Capsule(c + V(-26, -34) * s, c + V(10, 10) * s, 4 * s), Ink);
                r.FillOutlined(Circle(c + V(-26, -34) * s, 7 * s), Palette.UiGray, Ink, 2);
                // The head goes last, covering the end of the rod at (10, 10).
                r.FillOutlined(Star(c + V(14, 14) * s, 8, 28 * s, 20 * s), Lit(col, c.Y - 14, c.Y + 42), Ink, Line);
                break;
            case "shooter":
                r.FillOutlined(RoundRect(c + V(-38, -12) * s, c + V(30, 12) * s, 6 * s), Lit(col, c.Y - 12, c.Y + 12), Ink, Line);
                r.FillOutlined(Circle(c + V(40, 0) * s, 10 * s), Palette.Coin, Ink, 2);
                break;
            case "kick":
                r.FillOutlined(Union(RoundRect(c + V(-14, -40) * s, c + V(10, 16) * s, 8 * s), RoundRect(c + V(-14, 4) * s, c + V(38, 26) * s, 10 * s)), Lit(col, c.Y - 40, c.Y + 26), Ink, Line);
                break;
            case "shockwave":
            case "reflect":
                r.Stroke(Circle(c, 36 * s), col, 8 * s);
                r.Stroke(Circle(c, 20 * s), Palette.Lighten(col, 0.4f), 6 * s);
                break;
            case "barrier":
                r.FillOutlined(Polygon(c + V(0, -40) * s, c + V(34, -26) * s, c + V(28, 16) * s, c + V(0, 40) * s, c + V(-28, 16) * s, c + V(-34, -26) * s), Lit(col, c.Y - 40, c.Y + 40), Ink, Line);
                break;
            case "chain":
                // The links step down to the right, from (-30, -20) to (30, 19). All ink is laid
                // before any colour: in a single loop the ink of each link would cut into the
                // colour of the one before it.
                for (int i = 0; i < 4; i++) r.Stroke(Ellipse(c + V(-30 + i * 20, -20 + i * 13) * s, V(13, 8) * s), Ink, 7 * s);
                for (int i = 0; i < 4; i++) r.Stroke(Ellipse(c + V(-30 + i * 20, -20 + i * 13) * s, V(13, 8) * s), col, 4 * s);
                break;
            case "dropper":
                r.FillOutlined(Union(Circle(c + V(0, 10) * s, 28 * s), Polygon(c + V(-20, -10) * s, c + V(0, -44) * s, c + V(20, -10) * s)), Lit(col, c.Y - 44, c.Y + 38), Ink, Line);
                break;
            case "training":
                r.FillOutlined(Union(RoundRect(c + V(-40, -18) * s, c + V(-24, 18) * s, 5 * s), RoundRect(c + V(24, -18) * s, c + V(40, 18) * s, 5 * s), RoundRect(c + V(-26, -5) * s, c + V(26, 5) * s, 3 * s)), Lit(col, c.Y - 18, c.Y + 18), Ink, Line);
                break;
            case "fist":
            case "grab":
                // A picture of 72 units placed at 28 is centred on the 128 grid, as 28 + 72 + 28 =
                // 128. "grab" has to be turned into "open" here, since Fist knows no other name
                // for the open hand.
                Blit(r, Fist(kind == "grab" ? "open" : "fist", (int)(72 * s)), (int)(28 * s), (int)(28 * s));
                break;
            default:
                // A kind without a symbol gets a gem rather than the placeholder. Its cut comes
                // from the hash of the id, so one weapon keeps the same cut.
                Gem(r, c, 34 * s, col, (int)(Palette.Hash(id) % 4));
                break;
        }
        return r;
    }

    /// <summary>
    /// Only "open" is tested; every other kind gives the closed fist.
    /// </summary>
    public static Raster Fist(string kind, int n = 64)
    {
        var r = new Raster(n, n);
        float s = n / 64f;
        var c = r.center;
        if (kind == "open")
        {
            var palm = Union(RoundRect(c + V(-16, -4) * s, c + V(16, 24) * s, 8 * s),
                Capsule(c + V(-12, -2) * s, c + V(-14, -24) * s, 5 * s), Capsule(c + V(-3, -4) * s, c + V(-3, -28) * s, 5 * s),
                Capsule(c + V(7, -4) * s, c + V(8, -26) * s, 5 * s), Capsule(c + V(15, 2) * s, c + V(26, -8) * s, 5 * s));
            r.FillOutlined(palm, Lit(Palette.Skin, 0, n), Ink, Line);
        }
        else
        {
            r.FillOutlined(RoundRect(c + V(-24, -20) * s, c + V(24, 22) * s, 12 * s), Lit(Palette.Skin, 0, n), Ink, Line);
            for (int i = 0; i < 3; i++) r.Fill(Capsule(c + V(-12 + i * 12, -18) * s, c + V(-12 + i * 12, -6) * s, 1.5f * s), Ink);
            // The thumb goes on last, lying across the fingers, in a slightly darker skin tone so
            // that it stands apart from them.
            r.FillOutlined(Capsule(c + V(-22, 6) * s, c + V(4, 6) * s, 7 * s), Palette.Darken(Palette.Skin, 0.08f), Ink, 2);
        }
        return r;
    }

    public static Raster Bullet(string id, int n = 64)
    {
        var r = new Raster(n, n);
        var col = Palette.FromName(id, 0.65f, 1f);
        // A see-through halo, wider than the ball, drawn first so that the solid ball stays clean
        // on top of it.
        r.Fill(Circle(r.center, n * 0.46f), new Color(col.r, col.g, col.b, 0.3f));
        r.FillOutlined(Circle(r.center, n * 0.3f), Raster.Radial(Color.white, col, r.center, n * 0.3f), Ink, 2);
        return r;
    }

    public static Raster Drop(string id, int n = 96)
    {
        var r = new Raster(n, n);
        var col = Palette.FromName(id, 0.55f, 0.85f);
        var c = r.center;
        // A circle for the belly and a triangle for the tip. At n = 96 the corners of the triangle
        // are 21 pixels from the axis, where the circle is still about 26 wide, so they vanish
        // inside it.
        r.FillOutlined(Union(Circle(c + V(0, 8), n * 0.32f), Polygon(c + V(-n * 0.22f, -n * 0.08f), c + V(0, -n * 0.44f), c + V(n * 0.22f, -n * 0.08f))), Lit(col, 4, n - 4), Ink, Line);
        r.Fill(Circle(c + V(-n * 0.1f, 0), n * 0.07f), new Color(1, 1, 1, 0.6f));
        return r;
    }

    public static Raster ChainSegment(string id, int n = 48)
    {
        var r = new Raster(n, n);
        var col = Palette.FromName(id, 0.25f, 0.8f);
        // The same ellipse is stroked twice, ink wide and colour narrow, so ink stays visible on
        // both sides of the link. Height and stroke together reach 0.48 of n from the middle, so
        // segments set end to end almost touch.
        r.Stroke(Ellipse(r.center, V(n * 0.22f, n * 0.38f)), Ink, n * 0.2f);
        r.Stroke(Ellipse(r.center, V(n * 0.22f, n * 0.38f)), col, n * 0.11f);
        return r;
    }

    public static Raster Wave(Color col, int n = 256)
    {
        var r = new Raster(n, n);
        var c = r.center;
        // Transparency follows the fourth power of the distance from the centre: nothing in the
        // middle, about 0.06 halfway out and 0.9 at the rim. The wave thus reads as a ring and
        // leaves what it passes over visible.
        r.Fill(Circle(c, n * 0.48f), p =>
        {
            float d = Vector2.Distance(p, c) / (n * 0.48f);
            float a = MathF.Pow(Math.Clamp(d, 0, 1), 4f);
            return new Color(col.r, col.g, col.b, a * 0.9f);
        });
        r.Stroke(Circle(c, n * 0.46f), Palette.Lighten(col, 0.6f), 4);
        return r;
    }

    public static Raster Fx(string kind, int n = 64)
    {
        var r = new Raster(n, n);
        var c = r.center;
        switch (kind)
        {
            case "spark": r.Fill(Star(c, 4, n * 0.48f, n * 0.1f, 0), Raster.Radial(Color.white, new Color(1, 0.9f, 0.4f, 0.6f), c, n * 0.48f)); break;
            case "hit": r.Fill(Star(c, 8, n * 0.48f, n * 0.24f), Raster.Radial(Color.white, new Color(1, 0.6f, 0.2f, 0.9f), c, n * 0.48f)); break;
            case "ring": r.Stroke(Circle(c, n * 0.4f), Color.white, n * 0.1f); break;
            case "smoke": r.Fill(Union(Circle(c + V(-8, 4), n * 0.26f), Circle(c + V(10, 2), n * 0.24f), Circle(c + V(0, -10), n * 0.24f)), new Color(0.9f, 0.9f, 0.92f, 0.85f)); break;
            case "exp_orb":
                // The glow fades to full transparency exactly at the radius of its circle, so the
                // circle shows no hard edge.
                r.Fill(Circle(c, n * 0.46f), Raster.Radial(new Color(0.6f, 1f, 0.6f, 0.8f), new Color(0.2f, 0.9f, 0.4f, 0f), c, n * 0.46f));
                r.FillOutlined(Circle(c, n * 0.22f), Raster.Radial(Color.white, Palette.Stamina, c, n * 0.22f), Ink, 2);
                break;
            case "number_ball":
                r.FillOutlined(Circle(c, n * 0.42f), Lit(Palette.Hp, 4, n - 4), Ink, Line);
                r.Fill(Circle(c, n * 0.24f), Palette.Paper);
                break;
            default: return Placeholder(n);
        }
        return r;
    }

    // ---------- backdrop ----------

    /// <summary>White, so the sky material's colours show as they are.</summary>
    public static Raster Sky(int w = 64, int h = 256)
    {
        var r = new Raster(w, h);
        return r.Fill(_ => -1f, Color.white);
    }

    /// <summary>
    /// Mountain layers: warm earth in front, blue-grey ridges behind with snow. They carry colour so the
    /// stage's hue tint has something to turn.
    /// </summary>
    public static Raster Mountain(int layer, int w = 1080, int h = 720)
    {
        var r = new Raster(w, h);
        // The seed depends on the layer alone, so a layer has the same ridge on every run, and its
        // outline scales with w and h.
        uint seed = 17u + (uint)layer * 31u;
        int peaks = 3 + layer;
        // The outline starts in the bottom left corner and is closed by the bottom right one after
        // the loop, so everything under the ridge is filled.
        var pts = new List<Vector2> { V(0, h) };
        // Layer 0 starts at 0.25 of the height, layer 1 at 0.32 and layer 2 at 0.44.
        float baseY = layer == 0 ? h * 0.25f : h * (0.2f + 0.12f * layer);
        for (int i = 0; i <= peaks * 2; i++)
        {
            float x = i * w / (float)(peaks * 2);
            // A linear congruential step that counts on uint overflow wrapping around, as it does
            // in an unchecked context.
            seed = seed * 1664525u + 1013904223u;
            // Keeps the upper 24 bits and divides by 2 to the 24th, which gives 0 up to but not
            // including 1. A float holds 24 bits exactly, so no value rounds up to 1.
            float jitter = (seed >> 8) / (float)(1 << 24);
            // Even points are peaks and odd ones valleys. Peaks lie at most 0.25h below baseY and
            // valleys at least 0.3h, so a valley is always lower than the peaks beside it,
            // whatever the jitter.
            float y = i % 2 == 0 ? baseY + jitter * h * 0.25f : baseY + h * 0.3f + jitter * h * 0.15f;
            // Point number peaks is halfway along the 2 * peaks steps, so x is w / 2. With three
            // peaks it is an odd point and would be a valley without this line. The seed has
            // already moved on, so the other points are not affected.
            if (layer == 0 && i == peaks) y = h * 0.06f; // the summit the avatar stands on
            pts.Add(V(x, y));
        }
        pts.Add(V(w, h));
        var shape = Polygon(pts.ToArray());
        var rock = layer == 0 ? new Color(0.62f, 0.46f, 0.32f) : Palette.Lighten(new Color(0.42f, 0.52f, 0.68f), 0.12f * layer);
        r.FillOutlined(shape, Raster.Vertical(Palette.Lighten(rock, 0.25f), Palette.Darken(rock, 0.25f), 0, h), Ink, layer == 0 ? 4 : 2);
        // Snow covers whatever part of the ridge rises above baseY + 0.1h, so lower peaks may get
        // none. Layer 0 gets a lighter cap instead, 90 pixels to each side of the summit and down
        // to 0.12h.
        if (layer > 0) r.Fill(Intersect(shape, p => p.Y - (baseY + h * 0.1f)), new Color(1, 1, 1, 0.9f));
        else r.Fill(Intersect(shape, RoundRect(V(w / 2f - 90, 0), V(w / 2f + 90, h * 0.12f), 20)), Palette.Lighten(rock, 0.4f));
        return r;
    }

    // ---------- comics ----------

    public static Raster ComicPage(int comic, int page, int w = 510, int h = 340)
    {
        var r = new Raster(w, h);
        r.FillOutlined(RoundRect(V(3, 3), V(w - 3, h - 3), 10), Palette.Paper, Ink, 4);
        // The remainder keeps the hue below 1: comic 4, page 2 gives 0.55 + 0.4 + 0.1 = 1.05,
        // which becomes 0.05.
        var sky = Color.HSVToRGB((0.55f + 0.1f * comic + 0.05f * page) % 1f, 0.35f, 1f);
        r.Fill(RoundRect(V(14, 14), V(w - 14, h - 14), 6), Raster.Vertical(sky, Palette.Lighten(sky, 0.6f), 14, h - 14));
        // A mountain and the hero, with a speech bubble that grows page by page.
        r.FillOutlined(Polygon(V(40, h - 14), V(w * 0.5f, 70), V(w - 40, h - 14)), Raster.Vertical(Palette.Lighten(Palette.Rock, 0.3f), Palette.Rock, 70, h), Ink, 3);
        // Subtracting 50, half of the 100 pixel avatar, centres the hero over the peak. On odd
        // pages the page number is also the cast frame, so the orb grows as the story goes on.
        Blit(r, Avatar(page % 2 == 0 ? "idle" : "cast", page, 100), (int)(w * 0.5f) - 50, 8);
        if (page > 0)
        {
            // The id depends on the comic only, so one monster stays through all its pages. It
            // contains none of the words in Builds, so the hash picks the body. Each page moves it
            // 30 pixels to the right.
            Blit(r, Enemy("comic" + comic, page % 2 == 0 ? "run" : "attack", page, 80), 40 + page * 30, h - 110);
        }
        r.FillOutlined(Ellipse(V(w - 110, 60), V(80 + page * 6, 34)), Color.white, Ink, 3);
        // Page 0 shows one dot and each page adds another, 24 pixels further right, while the
        // bubble grows by 6 pixels on either side.
        for (int i = 0; i <= page; i++) r.Fill(Circle(V(w - 150 + i * 24, 60), 6), Ink);
        return r;
    }
}
