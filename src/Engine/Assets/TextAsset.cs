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

/// <summary>An undecoded sound file from a bundle; the audio layer decodes it.</summary>
public sealed class SoundClipData
{
    public SoundClipData(string name, byte[] bytes, SoundFileKind kind)
    {
        Name = name;
        Bytes = bytes ?? Array.Empty<byte>();
        Kind = kind;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public SoundFileKind Kind { get; }
}
