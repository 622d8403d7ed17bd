/*
 * Turns down a font whose counts or offsets would lead stb_truetype outside the byte array, and
 * says why in a phrase that the TrueTypeFont constructor puts into its exception. Problem drives
 * the work: it indexes the table directory, checks the headers and metrics, then hands table
 * positions to CharacterMaps, Outlines and Positioning, stopping at the first complaint.
 * TablesInBounds must have passed for the same offset beforehand, because the directory is read
 * here untested and head, hhea, hmtx and cmap are taken as present. No state outlives a call, and
 * positions are absolute byte offsets held in long, so adding 32-bit offsets cannot wrap.
 */
namespace Morvane.Engine;

/// <summary>
/// stb_truetype follows every offset and count of a font without looking at the array's end, so a damaged or hostile
/// font makes it read (and, through a glyph's point count, write) outside its memory, which kills the process. These
/// checks walk the same structures stb walks, with bounds, before stb is given the data: the character map it picks,
/// the horizontal metrics, every glyph's outline and components (no cycles), and the kerning of "kern" and "GPOS".
/// </summary>
internal static class FontTableChecks
{
    /// <summary>
    /// Table tags as four ASCII letters packed high byte first, the form U32 gives when it reads a
    /// directory record.
    /// </summary>
    const uint Head = 0x68656164, Maxp = 0x6D617870, Hhea = 0x68686561, Hmtx = 0x686D7478, Cmap = 0x636D6170,
        Loca = 0x6C6F6361, Glyf = 0x676C7966, Kern = 0x6B65726E, Gpos = 0x47504F53;

    /// <summary>Why stb must not read the face at <paramref name="offset"/>, or null when it may.</summary>
    public static string? Problem(byte[] d, int offset, out int glyphs)
    {
        glyphs = 0;
        var t = new Dictionary<uint, long>();
        int n = U16(d, offset + 4);
        for (int i = 0; i < n; i++)
        {
            long rec = offset + 12 + 16L * i;
            // TryAdd keeps the first record when a tag occurs twice. Only the table's start is
            // stored, so the checks below measure against the end of the file, not against the
            // table's own length.
            t.TryAdd(U32(d, rec), U32(d, rec + 8));
        }
        long len = d.Length;
        bool In(long at, long bytes) => at >= 0 && bytes >= 0 && at + bytes <= len;

        long head = t[Head], hhea = t[Hhea], hmtx = t[Hmtx], cmap = t[Cmap];
        if (!In(head, 54) || !In(hhea, 36)) return "its head or hhea table is cut short";
        // Without a maxp table the count stays at 65535. The caller keeps this number as its limit
        // for glyph indexes, so the metrics check below has to cover the same count.
        glyphs = 0xFFFF;
        if (t.TryGetValue(Maxp, out var maxp))
        {
            if (!In(maxp, 6)) return "its maxp table is cut short";
            glyphs = U16(d, maxp + 4);
        }
        int longMetrics = U16(d, hhea + 34);
        // Glyphs past the full entries reuse the last entry's advance; with no entries that read
        // would land before the table.
        if (glyphs > 0 && longMetrics == 0) return "its hhea table lists no metrics";
        // A full entry takes 4 bytes, and each glyph after those only 2. With 10 glyphs and 3 full
        // entries that is 12 + 14 = 26 bytes.
        long metricBytes = glyphs <= longMetrics ? 4L * glyphs : 4L * longMetrics + 2L * (glyphs - longMetrics);
        if (!In(hmtx, metricBytes)) return "its hmtx table is shorter than its glyph count needs";

        if (CharacterMaps(d, cmap, len) is { } cmapProblem) return cmapProblem;
        if (t.TryGetValue(Glyf, out var glyf) && t.TryGetValue(Loca, out var loca))
            if (Outlines(d, glyf, loca, U16(d, head + 50), glyphs, len) is { } glyfProblem) return glyfProblem;
        if (t.TryGetValue(Kern, out var kern))
        {
            if (!In(kern, 12)) return "its kern table is cut short";
            if (U16(d, kern + 2) >= 1 && U16(d, kern + 8) == 1 && !In(kern + 18, 6L * U16(d, kern + 10)))
                return "its kern table lists more pairs than it holds";
        }
        if (t.TryGetValue(Gpos, out var gpos) && Positioning(d, gpos, len) is { } gposProblem) return gposProblem;
        return null;
    }

