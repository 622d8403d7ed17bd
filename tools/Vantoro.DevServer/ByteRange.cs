namespace Vantoro.DevServer;

/// <summary>A single byte range of a Range header ("bytes=N-", "bytes=N-M", "bytes=-S").</summary>
readonly record struct ByteRange(long Start, long Length)
{
    public enum Kind { None, Satisfiable, Unsatisfiable }

    /// <summary>
    /// Reads the header against a file of <paramref name="size"/> bytes. A header that is not a single valid byte
    /// range is ignored (the whole file is sent), as HTTP allows; a valid range that starts at or past the end is
    /// unsatisfiable.
    /// </summary>
    public static Kind Parse(string? header, long size, out ByteRange range)
    {
        range = new ByteRange(0, size);
        if (string.IsNullOrWhiteSpace(header)) return Kind.None;
        var text = header.Trim();
        const string unit = "bytes=";
        if (!text.StartsWith(unit, StringComparison.OrdinalIgnoreCase)) return Kind.None;
        var spec = text[unit.Length..].Trim();
        if (spec.Contains(',')) return Kind.None; // several ranges: the whole file instead of a multipart answer
        var dash = spec.IndexOf('-');
        if (dash < 0) return Kind.None;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();

        if (first.Length == 0)
        {
            // suffix: the last S bytes
            if (!TryNumber(last, out var suffix)) return Kind.None;
            if (suffix == 0 || size == 0) return Kind.Unsatisfiable;
            var n = Math.Min(suffix, size);
            range = new ByteRange(size - n, n);
            return Kind.Satisfiable;
        }
        if (!TryNumber(first, out var start)) return Kind.None;
        long end;
        if (last.Length == 0) end = size - 1;
        else if (!TryNumber(last, out end) || end < start) return Kind.None;
        if (start >= size) return Kind.Unsatisfiable;
        end = Math.Min(end, size - 1);
        range = new ByteRange(start, end - start + 1);
        return Kind.Satisfiable;
    }

    static bool TryNumber(string text, out long value)
    {
        value = 0;
        return text.Length > 0 && text.All(char.IsAsciiDigit) && long.TryParse(text, out value);
    }
}
