/*
 * Paints the mailbox's list icons in code and hands them out as sprites. Get looks a kind up in a
 * shared dictionary and, when it is not there yet, has Paint draw a 128 by 128 raster, turns that
 * into a texture and wraps it in a sprite with a centred pivot. The sprite then stays in the
 * dictionary, so later requests for that kind return the same object.
 */
using System.Numerics;
using Engine;
using Game.Art;
using static Game.Art.Shapes;

namespace Game.Screens.Mail;

/// <summary>The mailbox's four list icons: a letter and a gift, each closed and opened.</summary>
public static class MailArt
{
    public const string Mail = "mail", MailOpened = "mail_opened", Gift = "gift", GiftOpened = "gift_opened";
    static readonly Dictionary<string, Sprite> _cache = new();

    public static Sprite Get(string kind)
    {
        // Lookup, painting and storing share one lock, so two callers asking for the same new kind
        // cannot both paint it.
        lock (_cache)
        {
            if (_cache.TryGetValue(kind, out var s)) return s;
            var raster = Paint(kind);
            var texture = raster.ToTexture("mail_" + kind);
            s = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, default, "mail_" + kind);
            _cache[kind] = s;
            return s;
        }
    }

    static Raster Paint(string kind)
    {
        const int n = 128;
        var r = new Raster(n, n);
        var ink = Palette.Ink;
        switch (kind)
        {
            case Mail:
            case MailOpened:
            {
                bool open = kind == MailOpened;
                var paper = open ? new Color(0.85f, 0.85f, 0.82f) : new Color(1f, 0.97f, 0.88f);
                if (open)
                {
                    // The flap and sheet go first because the envelope covers what it overlaps:
                    // the sheet spans y 36 to 80, the envelope starts at 52, so only 16 pixels of
                    // sheet show.
                    r.FillOutlined(Polygon(new Vector2(14, 58), new Vector2(64, 16), new Vector2(114, 58)), new Color(0.75f, 0.74f, 0.7f), ink, 3);
                    r.FillOutlined(RoundRect(new Vector2(26, 36), new Vector2(102, 80), 4), Color.white, ink, 3);
                }
                r.FillOutlined(RoundRect(new Vector2(14, 52), new Vector2(114, 112), 8), paper, ink, 3);
                if (!open) r.Stroke(Polygon(new Vector2(16, 56), new Vector2(64, 90), new Vector2(112, 56)), ink, 3);
                else r.Stroke(Polygon(new Vector2(16, 110), new Vector2(64, 76), new Vector2(112, 110)), ink, 3);
                if (!open) r.FillOutlined(Circle(new Vector2(104, 52), 12), Palette.Hp, ink, 3);
                break;
            }
            // Whatever is not a letter lands here, and an unknown kind is drawn as the closed
            // gift.
            default:
            {
                bool open = kind == GiftOpened;
                var box = open ? new Color(0.6f, 0.62f, 0.7f) : new Color(0.95f, 0.36f, 0.42f);
                var ribbon = open ? new Color(0.85f, 0.85f, 0.85f) : Palette.Coin;
                r.FillOutlined(RoundRect(new Vector2(20, 56), new Vector2(108, 116), 6), box, ink, 3);
                r.FillOutlined(RoundRect(new Vector2(56, 56), new Vector2(72, 116), 0), ribbon, ink, 2);
                var lid = open ? RoundRect(new Vector2(8, 20), new Vector2(96, 42), 6) : RoundRect(new Vector2(14, 38), new Vector2(114, 60), 6);
                r.FillOutlined(lid, box, ink, 3);
                if (!open)
                {
                    r.FillOutlined(RoundRect(new Vector2(56, 38), new Vector2(72, 60), 0), ribbon, ink, 2);
                    r.FillOutlined(Union(Circle(new Vector2(50, 28), 12), Circle(new Vector2(78, 28), 12)), ribbon, ink, 3);
                }
                break;
            }
        }
        return r;
    }
}