    /// <summary>Every Unicode map stb may pick, in each format it reads.</summary>
    static string? CharacterMaps(byte[] d, long cmap, long len)
    {
        if (cmap + 4 > len) return "its cmap table is cut short";
        int count = U16(d, cmap + 2);
        if (cmap + 4 + 8L * count > len) return "its cmap table lists more maps than it holds";
        for (int i = 0; i < count; i++)
        {
            long rec = cmap + 4 + 8L * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Only Unicode maps are followed: platform 0, or platform 3 with encoding 1 or 10.
            // Other records are skipped, so a bad offset in one of them does not refuse the font.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            long map = cmap + U32(d, rec + 4);
            if (map + 2 > len) return "a character map lies outside the file";
            // Each arm gives the position just past the last byte a lookup may read. A format 12
            // map with 100 groups ends at map + 16 + 1200. An unlisted format counts only its own
            // two format bytes.
            long end = U16(d, map) switch
            {
                0 => map + Math.Max(6, U16At(d, map + 2, len)),
                6 => map + 10 + 2L * U16At(d, map + 8, len),
                4 => SegmentMapEnd(d, map, len),
                12 or 13 => map + 16 + 12L * U32At(d, map + 12, len),
                _ => map + 2,
            };
            if (end > len) return "a character map reaches outside the file";
        }
        return null;
    }

    /// <summary>The furthest byte stb's search of a format 4 map and its glyph lists can reach.</summary>
    static long SegmentMapEnd(byte[] d, long map, long len)
    {
        if (map + 14 > len) return long.MaxValue;
        long segments = U16(d, map + 6) >> 1, range = U16(d, map + 8) >> 1, selector = U16(d, map + 10), shift = U16(d, map + 12) >> 1;
        // The search starts at the end codes, may jump by the range shift, then walks down halving ranges.
        long reach = shift * 2;
        // The range is at most 32767, so it is zero after 15 halvings and the cap of 17 loses
        // nothing while bounding a huge selector. With range 4, selector 2 and shift 0, reach
        // grows by 4 and then 2 to 6, which makes 5 items below.
        for (int k = 0; k < Math.Min(selector, 17); k++) { range >>= 1; reach += range * 2; }
        long items = reach / 2 + 2;
        long ends = map + 14, starts = ends + segments * 2 + 2, offsets = ends + segments * 6 + 2;
        long far = offsets + 2 * items;
        // The offsets array starts no earlier than the end and start arrays, so this one test
        // covers the reads of all three in the loop.
        if (far > len) return far;
        for (long item = 0; item < items; item++)
        {
            long at = offsets + 2 * item;
            int offset = U16(d, at), start = U16(d, starts + 2 * item), last = U16(d, ends + 2 * item);
            // A non-zero offset counts from its own position in the array, and the segment's last
            // character reads furthest. A zero offset means the glyph is computed without a list.
            if (offset != 0 && last >= start) far = Math.Max(far, at + offset + 2L * (last - start) + 2);
        }
        return far;
    }

    /// <summary>The glyph locations and every outline stb may draw, read as stb reads them.</summary>
    static string? Outlines(byte[] d, long glyf, long loca, int locFormat, int glyphs, long len)
    {
        if (locFormat > 1) return null; // stb draws no outlines then
        int size = locFormat == 0 ? 2 : 4;
        // One entry more than there are glyphs, because a glyph ends where the next one starts.
        if (loca + (long)(glyphs + 1) * size > len) return "its loca table is shorter than its glyph count needs";
        // The short format stores half the byte offset, so a stored 50 means byte 100 of glyf.
        long Start(int g) => glyf + (locFormat == 0 ? U16(d, loca + 2L * g) * 2L : U32(d, loca + 4L * g));
        var components = new List<int>[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            long g1 = Start(g), g2 = Start(g + 1);
            if (g1 == g2) continue;
            if (g2 < g1 || g1 + 10 > len) return $"glyph {g} lies outside the file";
            // The cast restores the sign: 0xFFFF becomes -1, which marks a composite. Zero
            // contours needs no check beyond the header.
            int contours = (short)U16(d, g1);
            if (contours > 0)
            {
                if (!SimpleOutlineFits(d, g1, contours, len)) return $"glyph {g}'s outline reaches outside the file";
            }
            else if (contours < 0)
            {
                // Only composites get a list; ComponentCycle takes null to mean a glyph without
                // parts.
                var list = components[g] = new List<int>();
                long at = g1 + 10;
                while (true)
                {
                    if (at + 4 > len) return $"glyph {g}'s components reach outside the file";
                    int flags = U16(d, at);
                    list.Add(U16(d, at + 2));
                    at += 4;
                    // The flags set the record's length: 2 says that offsets follow, 1 makes them
                    // words, 8, 64 or 128 add a scale of 2, 4 or 8 bytes, and 32 announces another
                    // part. Flags 43 (1+2+8+32) give 4 + 4 + 2 = 10 bytes and another turn. Each
                    // turn moves at least 4 bytes, so the loop ends at the latest at the end of
                    // the file.
                    if ((flags & 2) != 0) at += (flags & 1) != 0 ? 4 : 2;
                    at += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
                    if (at > len) return $"glyph {g}'s components reach outside the file";
                    if ((flags & 32) == 0) break;
                }
            }
        }
        return ComponentCycle(components);
    }

