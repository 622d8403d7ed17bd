using Vantoro.Pack.Media;

namespace Vantoro.Pack.Recipes;

/// <summary>How a character is seen; the views facing left are the right-facing ones mirrored.</summary>
internal enum SkinView { Front, FrontQuarter, Side, BackQuarter, Back }

/// <summary>The colours and styles of one character look.</summary>
internal sealed record SkinLook(Rgba Skin, Rgba Hair, Rgba Shirt, Rgba Pants, Rgba Shoes, Rgba Outline, Rgba? Hat, bool LongHair, bool ShortSleeves);

/// <summary>A part drawn on the atlas: its cell (top left, y down, pixels) and the point of the cell that sits on its bone.</summary>
internal sealed record SkinPart(string Name, int X, int Y, int W, int H, Vector2 Joint);

/// <summary>
/// Draws a character's parts onto one atlas image: a head and a body for each view, a leg seen from the front and
/// from the side, an upper arm, a forearm with its hand and a ground shadow. Every part carries a dark outline
/// around its silhouette so it reads on grass and on roads alike. The joints and the lengths below are what the
/// rig builds its bones from.
/// </summary>
internal static class SkinArt
{
    /// <summary>Hip above the soles; neck and shoulders above the hip; shoulder and hip offsets from the middle; upper-arm length.</summary>
    public const float HipHeight = 25.5f, NeckHeight = 28, ShoulderHeight = 26, ShoulderX = 17, HipX = 7, UpperArm = 12;

    public const int AtlasWidth = 256;
    const float Line = 1.5f;   // outline width
    const int Gap = 2;         // empty pixels between cells, so filtering never bleeds a neighbour in

    public static readonly SkinView[] Views = Enum.GetValues<SkinView>();

    public static string HeadName(SkinView v) => "head_" + Suffix(v);
    public static string BodyName(SkinView v) => "body_" + Suffix(v);
    public static string LegName(SkinView v) => v is SkinView.Front or SkinView.Back ? "leg" : "leg_side";
    public const string Arm = "arm", Hand = "hand", Shadow = "shadow";

    static string Suffix(SkinView v) => v switch
    {
        SkinView.Front => "front", SkinView.FrontQuarter => "front34", SkinView.Side => "side",
        SkinView.BackQuarter => "back34", _ => "back",
    };

    /// <summary>One shape of a silhouette: an ellipse or a rounded rectangle, in cell pixels.</summary>
    readonly record struct Piece(bool Round, float X, float Y, float W, float H, Paint Paint, float Radius = 0);

    static Piece Oval(float x, float y, float w, float h, Paint p) => new(true, x, y, w, h, p);
    static Piece Box(float x, float y, float w, float h, float r, Paint p) => new(false, x, y, w, h, p, r);

    /// <summary>Draws into one cell of the atlas.</summary>
    sealed class Cell(Canvas canvas, int x, int y)
    {
        public void Draw(Piece p, float grow = 0)
        {
            if (p.Round) canvas.Ellipse(x + p.X - grow, y + p.Y - grow, p.W + 2 * grow, p.H + 2 * grow, p.Paint);
            else canvas.RoundedRect(x + p.X - grow, y + p.Y - grow, p.W + 2 * grow, p.H + 2 * grow, p.Radius + grow, p.Paint);
        }

        /// <summary>The pieces as one shape: the outline goes round their union, not between them.</summary>
        public void Outlined(Paint outline, params Piece[] pieces)
        {
            foreach (var p in pieces) Draw(p with { Paint = outline }, Line);
            foreach (var p in pieces) Draw(p);
        }

        public void Plain(params Piece[] pieces)
        {
            foreach (var p in pieces) Draw(p);
        }
    }

    sealed record Layout(string Name, int W, int H, Vector2 Joint, Action<Cell> Paint);

