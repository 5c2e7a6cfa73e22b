namespace Quillmoor.ContentBuilder.Sound;

/// <summary>One clip to synthesise: layers mixed into a mono buffer, then scaled so its loudest sample is <see cref="Peak"/>.</summary>
/// <param name="Length">Seconds; null ends the clip when its last layer has faded.</param>
/// <param name="Loop">Music loops: sound running past <see cref="Length"/> wraps to the start.</param>
/// <param name="Tempo">Beats per minute, for the note lengths of note layers.</param>
public sealed record SoundRecipe(int Rate, double? Length, double Peak, bool Loop, double Tempo, IReadOnlyList<SoundLayer> Layers);

public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>
/// One voice: either a tone of <see cref="Length"/> seconds at <see cref="Freq"/> (sweeping to <see cref="To"/>),
/// or a line of <see cref="Notes"/>; both shaped by the envelope and filters, and played <see cref="Repeat"/> times.
/// </summary>
/// <param name="Freq">Hz; for noise the rate the noise is held at (0: a new value every sample).</param>
/// <param name="Lowpass">Cut-off in Hz, 0 for none.</param>
/// <param name="Highpass">Cut-off in Hz, 0 for none.</param>
public sealed record SoundLayer(
    Wave Wave,
    double Freq,
    double? To,
    double Start,
    double Length,
    double Volume,
    Envelope Envelope,
    double Lowpass,
    double Highpass,
    Tremolo Tremolo,
    Repeat Repeat,
    IReadOnlyList<Note> Notes,
    uint Seed);

/// <summary>Attack, decay and release in seconds; sustain is the level held after the decay (0 to 1).</summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Default = new(0.002, 0, 1, 0.01);
}

/// <param name="Depth">0 leaves the level alone, 1 dips it to silence.</param>
public sealed record Tremolo(double Rate, double Depth)
{
    public static readonly Tremolo None = new(0, 0);
}

/// <param name="Every">Seconds between starts; 0 with a note line means one line after the other.</param>
/// <param name="Jitter">Up to this many seconds later, at random, per repeat.</param>
/// <param name="Fade">Each repeat's volume is the previous one's times this.</param>
public sealed record Repeat(int Count, double Every, double Jitter, double Fade)
{
    public static readonly Repeat Once = new(1, 0, 0, 1);
}

/// <summary>A note of the line: several frequencies sound together; none is a rest.</summary>
public sealed record Note(IReadOnlyList<double> Freqs, double Beats);
