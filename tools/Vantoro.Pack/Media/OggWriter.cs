using OggVorbisEncoder;

namespace Vantoro.Pack.Media;

/// <summary>Encodes float samples as Ogg Vorbis. The stream serial comes from the caller, so output is reproducible.</summary>
internal static class OggWriter
{
    const int Block = 1024;

    public static byte[] Encode(float[][] channels, int rate, int serial, float quality = 0.8f)
    {
        var info = VorbisInfo.InitVariableBitRate(channels.Length, rate, quality);
        var ogg = new OggStream(serial);
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        using var output = new MemoryStream();
        Flush(ogg, output, true);

        var state = ProcessingState.Create(info);
        // The encoder's last granule position stops half a long block short of the input, so decoders would cut
        // that much off the end (a short effect vanishes entirely). Silence of that length restores the full sound.
        int pad = TailPadding(rate);
        channels = channels.Select(c => { var p = new float[c.Length + pad]; c.CopyTo(p, 0); return p; }).ToArray();
        int total = channels[0].Length;
        var chunk = new float[channels.Length][];
        for (int c = 0; c < chunk.Length; c++) chunk[c] = new float[Block];
        for (int at = 0; at < total; at += Block)
        {
            int n = Math.Min(Block, total - at);
            for (int c = 0; c < chunk.Length; c++) Array.Copy(channels[c], at, chunk[c], 0, n);
            state.WriteData(chunk, n);
            Drain(state, ogg, output);
        }
        state.WriteEndOfStream();
        Drain(state, ogg, output);
        // Without a forced flush the last pages stay in the stream and the file decodes to nothing.
        Flush(ogg, output, true);
        return output.ToArray();
    }

    /// <summary>Half the long block the encoder picks for a sample rate.</summary>
    internal static int TailPadding(int rate) => rate switch { < 16000 => 256, < 32000 => 512, _ => 1024 };

    static void Drain(ProcessingState state, OggStream ogg, Stream output)
    {
        while (!ogg.Finished && state.PacketOut(out var packet))
        {
            ogg.PacketIn(packet);
            Flush(ogg, output, false);
        }
    }

    static void Flush(OggStream ogg, Stream output, bool force)
    {
        while (ogg.PageOut(out var page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }
}