    static bool SimpleOutlineFits(byte[] d, long g, int contours, long len)
    {
        long ends = g + 10;
        if (ends + 2L * contours + 2 > len) return false;
        // Flags begin after the end points, the two-byte instruction length and the instructions
        // themselves.
        long points = ends + 2L * contours + 2 + U16(d, ends + 2L * contours);
        // The last contour's end point is the highest point index, so the point count is one more.
        int n = 1 + U16(d, ends + 2L * contours - 2);
        var flags = new byte[n];
        int repeat = 0;
        byte f = 0;
        for (int i = 0; i < n; i++)
        {
            if (repeat == 0)
            {
                if (points >= len) return false;
                f = d[points++];
                if ((f & 8) != 0)
                {
                    if (points >= len) return false;
                    // The flag applies to this point and to the next repeat points: flag 9
                    // followed by 3 covers four points in two bytes.
                    repeat = d[points++];
                }
            }
            else repeat--;
            flags[i] = f;
        }
        // All x values come before all y values. A short value takes 1 byte, a repeated one none,
        // any other 2; four points with flag 9 take 8 bytes for x and 8 for y.
        foreach (var fl in flags) points += (fl & 2) != 0 ? 1 : (fl & 16) == 0 ? 2 : 0;
        foreach (var fl in flags) points += (fl & 4) != 0 ? 1 : (fl & 32) == 0 ? 2 : 0;
        return points <= len;
    }

    /// <summary>stb draws a composite by drawing its parts, with no limit: a part that contains itself never ends.</summary>
    static string? ComponentCycle(List<int>[] components)
    {
        var state = new byte[components.Length]; // 0 new, 1 on the path, 2 done
        var stack = new Stack<(int Glyph, int Next)>();
        for (int root = 0; root < components.Length; root++)
        {
            if (components[root] is null || state[root] != 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (g, next) = stack.Pop();
                var list = components[g];
                if (list is null || next >= list.Count) { state[g] = 2; continue; }
                // The glyph goes back with its next part noted, so the walk resumes there once
                // this part is done. The stack therefore always holds the path from the root,
                // without using the call stack.
                stack.Push((g, next + 1));
                int part = list[next];
                if (part >= components.Length || components[part] is null) continue;
                // State 1 means the part is still on the path, so reaching it closes a loop. If 5
                // uses 7 and 7 uses 5, the walk from 5 meets 5 again and reports it. Finished
                // glyphs have state 2 and are not walked twice.
                if (state[part] == 1) return $"glyph {part} is made of itself";
                if (stack.Count > 64) return $"glyph {root} nests its parts too deeply";
                if (state[part] == 0) { state[part] = 1; stack.Push((part, 0)); }
            }
        }
        return null;
    }

