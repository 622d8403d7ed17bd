/*
 * Builds a complete AVI file in memory and returns its bytes; nothing goes to disk. RIFF puts a
 * block's length in front of its data, so the file is made from the inside out. Write fills one
 * stream with the headers and another with the frame data, then wraps both as lists behind the
 * RIFF header. Chunk and List run a callback against a temporary stream, so the length is known
 * before anything reaches the outer stream.
 */
using System.Text;
using StbImageWriteSharp;

namespace Morvane.Engine.Tests.Platform;

/// <summary>Writes small Motion-JPEG AVI files: solid-colour frames and an optional 16-bit PCM track.</summary>
public static class AviFixture
{
    /// <summary>
    /// JPEG is lossy even at quality 95, so a decoded pixel comes close to r, g, b and tests need a
    /// tolerance.
    /// </summary>
    public static byte[] Jpeg(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }

    /// <summary>Frame i is red (i * 40 % 256), green 100, blue 200 - i * 10.</summary>
    public static (byte R, byte G, byte B) ColourOf(int i) => ((byte)(i * 40 % 256), 100, (byte)(200 - i * 10));

    /// <summary>
    /// The fps must not be zero, even without audio, because the frame duration in the header is
    /// divided by it.
    /// </summary>
    public static byte[] Write(int frames, int fps, int width = 32, int height = 16, int audioChannels = 0, int audioRate = 8000)
    {
        var jpegs = Enumerable.Range(0, frames).Select(i => { var c = ColourOf(i); return Jpeg(width, height, c.R, c.G, c.B); }).ToList();
        // Samples per channel for one video frame, rounded down: 8000 Hz at 30 fps gives 266, so
        // 30 frames carry 7980 samples and the sound ends slightly before the picture.
        int perFrameAudio = audioChannels > 0 ? audioRate / fps : 0;

        var hdrl = new MemoryStream();
        Chunk(hdrl, "avih", w =>
        {
            // The first field is the frame duration in whole microseconds, such as 40000 at 25
            // fps.
            w.Write(1_000_000 / fps); w.Write(0); w.Write(0); w.Write(0x10); w.Write(frames); w.Write(0);
            w.Write(audioChannels > 0 ? 2 : 1); w.Write(0); w.Write(width); w.Write(height);
            w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        });
        List(hdrl, "strl", l =>
        {
            Chunk(l, "strh", w =>
            {
                w.Write(Encoding.ASCII.GetBytes("vidsMJPG")); w.Write(0); w.Write(0); w.Write(0);
                // A scale of 1 with a rate of fps makes one stream unit last one frame, so the
                // length field is simply the frame count.
                w.Write(1); w.Write(fps); w.Write(0); w.Write(frames); w.Write(0); w.Write(-1); w.Write(0);
                w.Write((short)0); w.Write((short)0); w.Write((short)width); w.Write((short)height);
            });
            Chunk(l, "strf", w =>
            {
                w.Write(40); w.Write(width); w.Write(height); w.Write((short)1); w.Write((short)24);
                w.Write(Encoding.ASCII.GetBytes("MJPG")); w.Write(width * height * 3); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
            });
        });
        if (audioChannels > 0)
        {
            List(hdrl, "strl", l =>
            {
                Chunk(l, "strh", w =>
                {
                    w.Write(Encoding.ASCII.GetBytes("auds")); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
                    // One unit here is one sample per channel, 2 * audioChannels bytes. At 8000
                    // Hz, 10 fps and 20 frames the length is 800 * 20 = 16000 units, or two
                    // seconds.
                    w.Write(1); w.Write(audioRate); w.Write(0); w.Write(perFrameAudio * frames); w.Write(0); w.Write(-1); w.Write(2 * audioChannels);
                    w.Write(0L);
                });
                Chunk(l, "strf", w =>
                {
                    w.Write((short)1); w.Write((short)audioChannels); w.Write(audioRate); w.Write(audioRate * 2 * audioChannels);
                    w.Write((short)(2 * audioChannels)); w.Write((short)16);
                });
            });
        }
        var movi = new MemoryStream();
        for (int i = 0; i < frames; i++)
        {
            // The digits in the chunk id are the stream number and must follow the order of the
            // strl lists: video 00, audio 01.
            Chunk(movi, "00dc", w => w.Write(jpegs[i]));
            // The sign follows the interleaved index: mono flips between 8000 and -8000 from
            // sample to sample, while stereo holds 8000 on the left and -8000 on the right.
            if (audioChannels > 0)
                Chunk(movi, "01wb", w => { for (int s = 0; s < perFrameAudio * audioChannels; s++) w.Write((short)(s % 2 == 0 ? 8000 : -8000)); });
        }
        var riff = new MemoryStream();
        var rw = new BinaryWriter(riff);
        rw.Write(Encoding.ASCII.GetBytes("RIFF"));
        rw.Write(0);
        rw.Write(Encoding.ASCII.GetBytes("AVI "));
        WriteList(riff, "hdrl", hdrl.ToArray());
        WriteList(riff, "movi", movi.ToArray());
        rw.Flush();
        var bytes = riff.ToArray();
        // Fills in the size left as 0 above. It leaves out the eight bytes of the RIFF tag and the
        // size field itself.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    static void Chunk(Stream s, string id, Action<BinaryWriter> body)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, true)) body(w);
        var data = ms.ToArray();
        var o = new BinaryWriter(s, Encoding.ASCII, true);
        o.Write(Encoding.ASCII.GetBytes(id));
        o.Write(data.Length);
        o.Write(data);
        // Chunks start on even offsets, and the pad byte is not counted in the length: a 7-byte
        // body stores 7 but takes 8 + 7 + 1 = 16 bytes.
        if ((data.Length & 1) == 1) o.Write((byte)0);
        o.Flush();
    }

    static void List(Stream s, string type, Action<Stream> body)
    {
        var ms = new MemoryStream();
        body(ms);
        WriteList(s, type, ms.ToArray());
    }

    static void WriteList(Stream s, string type, byte[] content)
    {
        var o = new BinaryWriter(s, Encoding.ASCII, true);
        o.Write(Encoding.ASCII.GetBytes("LIST"));
        // The size covers the four-byte type as well. No padding is needed, since the content is
        // made of chunks already padded to even length.
        o.Write(content.Length + 4);
        o.Write(Encoding.ASCII.GetBytes(type));
        o.Write(content);
        o.Flush();
    }
}
