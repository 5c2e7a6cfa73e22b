using System.Text;

namespace Quillmoor.Engine.Assets;

/// <summary>A text file from a bundle: its bytes and their UTF-8 text.</summary>
public sealed class TextAsset
{
    string text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? Array.Empty<byte>();
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Text;
}

public enum SoundFileKind { Wav, Ogg }

/// <summary>An undecoded sound file from a bundle, in memory or left where it lies in the bundle file; the audio layer decodes it.</summary>
public sealed class SoundClipData
{
    readonly byte[] bytes;

    public SoundClipData(string name, byte[] bytes, SoundFileKind kind)
    {
        Name = name;
        this.bytes = bytes ?? Array.Empty<byte>();
        Kind = kind;
    }

    public SoundClipData(string name, FileRegion region, SoundFileKind kind)
    {
        Name = name;
        Region = region ?? throw new ArgumentNullException(nameof(region));
        Kind = kind;
    }

    public string Name { get; }
    /// <summary>The file's bytes; read from the bundle file each time when the sound is left there.</summary>
    public byte[] Bytes => bytes ?? Region.ReadStart(Region.Length);
    /// <summary>Where the sound lies in its bundle file; null when it is in memory.</summary>
    public FileRegion Region { get; }
    public SoundFileKind Kind { get; }

    /// <summary>The playable clip; throws <see cref="FormatException"/> when the file is not a sound of its kind.</summary>
    public Audio.AudioClip ToClip()
    {
        var kind = Kind == SoundFileKind.Ogg ? Audio.AudioClipKind.Ogg : Audio.AudioClipKind.Wav;
        return Region != null ? Audio.AudioClip.FromRegion(Name, Region, kind) : Audio.AudioClip.FromBytes(Name, bytes, kind);
    }
}
