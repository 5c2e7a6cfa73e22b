using System.Globalization;

namespace Quillmoor.ContentBuilder.Sound;

/// <summary>
/// Reads a note line such as <c>"C4 E4:0.5 G4:0.5 | r:2 C3+G3:4"</c>: notes by name and octave (<c>F#3</c>, <c>Bb2</c>),
/// chords joined by <c>+</c>, <c>r</c> a rest, <c>:beats</c> the length (1 when left out); <c>|</c> is only for the eye.
/// </summary>
public static class NoteLine
{
    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>The notes, or null with <paramref name="error"/> naming the first bad token.</summary>
    public static IReadOnlyList<Note> Parse(string text, out string error)
    {
        var notes = new List<Note>();
        foreach (var token in text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                continue;
            }

            var colon = token.IndexOf(':');
            var pitch = colon < 0 ? token : token[..colon];
            var beats = 1.0;
            if (colon >= 0 && (!double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
                               || !(beats > 0) || beats > 1000))
            {
                error = $"note \"{token}\" needs a length in beats above 0 after the ':'";
                return null;
            }

            var freqs = new List<double>();
            if (pitch != "r")
            {
                foreach (var name in pitch.Split('+'))
                {
                    if (!TryFrequency(name, out var freq))
                    {
                        var within = name == token ? "" : $"in \"{token}\", ";
                        error = $"{within}\"{name}\" is not a note (a letter A-G, an optional # or b, an octave 0-9) nor r for a rest";
                        return null;
                    }

                    freqs.Add(freq);
                }
            }

            notes.Add(new Note(freqs, beats));
        }

        if (notes.Count == 0)
        {
            error = "the note line holds no notes";
            return null;
        }

        error = null;
        return notes;
    }

    /// <summary>The frequency in Hz of a note name such as "A4" (440) or "C#5".</summary>
    public static bool TryFrequency(string name, out double freq)
    {
        freq = 0;
        if (name.Length < 2)
        {
            return false;
        }

        var letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G')
        {
            return false;
        }

        var semitone = Semitones[letter - 'A'];
        var rest = name[1..];
        if (rest[0] == '#')
        {
            semitone++;
            rest = rest[1..];
        }
        else if (rest[0] == 'b')
        {
            semitone--;
            rest = rest[1..];
        }

        if (rest.Length != 1 || rest[0] < '0' || rest[0] > '9')
        {
            return false;
        }

        var midi = 12 * (rest[0] - '0' + 1) + semitone;
        freq = 440 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }
}
