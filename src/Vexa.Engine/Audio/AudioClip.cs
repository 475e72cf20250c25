using System.Buffers.Binary;
using NVorbis;

namespace Vexa.Engine;

/// <summary>How a clip's bytes are encoded.</summary>
public enum AudioClipFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// A sound asset: the encoded bytes (WAV or Ogg Vorbis) with their channel count, rate and length.
/// Backends decode the bytes themselves; <see cref="Load"/> checks them first, so a broken file never reaches a backend.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Largest encoded clip accepted, so a corrupt length cannot ask for a huge buffer.</summary>
    public const int MaxBytes = 256 * 1024 * 1024;

    private AudioClip(string name, byte[] data, AudioClipFormat format, int channels, int frequency, long samples)
    {
        Name = name;
        Data = data;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public byte[] Data { get; }

    public AudioClipFormat Format { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The file extension a backend decodes the bytes by (".wav" or ".ogg").</summary>
    public string Extension => Format == AudioClipFormat.Ogg ? ".ogg" : ".wav";

    /// <summary>Backend data made for the clip (a decoded buffer); released with the clip.</summary>
    internal object? BackendData { get; set; }

    /// <summary>Reads a clip from WAV or Ogg Vorbis bytes, told apart by their content; null (logged) when they cannot be read.</summary>
    public static AudioClip? Load(string name, byte[] data)
    {
        try
        {
            if (data.Length > MaxBytes)
            {
                throw new InvalidDataException($"{data.Length} bytes is more than a clip may have");
            }

            if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            {
                return ReadWav(name, data);
            }

            if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                return ReadOgg(name, data);
            }

            throw new InvalidDataException("neither WAV nor Ogg data");
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or InvalidOperationException)
        {
            Log.Error($"Cannot read audio clip '{name}': {ex.Message}");
            return null;
        }
    }

    private static AudioClip ReadWav(string name, byte[] data)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        long dataBytes = -1;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (size > (uint)(data.Length - body))
            {
                throw new InvalidDataException("a WAV chunk runs past the end of the file");
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = size;
            }

            pos = body + (int)size + (int)(size & 1);
        }

        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0)
        {
            throw new InvalidDataException("the WAV file lacks its format or data chunk");
        }

        if (format != 1 && format != 3)
        {
            throw new InvalidDataException($"WAV encoding {format} is not PCM");
        }

        var samples = dataBytes / (channels * (bits / 8));
        return new AudioClip(name, data, AudioClipFormat.Wav, channels, rate, samples);
    }

    private static AudioClip ReadOgg(string name, byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        if (reader.Channels <= 0 || reader.SampleRate <= 0)
        {
            throw new InvalidDataException("the Ogg stream has no Vorbis audio");
        }

        var samples = reader.TotalSamples;
        if (samples <= 0)
        {
            // Decode once to learn the length of a stream whose last page does not say it.
            var buffer = new float[4096 * reader.Channels];
            long total = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                total += read / reader.Channels;
            }

            samples = total;
        }

        return new AudioClip(name, data, AudioClipFormat.Ogg, reader.Channels, reader.SampleRate, samples);
    }

    /// <summary>Writes 16-bit PCM WAV bytes for interleaved samples in [-1, 1].</summary>
    public static byte[] EncodeWav(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        var dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
        {
            var v = (short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], v);
        }

        return bytes;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        AudioEngine.Current.Backend.ReleaseClip(this);
        BackendData = null;
        IsDestroyed = true;
    }
}
