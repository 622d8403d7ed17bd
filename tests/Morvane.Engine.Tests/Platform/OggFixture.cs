using OggVorbisEncoder;

namespace Morvane.Engine.Tests.Platform;

/// <summary>Makes Ogg Vorbis tones in memory for the audio tests.</summary>
/// <remarks>
/// At lower qualities this encoder fails for some rate and channel pairs (exceptions, or streams that do not
/// decode); 0.8 worked for every pair tried. Its streams end up to one block (about 1024 frames) shorter than the input.
/// </remarks>
public static class OggFixture
{
    const float Quality = 0.8f;

    public static byte[] Tone(float seconds, int channels = 2, int rate = 22050, float hz = 440f)
    {
        int frames = (int)(seconds * rate);
        var info = VorbisInfo.InitVariableBitRate(channels, rate, Quality);
        var ogg = new OggStream(12345);
        var output = new MemoryStream();
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        while (ogg.PageOut(out var page, true)) Write(output, page);

        var state = ProcessingState.Create(info);
        const int block = 1024;
        var buffer = new float[channels][];
        for (int c = 0; c < channels; c++) buffer[c] = new float[block];
        for (int start = 0; start < frames; start += block)
        {
            int n = Math.Min(block, frames - start);
            for (int c = 0; c < channels; c++)
                for (int i = 0; i < n; i++) buffer[c][i] = 0.3f * MathF.Sin(2 * MathF.PI * hz * (start + i) / rate);
            state.WriteData(buffer, n);
            Drain(state, ogg, output, false);
        }
        state.WriteEndOfStream();
        Drain(state, ogg, output, false);
        // Pages still held after the end of stream only come out when forced.
        while (ogg.PageOut(out var last, true)) Write(output, last);
        return output.ToArray();
    }

    static void Drain(ProcessingState state, OggStream ogg, Stream output, bool force)
    {
        while (!ogg.Finished && state.PacketOut(out var packet))
        {
            ogg.PacketIn(packet);
            while (!ogg.Finished && ogg.PageOut(out var page, force)) Write(output, page);
        }
    }

    static void Write(Stream s, OggPage page)
    {
        s.Write(page.Header, 0, page.Header.Length);
        s.Write(page.Body, 0, page.Body.Length);
    }
}
