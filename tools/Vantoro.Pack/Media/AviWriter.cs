using System.Buffers.Binary;
using System.Text;

namespace Vantoro.Pack.Media;

/// <summary>Writes a Motion-JPEG AVI: a header list, one video stream, the frames in a "movi" list and an index.</summary>
internal static class AviWriter
{
    public static byte[] Write(int width, int height, int fps, IReadOnlyList<byte[]> jpegFrames)
    {
        if (jpegFrames.Count == 0) throw new ArgumentException("A video needs at least one frame.", nameof(jpegFrames));
        int maxFrame = jpegFrames.Max(f => f.Length);
        var avih = new byte[56];
        Put(avih, 0, (uint)(1_000_000 / fps));          // microseconds per frame
        Put(avih, 4, (uint)(maxFrame * fps));            // max bytes per second
        Put(avih, 12, 0x10);                              // has index
        Put(avih, 16, (uint)jpegFrames.Count);
        Put(avih, 24, 1);                                 // streams
        Put(avih, 28, (uint)maxFrame);
        Put(avih, 32, (uint)width);
        Put(avih, 36, (uint)height);

        var strh = new byte[56];
        Tag(strh, 0, "vids");
        Tag(strh, 4, "MJPG");
        Put(strh, 20, 1);                                 // scale
        Put(strh, 24, (uint)fps);                         // rate
        Put(strh, 32, (uint)jpegFrames.Count);            // length
        Put(strh, 36, (uint)maxFrame);
        Put(strh, 40, 0xFFFFFFFF);                        // quality: default
        BinaryPrimitives.WriteUInt16LittleEndian(strh.AsSpan(52), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(strh.AsSpan(54), (ushort)height);

        var strf = new byte[40];
        Put(strf, 0, 40);
        Put(strf, 4, (uint)width);
        Put(strf, 8, (uint)height);
        BinaryPrimitives.WriteUInt16LittleEndian(strf.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(strf.AsSpan(14), 24);
        Tag(strf, 16, "MJPG");
        Put(strf, 20, (uint)(width * height * 3));

        var strl = List("strl", Chunk("strh", strh), Chunk("strf", strf));
        var hdrl = List("hdrl", Chunk("avih", avih), strl);

        var frames = new List<byte[]>();
        var index = new MemoryStream();
        uint offset = 4; // from the "movi" type field
        foreach (var f in jpegFrames)
        {
            var c = Chunk("00dc", f);
            frames.Add(c);
            var e = new byte[16];
            Tag(e, 0, "00dc");
            Put(e, 4, 0x10);                              // key frame
            Put(e, 8, offset);
            Put(e, 12, (uint)f.Length);
            index.Write(e);
            offset += (uint)c.Length;
        }
        var movi = List("movi", frames.ToArray());
        var idx1 = Chunk("idx1", index.ToArray());

        var body = Concat(Encoding.ASCII.GetBytes("AVI "), hdrl, movi, idx1);
        return Concat(Encoding.ASCII.GetBytes("RIFF"), Le((uint)body.Length), body);
    }

    static byte[] Chunk(string id, byte[] data)
    {
        var pad = data.Length & 1;
        var b = new byte[8 + data.Length + pad];
        Tag(b, 0, id);
        Put(b, 4, (uint)data.Length);
        data.CopyTo(b, 8);
        return b;
    }

    static byte[] List(string type, params byte[][] items)
    {
        var body = Concat(new[] { Encoding.ASCII.GetBytes(type) }.Concat(items).ToArray());
        return Concat(Encoding.ASCII.GetBytes("LIST"), Le((uint)body.Length), body);
    }

    static byte[] Concat(params byte[][] parts)
    {
        var b = new byte[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(b, at); at += p.Length; }
        return b;
    }

    static byte[] Le(uint v) { var b = new byte[4]; Put(b, 0, v); return b; }
    static void Put(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
    static void Tag(byte[] b, int at, string t) => Encoding.ASCII.GetBytes(t).CopyTo(b, at);
}