    public static (int W, int H, Canvas Canvas, List<SkinPart> Parts) Draw(SkinLook look)
    {
        var painter = new Painter(look);
        var layouts = new List<Layout>();
        foreach (var v in Views) layouts.Add(new Layout(HeadName(v), 50, 46, new Vector2(25, 38), c => painter.Head(c, v)));
        foreach (var v in Views) layouts.Add(new Layout(BodyName(v), 40, 36, new Vector2(20, 30), c => painter.Body(c, v)));
        layouts.Add(new Layout(LegName(SkinView.Front), 14, 30, new Vector2(7, 4), c => painter.Leg(c, false)));
        layouts.Add(new Layout(LegName(SkinView.Side), 20, 30, new Vector2(7, 4), c => painter.Leg(c, true)));
        layouts.Add(new Layout(Arm, 12, 20, new Vector2(6, 5.5f), painter.UpperArm));
        layouts.Add(new Layout(Hand, 12, 20, new Vector2(6, 3), painter.Forearm));
        layouts.Add(new Layout(Shadow, 42, 14, new Vector2(21, 7), painter.Shadow));

        // Shelves from the top left, left to right.
        var parts = new List<SkinPart>();
        int x = Gap, y = Gap, shelf = 0;
        foreach (var l in layouts)
        {
            if (x + l.W + Gap > AtlasWidth) { x = Gap; y += shelf + Gap; shelf = 0; }
            parts.Add(new SkinPart(l.Name, x, y, l.W, l.H, l.Joint));
            x += l.W + Gap;
            shelf = Math.Max(shelf, l.H);
        }
        int height = 1;
        while (height < y + shelf + Gap) height *= 2;
        var canvas = new Canvas(AtlasWidth, height);
        for (int i = 0; i < layouts.Count; i++) layouts[i].Paint(new Cell(canvas, parts[i].X, parts[i].Y));
        return (AtlasWidth, height, canvas, parts);
    }

    static Rgba Mix(Rgba c, Rgba to, float t) => Rgba.Lerp(c, to with { A = c.A }, t);
    static Rgba Light(Rgba c, float t) => Mix(c, Rgba.White, t);
    static Rgba Dark(Rgba c, float t) => Mix(c, new Rgba(0, 0, 0, 1), t);

    sealed class Painter(SkinLook look)
    {
        readonly Paint _outline = new SolidPaint(look.Outline);
        readonly Paint _skin = new SolidPaint(look.Skin);
        readonly Paint _hair = new GradientPaint(Light(look.Hair, 0.12f), Dark(look.Hair, 0.1f), false);
        readonly Paint _shirt = new GradientPaint(Light(look.Shirt, 0.15f), Dark(look.Shirt, 0.15f), false);
        readonly Paint _sleeve = new GradientPaint(Light(look.Shirt, 0.08f), Dark(look.Shirt, 0.2f), false);
        readonly Paint _pants = new GradientPaint(look.Pants, Dark(look.Pants, 0.2f), false);
        readonly Paint _shoes = new SolidPaint(look.Shoes);
        readonly Paint _belt = new SolidPaint(Dark(look.Pants, 0.45f));
        readonly Paint _seam = new SolidPaint(Dark(look.Shirt, 0.3f) with { A = 0.7f });
        readonly Paint _eye = new SolidPaint(Dark(look.Outline, 0.2f));
        readonly Paint _gleam = new SolidPaint(new Rgba(1, 1, 1, 0.9f));
        readonly Paint _mouth = new SolidPaint(Mix(look.Skin, new Rgba(0.55f, 0.15f, 0.15f, 1), 0.65f));
        readonly Paint _cheek = new SolidPaint(new Rgba(1, 0.45f, 0.45f, 0.35f));

        // The head's circle in its cell; the joint (neck) sits 2 pixels above the chin so the chin overlaps the collar.
        const float Cx = 25, Cy = 22, R = 16;

