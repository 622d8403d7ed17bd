/*
 * Executes the drawing steps of a recipe and supplies the fonts they name. Drawing.Run applies the
 * operations in list order, so a later one paints over an earlier one; each first checks its keys
 * and values and only then touches the canvas. Text gets its face from FontLibrary, which asks
 * SystemFonts for a matching file and keeps the loaded result for later calls. Faults in the
 * recipe surface as errors that carry the JSON path of the value at fault.
 */
using Vantoro.Pack.Media;

namespace Vantoro.Pack.Recipes;

/// <summary>
/// Draws the "draw" list of an image or video frame recipe onto a canvas. A text's "{version}" becomes the version
/// being packed, so a release can show which one it is.
/// </summary>
internal sealed class Drawing(FontLibrary fonts, string version)
{
    public const string VersionPlaceholder = "{version}";

    public void Run(Canvas canvas, JsonIn ops)
    {
        foreach (var op in ops.Items()) Op(canvas, op);
    }

    static Paint ReadPaint(JsonIn op)
    {
        // A gradient takes precedence: when it is present, "color" is not read. Without one,
        // "color" is required.
        if (op.Has("gradient"))
        {
            var g = op["gradient"];
            g.OnlyKeys("from", "to", "direction");
            var dir = g.String("direction", "vertical");
            if (dir is not ("vertical" or "horizontal")) throw g["direction"].Error("a gradient runs \"vertical\" or \"horizontal\"");
            return new GradientPaint(g.Required("from").Color(), g.Required("to").Color(), dir == "horizontal");
        }
        return new SolidPaint(op.Required("color").Color());
    }

    void Op(Canvas canvas, JsonIn op)
    {
        var kind = op.Required("op").String();
        switch (kind)
        {
            // Each case lists its own keys, so a new setting must be added to OnlyKeys before a
            // recipe can use it.
            case "fill":
                op.OnlyKeys("op", "color", "gradient");
                canvas.Fill(ReadPaint(op));
                break;
            case "rect":
            case "ellipse":
            {
                op.OnlyKeys("op", "rect", "color", "gradient", "radius", "stroke");
                var r = op.Required("rect").Numbers(4);
                // The rectangle is x, y, width, height; only the last two must be positive, so a
                // shape may start at negative coordinates.
                if (r[2] <= 0 || r[3] <= 0) throw op["rect"].Error("width and height must be positive");
                var stroke = (float)op.Number("stroke", 0);
                if (kind == "rect") canvas.RoundedRect((float)r[0], (float)r[1], (float)r[2], (float)r[3], (float)op.Number("radius", 0), ReadPaint(op), stroke);
                else canvas.Ellipse((float)r[0], (float)r[1], (float)r[2], (float)r[3], ReadPaint(op), stroke);
                break;
            }
            case "text":
            {
                op.OnlyKeys("op", "text", "font", "style", "size", "color", "at", "align");
                // The version goes in before measuring, so that alignment and the glyph check see
                // the text that is really drawn.
                var text = op.Required("text").String().Replace(VersionPlaceholder, version, StringComparison.Ordinal);
                var face = fonts.Face(op.Required("font"), op.Has("style") ? op["style"].String() : null);
                var size = (float)op.Number("size", 24);
                if (size <= 0 || size > 1000) throw op["size"].Error("a text size is from 1 to 1000 pixels");
                var at = op.Required("at").Numbers(2);
                var align = op.String("align", "left");
                float width = face.Measure(text, size);
                // The x of "at" is the left edge, middle or right edge of the text. With x 400 and
                // a measured width of 120, drawing starts at 400, 340 or 280.
                float x = align switch
                {
                    "left" => (float)at[0],
                    "center" => (float)at[0] - width / 2,
                    "right" => (float)at[0] - width,
                    _ => throw op["align"].Error("align is \"left\", \"center\" or \"right\""),
                };
                // Runes rather than chars, so that a character stored as a surrogate pair is
                // looked up as one code point. White space may lack a glyph. The loop ends before
                // Draw, so a refused text leaves no part of itself on the canvas.
                foreach (var rune in text.EnumerateRunes())
                    if (!face.HasGlyph(rune.Value) && !System.Text.Rune.IsWhiteSpace(rune))
                        throw op["text"].Error($"the font \"{face.Name}\" has no glyph for '{rune}'");
                face.Draw(canvas, text, x, (float)at[1], size, op.Color("color", Rgba.White));
                break;
            }
            default:
                throw op["op"].Error($"unknown drawing operation \"{kind}\" (fill, rect, ellipse, text)");
        }
    }
}

/// <summary>System fonts by family, each file read once per build.</summary>
internal sealed class FontLibrary(SystemFonts system)
{
    /// <summary>
    /// The key is path and face index, so two faces of one collection file are separate entries,
    /// each with its own read.
    /// </summary>
    readonly Dictionary<(string, int), (byte[] Data, FontFace Face)> _loaded = new();

    public FontFile Resolve(JsonIn family, string? style)
    {
        var name = family.String();
        // Find's null becomes an error at the recipe's font key, worded to mention the style only
        // if one was asked for.
        return system.Find(name, style) ?? throw family.Error(style is null
            ? $"no installed font has the family \"{name}\""
            : $"no installed font has the family \"{name}\" in the style \"{style}\"");
    }

    public (byte[] Data, FontFace Face) Load(FontFile f)
    {
        // A repeated call returns the same array and face object, so a change to the bytes would
        // reach the other users of that font.
        if (_loaded.TryGetValue((f.Path, f.Index), out var e)) return e;
        var data = File.ReadAllBytes(f.Path);
        e = (data, new FontFace(data, f.Index, f.Family));
        _loaded[(f.Path, f.Index)] = e;
        return e;
    }

    public FontFace Face(JsonIn family, string? style) => Load(Resolve(family, style)).Face;
}
