using NVorbis;

namespace Morvane.Engine;

/// <summary>How a clip keeps its sound: decoded while playing (music) or decoded once when loaded (short effects).</summary>
public enum AudioClipLoadType { Streaming, DecompressOnLoad }

/// <summary>
/// An Ogg Vorbis sound. Length, channels and rate come from the stream's headers, so they are known without an
/// audio device. Device resources are made on first play and released when the clip is destroyed.
/// </summary>
public sealed class AudioClip : EngineObject
{
    readonly byte[] _ogg;
    float[]? _pcm;
    // The backends that made voices for the clip; each may hold device resources for it until it is destroyed.
    List<IAudioBackend>? _backends;

    AudioClip(byte[] ogg, string name, AudioClipLoadType loadType, int channels, int frequency, long samples)
    {
        _ogg = ogg;
        Name = name;
        LoadType = loadType;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        Length = frequency > 0 ? (float)(samples / (double)frequency) : 0f;
    }

    /// <summary>Reads an Ogg Vorbis stream held in memory. Throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static AudioClip LoadOgg(byte[] data, string name = "", AudioClipLoadType loadType = AudioClipLoadType.Streaming)
    {
        ArgumentNullException.ThrowIfNull(data);
        int channels, rate;
        long samples;
        float[]? pcm = null;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0) throw new InvalidDataException("no audio in the stream");
            if (loadType == AudioClipLoadType.DecompressOnLoad)
            {
                pcm = DecodeAll(reader);
                samples = pcm.Length / channels;
            }
            else samples = Math.Max(0, reader.TotalSamples);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Not a readable Ogg Vorbis stream{(name.Length > 0 ? ": " + name : "")} ({e.Message})", e);
        }
        return new AudioClip(data, name, loadType, channels, rate, samples) { _pcm = pcm };
    }

    /// <summary>A clip from decoded interleaved samples in -1..1 (a video's sound track, generated sound).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "Channels and frequency must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(samples));
        return new AudioClip([], name, AudioClipLoadType.DecompressOnLoad, channels, frequency, samples.Length / channels) { _pcm = (float[])samples.Clone() };
    }

    /// <summary>Reads an Ogg Vorbis file; the name is the file name without extension.</summary>
    public static AudioClip LoadOggFile(string path, AudioClipLoadType loadType = AudioClipLoadType.Streaming) =>
        LoadOgg(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), loadType);

    static float[] DecodeAll(VorbisReader reader)
    {
        var list = new List<float>((int)Math.Clamp(reader.TotalSamples * reader.Channels, 0, 1 << 24));
        var buf = new float[4096 * reader.Channels];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) list.AddRange(buf.AsSpan(0, n));
        return list.ToArray();
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int Channels { get; }
    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one sample of each channel).</summary>
    public long Samples { get; }
    public AudioClipLoadType LoadType { get; }

    /// <summary>Whether the sound is held decoded in memory (<see cref="AudioClipLoadType.DecompressOnLoad"/>).</summary>
    public bool IsDecoded => _pcm is not null;

    /// <summary>Copies decoded interleaved samples from frame <paramref name="offsetSamples"/>. False for a streamed clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_pcm is null || offsetSamples < 0) return false;
        int start = (int)Math.Min((long)offsetSamples * Channels, _pcm.Length);
        int n = Math.Min(data.Length, _pcm.Length - start);
        Array.Copy(_pcm, start, data, 0, n);
        return true;
    }

    /// <summary>The Ogg Vorbis data, which a backend streams from (empty for a clip made from samples).</summary>
    internal byte[] OggData => _ogg;

    /// <summary>The decoded interleaved samples, or null for a streamed clip.</summary>
    internal float[]? Pcm => _pcm;

    internal void VoicedOn(IAudioBackend backend)
    {
        _backends ??= new List<IAudioBackend>(1);
        if (!_backends.Contains(backend)) _backends.Add(backend);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        AudioSource.ReleaseClip(this);
        if (_backends is null) return;
        foreach (var b in _backends) b.ReleaseClip(this);
        _backends = null;
    }
}