        public void Head(Cell c, SkinView v)
        {
            var pieces = new List<Piece>();
            var face = Oval(Cx - R, Cy - R, 2 * R, 2 * R, _skin);
            // Ears stick out of the circle where the view shows them; the side ear sits inside it.
            if (v is SkinView.Front or SkinView.Back) { pieces.Add(Oval(Cx - R - 2.5f, Cy - 2, 6, 8, _skin)); pieces.Add(Oval(Cx + R - 3.5f, Cy - 2, 6, 8, _skin)); }
            if (v is SkinView.FrontQuarter) pieces.Add(Oval(Cx - R - 2, Cy - 2, 6, 8, _skin));
            if (v is SkinView.BackQuarter) pieces.Add(Oval(Cx + R - 4, Cy - 2, 6, 8, _skin));
            if (v is SkinView.Side) pieces.Add(Oval(Cx + R - 3, Cy + 1, 6, 6, _skin));   // nose
            pieces.Add(face);
            pieces.AddRange(HairPieces(v));
            if (look.Hat is { } hat) pieces.AddRange(HatPieces(v, hat));
            c.Outlined(_outline, pieces.ToArray());
            if (v == SkinView.Side)
            {
                // The ear on the hair line, with its own thin rim.
                c.Draw(Oval(Cx - 4, Cy - 1, 5, 7, _outline), 1);
                c.Draw(Oval(Cx - 4, Cy - 1, 5, 7, _skin));
                c.Draw(Oval(Cx - 2.8f, Cy + 0.5f, 2.4f, 4, new SolidPaint(Dark(look.Skin, 0.18f))));
            }
            Face(c, v);
        }

        IEnumerable<Piece> HairPieces(SkinView v)
        {
            bool longHair = look.LongHair;
            // A cap of hair over the crown whose lower edge curves down to the brow.
            var cap = Oval(Cx - R - 2, Cy - R - 2.5f, 2 * R + 4, 17, _hair);
            switch (v)
            {
                case SkinView.Front:
                    yield return cap;
                    if (longHair) { yield return Box(Cx - R - 2, Cy - 9, 8, 29, 4, _hair); yield return Box(Cx + R - 6, Cy - 9, 8, 29, 4, _hair); }
                    else { yield return Box(Cx - R - 1, Cy - 10, 5, 12, 2.5f, _hair); yield return Box(Cx + R - 4, Cy - 10, 5, 12, 2.5f, _hair); }
                    break;
                case SkinView.FrontQuarter:
                    yield return cap with { X = cap.X - 2 };
                    yield return longHair ? Box(Cx - R - 2.5f, Cy - 10, 11, 30, 5, _hair) : Box(Cx - R - 1.5f, Cy - 11, 8, 14, 3, _hair);
                    if (longHair) yield return Box(Cx + R - 6, Cy - 9, 7, 20, 3.5f, _hair);
                    break;
                case SkinView.Side:
                    yield return cap with { X = cap.X - 1 };
                    yield return longHair ? Box(Cx - R - 2, Cy - R + 1, R + 2, 2 * R + 6, 8, _hair) : Oval(Cx - R - 2, Cy - R + 1, R + 1, 2 * R - 7, _hair);
                    break;
                case SkinView.BackQuarter:
                    yield return longHair ? Box(Cx - R - 2, Cy - R - 2.5f, 2 * R, 2 * R + 9, R, _hair) : Oval(Cx - R - 2, Cy - R - 2.5f, 2 * R, 2 * R - 1.5f, _hair);
                    break;
                default:
                    yield return longHair ? Box(Cx - R - 2, Cy - R - 2.5f, 2 * R + 4, 2 * R + 9, R, _hair) : Oval(Cx - R - 2, Cy - R - 2.5f, 2 * R + 4, 2 * R - 1.5f, _hair);
                    break;
            }
        }

        IEnumerable<Piece> HatPieces(SkinView v, Rgba hat)
        {
            var dome = new GradientPaint(Light(hat, 0.15f), Dark(hat, 0.1f), false);
            var brim = new SolidPaint(Dark(hat, 0.2f));
            yield return Oval(Cx - R - 0.5f, Cy - R - 4, 2 * R + 1, 17, dome);
            yield return Box(Cx - R - 0.5f, Cy - R + 8, 2 * R + 1, 3, 1.5f, new SolidPaint(Light(hat, 0.35f)));   // the band
            switch (v)
            {
                case SkinView.Front: yield return Oval(Cx - R + 3, Cy - R + 8, 2 * R - 6, 6, brim); break;
                case SkinView.FrontQuarter: yield return Oval(Cx - R + 8, Cy - R + 8, 2 * R - 4, 6, brim); break;
                case SkinView.Side: yield return Box(Cx + 2, Cy - R + 8.5f, R + 5, 4, 2, brim); break;
                case SkinView.BackQuarter: yield return Box(Cx + R - 5, Cy - R + 8.5f, 8, 4, 2, brim); break;
            }
        }