    /// <summary>The pair kerning of "GPOS", as far as stb's reading of it can reach.</summary>
    static string? Positioning(byte[] d, long gpos, long len)
    {
        const string Outside = "its GPOS table reaches outside the file";
        if (gpos + 10 > len) return Outside;
        if (U16(d, gpos) != 1 || U16(d, gpos + 2) != 0) return null; // stb reads no further
        long lookups = gpos + U16(d, gpos + 8);
        if (lookups + 2 > len) return Outside;
        int lookupCount = U16(d, lookups);
        if (lookups + 2 + 2L * lookupCount > len) return Outside;
        for (int i = 0; i < lookupCount; i++)
        {
            long lookup = lookups + U16(d, lookups + 2 + 2L * i);
            if (lookup + 6 > len) return Outside;
            // Only lookup type 2, pair adjustment, is examined; the others are passed over.
            if (U16(d, lookup) != 2) continue;
            int subtables = U16(d, lookup + 4);
            if (lookup + 6 + 2L * subtables > len) return Outside;
            for (int s = 0; s < subtables; s++)
            {
                long table = lookup + U16(d, lookup + 6 + 2L * s);
                if (table + 16 > len) return Outside;
                long coverage = table + U16(d, table + 2);
                long covered = CoverageCount(d, coverage, len);
                if (covered < 0) return Outside;
                // The coverage table is tested before this skip, so it must fit even when the
                // value formats are not handled. Past this point a value is a single 2-byte
                // advance, which fixes the record sizes below.
                if (U16(d, table + 4) != 4 || U16(d, table + 6) != 0) continue;
                switch (U16(d, table))
                {
                    case 1:
                    {
                        // stb reads a pair set's count before it compares the index with the number of sets.
                        if (table + 10 + 2 * covered > len) return Outside;
                        int sets = U16(d, table + 8);
                        for (long c = 0; c < covered; c++)
                        {
                            long pairs = table + U16(d, table + 10 + 2 * c);
                            // Every covered index needs a readable count, but only real sets need
                            // their pairs, each 4 bytes: second glyph and advance.
                            if (pairs + 2 > len || (c < sets && pairs + 2 + 4L * U16(d, pairs) > len)) return Outside;
                        }
                        break;
                    }
                    case 2:
                        if (!ClassTableFits(d, table + U16(d, table + 8), len) || !ClassTableFits(d, table + U16(d, table + 10), len))
                            return Outside;
                        // The matrix holds one 2-byte advance per pair of classes: 3 by 5 classes
                        // take 30 bytes after the 16-byte header.
                        if (table + 16 + 2L * U16(d, table + 12) * U16(d, table + 14) > len) return Outside;
                        break;
                }
            }
        }
        return null;
    }

    /// <summary>How many coverage indexes a coverage table can give (its largest plus one), or -1 when it does not fit.</summary>
    static long CoverageCount(byte[] d, long at, long len)
    {
        if (at + 4 > len) return -1;
        int count = U16(d, at + 2);
        switch (U16(d, at))
        {
            case 1: return at + 4 + 2L * count > len ? -1 : count;
            case 2:
            {
                if (at + 4 + 6L * count > len) return -1;
                long most = 0;
                for (int i = 0; i < count; i++)
                {
                    long rec = at + 4 + 6L * i;
                    int start = U16(d, rec), end = U16(d, rec + 2);
                    // A range gives consecutive indexes from its own first one: glyphs 20 to 24
                    // starting at index 10 reach index 14, so the count is 15. A reversed range
                    // gives none.
                    if (end >= start) most = Math.Max(most, U16(d, rec + 4) + (long)(end - start) + 1);
                }
                return most;
            }
            default: return 0;
        }
    }

    static bool ClassTableFits(byte[] d, long at, long len)
    {
        // Six bytes hold the longer of the two headers, so the counts read below are inside the
        // file.
        if (at + 6 > len) return false;
        return U16(d, at) switch
        {
            1 => at + 6 + 2L * U16(d, at + 4) <= len,
            2 => at + 4 + 6L * U16(d, at + 2) <= len,
            _ => true,
        };
    }

    /// <summary>
    /// When the field is cut off, the result exceeds any 16-bit value, which pushes the computed
    /// map end past the file and gets the map refused.
    /// </summary>
    static int U16At(byte[] d, long at, long len) => at + 2 <= len ? U16(d, at) : 0x10000;

    static long U32At(byte[] d, long at, long len) => at + 4 <= len ? U32(d, at) : long.MaxValue / 32;

    /// <summary>
    /// Reads high byte first and tests nothing itself, so callers must already have shown that both
    /// bytes exist.
    /// </summary>
    static int U16(byte[] d, long at) => d[at] << 8 | d[at + 1];

    static uint U32(byte[] d, long at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
}
