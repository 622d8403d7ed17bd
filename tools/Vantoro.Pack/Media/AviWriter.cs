/*
 * Builds a complete Motion-JPEG AVI in memory from already encoded JPEG frames and an optional
 * 16-bit sound track. PcmTrack.FromChannels turns float channels into the interleaved samples the
 * writer takes. Write fills the headers, then appends each picture chunk and its slice of sound
 * while recording an index entry for both, and finally wraps everything in the RIFF envelope.
 * Sizes precede contents in this format, so Chunk, List and Concat assemble the nested parts from
 * the inside out.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vantoro.Pack.Media;

/// <summary>16-bit PCM sound for a video: interleaved samples of <paramref name="Channels"/> channels.</summary>
internal sealed record PcmTrack(short[] Samples, int Channels, int Rate)
{
    /// <summary>Samples in -1..1, one array per channel, as the synthesiser renders them.</summary>
    public static PcmTrack FromChannels(float[][] channels, int rate)
    {
        // The shortest channel sets the length; longer ones are cut to it.
        int frames = channels.Min(c => c.Length), n = channels.Length;
        var samples = new short[frames * n];
        // Frame f of channel c lands at f * n + c, so in stereo frame 2 of channel 1 is sample 5.
        // Clamping comes before scaling so that loud input saturates at 32767 or -32767 instead of
        // wrapping in the cast.
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < n; c++)
                samples[f * n + c] = (short)Math.Round(Math.Clamp(channels[c][f], -1f, 1f) * 32767f);
        return new PcmTrack(samples, n, rate);
    }
}

/// <summary>
/// Writes a Motion-JPEG AVI: a header list, the video stream (and a PCM sound stream when given), the frames in a
/// "movi" list (each followed by its share of the sound) and an index.
/// </summary>
internal static class AviWriter
{
    /// <summary>
    /// Width and height are only copied into the headers and the JPEG data is not inspected, so the
    /// caller must pass the frames' real size. A zero fps fails as a division by zero.
    /// </summary>
    public static byte[] Write(int width, int height, int fps, IReadOnlyList<byte[]> jpegFrames, PcmTrack? sound = null)
    {
        if (jpegFrames.Count == 0) throw new ArgumentException("A video needs at least one frame.", nameof(jpegFrames));
        int maxFrame = jpegFrames.Max(f => f.Length);
        int streams = sound is null ? 1 : 2;
        var avih = new byte[56];
        // Rounded down to whole microseconds, 33333 at 30 fps; the stream header below keeps the
        // exact rate as 30 / 1.
        Put(avih, 0, (uint)(1_000_000 / fps));          // microseconds per frame
        Put(avih, 4, (uint)(maxFrame * fps));            // max bytes per second
        Put(avih, 12, 0x10);                              // has index
        Put(avih, 16, (uint)jpegFrames.Count);
        Put(avih, 24, (uint)streams);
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
        // Right and bottom of the display rectangle; left and top, just before them, stay zero.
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
        var hdrl = sound is null ? List("hdrl", Chunk("avih", avih), strl) : List("hdrl", Chunk("avih", avih), strl, SoundList(sound));

        var frames = new List<byte[]>();
        var index = new MemoryStream();
        uint offset = 4; // from the "movi" type field
        // Calls must follow file order, because offset runs along with the chunks. A first frame
        // of 1001 bytes is indexed at 4 with length 1001, but its chunk takes 8 + 1001 + 1 pad =
        // 1010 bytes, so the next entry is at 1014.
        void Add(string id, byte[] data, uint flags)
        {
            var c = Chunk(id, data);
            frames.Add(c);
            var e = new byte[16];
            Tag(e, 0, id);
            Put(e, 4, flags);
            Put(e, 8, offset);
            Put(e, 12, (uint)data.Length);
            index.Write(e);
            offset += (uint)c.Length;
        }
        for (int i = 0; i < jpegFrames.Count; i++)
        {
            // The digits in the chunk id are the stream number, so they must match the order of
            // the stream lists in hdrl: video 00, sound 01. No sound chunk is written for a frame
            // that starts after the sound has ended.
            Add("00dc", jpegFrames[i], 0x10);            // every frame is a key frame
            if (sound is not null && SoundOfFrame(sound, fps, i, jpegFrames.Count) is { Length: > 0 } pcm) Add("01wb", pcm, 0);
        }
        var movi = List("movi", frames.ToArray());
        var idx1 = Chunk("idx1", index.ToArray());

        // The RIFF size counts the "AVI " type but not the 8 bytes of "RIFF" and the size itself.
        var body = Concat(Encoding.ASCII.GetBytes("AVI "), hdrl, movi, idx1);
        return Concat(Encoding.ASCII.GetBytes("RIFF"), Le((uint)body.Length), body);
    }

    static byte[] SoundList(PcmTrack sound)
    {
        int align = 2 * sound.Channels;
        var strh = new byte[56];
        Tag(strh, 0, "auds");
        // Rate divided by scale must give the sample rate: 44100 Hz stereo has align 4 and 176400
        // / 4 = 44100.
        Put(strh, 20, (uint)align);                       // scale: bytes per sample frame
        Put(strh, 24, (uint)(sound.Rate * align));        // rate: bytes per second
        Put(strh, 32, (uint)(sound.Samples.Length / sound.Channels));
        Put(strh, 40, 0xFFFFFFFF);
        Put(strh, 44, (uint)align);                       // sample size
        var strf = new byte[18];                          // WAVEFORMATEX, PCM
        BinaryPrimitives.WriteUInt16LittleEndian(strf, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(strf.AsSpan(2), (ushort)sound.Channels);
        Put(strf, 4, (uint)sound.Rate);
        Put(strf, 8, (uint)(sound.Rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(strf.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(strf.AsSpan(14), 16);
        return List("strl", Chunk("strh", strh), Chunk("strf", strf));
    }

    /// <summary>The sound that plays during frame <paramref name="i"/>; the last frame takes whatever is left.</summary>
    static byte[] SoundOfFrame(PcmTrack sound, int fps, int i, int frameCount)
    {
        // Both ends are computed from the frame number, so each slice starts where the last one
        // stopped and rounding never adds up. At 44100 Hz and 24 fps frame 0 takes 0 to 1837 and
        // frame 1 takes 1837 to 3675. Long arithmetic keeps the product from overflowing.
        long total = sound.Samples.Length / sound.Channels;
        long from = Math.Min(total, (long)i * sound.Rate / fps);
        long to = i == frameCount - 1 ? total : Math.Min(total, (long)(i + 1) * sound.Rate / fps);
        var bytes = new byte[(to - from) * sound.Channels * 2];
        // From counts sample frames while k counts single samples, hence the multiplication by
        // Channels.
        for (long k = 0; k < bytes.Length / 2; k++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan((int)k * 2), sound.Samples[from * sound.Channels + k]);
        return bytes;
    }

    /// <summary>
    /// Chunks start on even offsets, so odd data gets a zero byte after it that the stored size
    /// leaves out.
    /// </summary>
    static byte[] Chunk(string id, byte[] data)
    {
        var pad = data.Length & 1;
        var b = new byte[8 + data.Length + pad];
        Tag(b, 0, id);
        Put(b, 4, (uint)data.Length);
        data.CopyTo(b, 8);
        return b;
    }

    /// <summary>
    /// Items must be whole chunks or lists; those have even lengths, so no padding is needed here.
    /// </summary>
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
    /// <summary>
    /// Ids must be four ASCII characters to fill their field exactly.
    /// </summary>
    static void Tag(byte[] b, int at, string t) => Encoding.ASCII.GetBytes(t).CopyTo(b, at);
}
