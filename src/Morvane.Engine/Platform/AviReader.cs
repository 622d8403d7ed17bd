/*
 * Indexes a Motion-JPEG AVI held in memory. Parse checks the RIFF header, then Walk goes through
 * the nested chunks recursively, filling the AviFile's properties and frame list and keeping what
 * only parsing needs in a ParseState. Stream headers have to come before the movie data, because
 * chunks there are matched against the streams already chosen. Audio is decoded to floats at the
 * end of Parse, while video frames stay as offsets into the original bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Morvane.Engine;

/// <summary>
/// The contents of a Motion-JPEG AVI file: the JPEG of every video frame and, when present, the PCM audio.
/// Only the chunk index is built; frames are decoded as they are shown.
/// </summary>
public sealed class AviFile
{
    /// <summary>
    /// Kept without copying, and Frame returns views into it, so the caller must not change the
    /// array after Parse.
    /// </summary>
    readonly byte[] _data;
    readonly List<(int Offset, int Length)> _frames = new();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float FrameRate { get; private set; }
    public int FrameCount => _frames.Count;
    public float Length => FrameRate > 0 ? FrameCount / FrameRate : 0;

    /// <summary>Channels of the PCM track; 0 when the file has none.</summary>
    public int AudioChannels { get; private set; }
    public int AudioRate { get; private set; }
    public int AudioBits { get; private set; }

    /// <summary>The PCM track as interleaved samples in -1..1; empty when there is none.</summary>
    public float[] AudioSamples { get; private set; } = [];

    /// <summary>Set when the file ended inside a chunk; the frames before it are kept.</summary>
    public bool Truncated { get; private set; }

    AviFile(byte[] data) { _data = data; }

    /// <summary>The JPEG bytes of a frame.</summary>
    public ReadOnlyMemory<byte> Frame(int index)
    {
        var (o, l) = _frames[index];
        return _data.AsMemory(o, l);
    }

    /// <summary>Reads the index of an AVI file. Throws <see cref="InvalidDataException"/> for anything but Motion-JPEG video.</summary>
    public static AviFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "AVI ") throw new InvalidDataException("Not an AVI file.");
        var avi = new AviFile(data);
        var state = new ParseState();
        // The size field leaves out the first 8 bytes. Taking the smaller value keeps the walk
        // inside the array when the header claims more than arrived, and ignores bytes after the
        // declared end.
        int end = (int)Math.Min(data.Length, 8L + U32(data, 4));
        avi.Walk(12, end, state, inMovi: false);
        if (state.VideoStream < 0) throw new InvalidDataException("The AVI file has no video stream.");
        if (state.Handler is not ("MJPG" or "mjpg" or "AVRn" or "LJPG" or "JPGL" or "dmb1")) throw new InvalidDataException($"The video is not Motion-JPEG (codec \"{state.Handler}\").");
        // The stream header's rate wins; next comes the main header's frame time (40000
        // microseconds gives 25 frames a second), and last a default of 25.
        if (avi.FrameRate <= 0) avi.FrameRate = state.MicroSecPerFrame > 0 ? 1_000_000f / state.MicroSecPerFrame : 25f;
        if (state.Audio.Count > 0) avi.AudioSamples = avi.DecodePcm(state.Audio);
        return avi;
    }

    sealed class ParseState
    {
        public int StreamIndex = -1;
        public string? StreamType;
        /// <summary>
        /// Negative means no stream is chosen. The -2 set for a non-PCM track matches no ordinary
        /// chunk number and still lets a later audio stream be picked.
        /// </summary>
        public int VideoStream = -1, AudioStream = -1;
        public string Handler = "";
        public uint MicroSecPerFrame;
        public List<(int Offset, int Length)> Audio = new();
    }

    void Walk(int pos, int end, ParseState st, bool inMovi)
    {
        while (pos + 8 <= end)
        {
            var id = Tag(_data, pos);
            // Held as a long so that adding a size near 4 GB to body cannot overflow in the bounds
            // checks below.
            long size = U32(_data, pos + 4);
            int body = pos + 8;
            if (body + size > end && id == "LIST" && body + 4 <= end && Tag(_data, body) == "movi")
            {
                // A cut file: read the whole frames that arrived.
                Truncated = true;
                size = end - body;
            }
            if (body + size > end)
            {
                // Outside the movie data a cut chunk may hold headers needed for decoding, so it
                // is an error; inside, the chunks already indexed remain usable.
                if (!inMovi) throw new InvalidDataException($"The AVI file is cut short inside \"{id}\".");
                Truncated = true;
                return;
            }
            int len = (int)size;
            if (id is "LIST" or "RIFF")
            {
                if (len < 4) throw new InvalidDataException("An empty list in the AVI file.");
                var type = Tag(_data, body);
                // The flag is passed down, so frames in lists nested inside "movi" are found too.
                Walk(body + 4, body + len, st, inMovi || type == "movi");
            }
            else if (id == "avih" && len >= 40)
            {
                st.MicroSecPerFrame = U32(_data, body);
                Width = (int)U32(_data, body + 32);
                Height = (int)U32(_data, body + 36);
            }
            else if (id == "strh" && len >= 48)
            {
                // Streams are numbered from 0 in header order, and movie chunk ids refer to these
                // numbers. StreamType is remembered because the "strf" chunk that follows does not
                // name its own type.
                st.StreamIndex++;
                st.StreamType = Tag(_data, body);
                uint scale = U32(_data, body + 20), rate = U32(_data, body + 24);
                if (st.StreamType == "vids" && st.VideoStream < 0)
                {
                    st.VideoStream = st.StreamIndex;
                    st.Handler = Tag(_data, body + 4);
                    // The rate is a fraction: 30000 over 1001 gives about 29.97 frames a second.
                    if (scale > 0 && rate > 0) FrameRate = rate / (float)scale;
                }
                else if (st.StreamType == "auds" && st.AudioStream < 0) st.AudioStream = st.StreamIndex;
            }
            else if (id == "strf")
            {
                if (st.StreamType == "vids" && st.StreamIndex == st.VideoStream && len >= 20)
                {
                    if (Width == 0) Width = (int)U32(_data, body + 4);
                    // A bitmap header marks top-down rows with a negative height, so -480 is read
                    // as 480.
                    if (Height == 0) Height = Math.Abs((int)U32(_data, body + 8));
                    var compression = Tag(_data, body + 16);
                    // A non-zero compression code in the format replaces the handler from the
                    // stream header, and is then what Parse checks.
                    if (compression.Trim('\0').Length > 0) st.Handler = compression;
                }
                else if (st.StreamType == "auds" && st.StreamIndex == st.AudioStream && len >= 16)
                {
                    int format = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body));
                    if (format == 1)
                    {
                        AudioChannels = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body + 2));
                        AudioRate = (int)U32(_data, body + 4);
                        AudioBits = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(body + 14));
                        // Zero channels stands for no audio: the movie branch then collects no
                        // chunks for the track.
                        if (AudioBits is not (8 or 16) || AudioChannels <= 0 || AudioRate <= 0) AudioChannels = 0;
                    }
                    else st.AudioStream = -2; // not PCM: ignored
                }
            }
            else if (inMovi && id.Length == 4 && int.TryParse(id.AsSpan(0, 2), out var stream))
            {
                // An id is two digits of stream number and two letters of kind: "01wb" is audio
                // for stream 1. Empty video chunks add no frame, so they do not count towards
                // FrameCount or Length.
                var kind = id[2..];
                if (stream == st.VideoStream && kind is "dc" or "db") { if (len > 0) _frames.Add((body, len)); }
                else if (stream == st.AudioStream && kind == "wb" && AudioChannels > 0) st.Audio.Add((body, len));
            }
            // Chunks are padded to an even length that the size field leaves out: a 5-byte body is
            // followed by one pad byte, so the step is 6.
            pos = body + len + (len & 1);
        }
    }

    float[] DecodePcm(List<(int Offset, int Length)> chunks)
    {
        int bytesPer = AudioBits / 8;
        long total = chunks.Sum(c => (long)(c.Length / bytesPer));
        // Drops a last incomplete group so that every channel has the same number of samples: 7
        // samples in stereo become 6.
        total -= total % AudioChannels;
        var samples = new float[total];
        long k = 0;
        foreach (var (o, l) in chunks)
        {
            // 16-bit samples are signed, so -32768 becomes -1. 8-bit samples are unsigned around
            // 128, so 128 becomes 0 and 0 becomes -1. An odd byte left at a chunk's end is
            // skipped, matching the per-chunk division in the total.
            for (int i = 0; i + bytesPer <= l && k < total; i += bytesPer)
                samples[k++] = bytesPer == 2 ? BinaryPrimitives.ReadInt16LittleEndian(_data.AsSpan(o + i)) / 32768f : (_data[o + i] - 128) / 128f;
        }
        return samples;
    }

    /// <summary>
    /// Gives an empty string past the end of the data, so tag comparisons fail instead of throwing.
    /// U32 has no such guard, so callers check the length first.
    /// </summary>
    static string Tag(byte[] d, int at) => at + 4 <= d.Length ? Encoding.ASCII.GetString(d, at, 4) : "";
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
}