        void Face(Cell c, SkinView v)
        {
            void Eye(float x, float w)
            {
                c.Plain(Oval(x - w / 2, Cy + 1, w, 5.5f, _eye));
                c.Plain(Oval(x - w / 2 + w * 0.55f, Cy + 1.8f, 1.3f, 1.3f, _gleam));
            }
            switch (v)
            {
                case SkinView.Front:
                    Eye(Cx - 6, 3.6f); Eye(Cx + 6, 3.6f);
                    c.Plain(Oval(Cx - 12, Cy + 6, 5, 3, _cheek), Oval(Cx + 7, Cy + 6, 5, 3, _cheek), Box(Cx - 2.5f, Cy + 9, 5, 2, 1, _mouth));
                    break;
                case SkinView.FrontQuarter:
                    Eye(Cx + 1, 3.6f); Eye(Cx + 11, 2.8f);
                    c.Plain(Oval(Cx - 5, Cy + 6, 5, 3, _cheek), Box(Cx + 4, Cy + 9, 4.5f, 2, 1, _mouth));
                    break;
                case SkinView.Side:
                    Eye(Cx + 9, 2.8f);
                    c.Plain(Oval(Cx + 3, Cy + 6, 5, 3, _cheek), Box(Cx + 11, Cy + 9, 3.5f, 2, 1, _mouth));
                    break;
            }
        }

        public void Body(Cell c, SkinView v)
        {
            float w = v switch { SkinView.Front or SkinView.Back => 34, SkinView.Side => 22, _ => 30 };
            float l = 20 - w / 2;
            c.Outlined(_outline, Box(l, 2, w, 25, 8, _shirt), Box(l + 1, 21, w - 2, 13, 4, _pants));
            c.Plain(Box(l + 1, 21, w - 2, 3, 1, _belt));
            // The collar and the button line turn with the chest; a back shows a seam instead.
            float turn = v switch { SkinView.FrontQuarter => 4, SkinView.Side => 6, _ => 0 };
            if (v is SkinView.Front or SkinView.FrontQuarter or SkinView.Side)
            {
                c.Plain(Oval(20 + turn - 4, 0.5f, 8, 6, _skin));
                if (v != SkinView.Side) c.Plain(Box(20 + turn - 0.5f, 8, 1.2f, 12, 0.5f, _seam));
                c.Plain(Box(20 + turn - 2.5f, 21.5f, 5, 4, 1, new SolidPaint(new Rgba(0.95f, 0.78f, 0.3f, 1))));
            }
            else c.Plain(Box(20 - (v == SkinView.BackQuarter ? 3 : 0) - 0.5f, 6, 1.2f, 14, 0.5f, _seam));
        }

        public void Leg(Cell c, bool side) =>
            c.Outlined(_outline, Box(2, 0, 10, 23, 4, _pants), Box(1, 21, side ? 18 : 12, 7, 3.5f, _shoes));

        public void UpperArm(Cell c) =>
            c.Outlined(_outline, look.ShortSleeves ? Box(1.5f, 1, 9, 11, 4.5f, _sleeve) : Box(1.5f, 1, 9, 17, 4.5f, _sleeve),
                Box(2.5f, 8, 7, 10, 3.5f, look.ShortSleeves ? _skin : _sleeve));

        public void Forearm(Cell c)
        {
            var hand = Oval(1.5f, 9, 9, 9, _skin);
            if (look.ShortSleeves) c.Outlined(_outline, Box(2.5f, 0, 7, 13, 3.5f, _skin), hand);
            else c.Outlined(_outline, Box(2, 0, 8, 11, 3.5f, _sleeve), hand);
        }

        public void Shadow(Cell c) => c.Plain(Oval(1, 1, 40, 12, new SolidPaint(new Rgba(0, 0, 0, 0.28f))));
    }
}
