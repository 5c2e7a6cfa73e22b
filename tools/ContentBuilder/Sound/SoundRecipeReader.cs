/*
 * Turns the text of a sound recipe into a SoundRecipe, or throws a ContentException at the first
 * problem found. Read is the way in: it parses the YAML and passes the root node to ReadRecipe,
 * which calls ReadLayer for each layer, which in turn reads the envelope, tremolo and repeat. Each
 * mapping goes through Mapping, which refuses unknown keys before any value is read, and values
 * then go through Scalar and a typed, range-checked reader. The reader's only state is the path,
 * used to place errors.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Quillmoor.ContentBuilder.Sound;

/// <summary>
/// Reads a <c>.sound.yaml</c> recipe, refusing unknown keys and values out of range with the line and column of
/// the offending node. The clip is named by the file; seconds everywhere except note lengths, which are beats:
/// <code>
/// rate: 22050          # samples per second
/// length: 16           # seconds; left out, the clip ends when its last layer has faded
/// loop: true           # music: what runs past the end sounds again from the start (needs length)
/// peak: 0.8            # the loudest sample, as a share of full scale
/// tempo: 90            # beats per minute for notes
/// layers:              # mixed together
///   - wave: sine       # sine, square, saw, triangle or noise
///     freq: 440        # Hz or a note (A4, F#3, Bb2); for noise, how often it changes (left out: every sample)
///     to: 880          # sweep to this over the length
///     length: 0.2      # seconds held, before the release
///     notes: "A4 C5:0.5 r:0.5 | C3+E3+G3:2"   # instead of freq and length: notes of so many beats (1 if left out)
///     start: 0.1
///     volume: 1
///     envelope: {attack: 0.002, decay: 0, sustain: 1, release: 0.01}
///     lowpass: 2000    # one-pole filters, cut-off in Hz
///     highpass: 200
///     tremolo: {rate: 6, depth: 0.5}
///     repeat: {count: 3, every: 0.25, jitter: 0, fade: 1}   # every left out: one after the other
///     seed: 1          # noise and jitter; the layer's position if left out
/// </code>
/// </summary>
public sealed class SoundRecipeReader
{
    public const int DefaultRate = 22050;
    /// <summary>
    /// Bounds each time given in seconds, and also the running time of a clip that sets no length.
    /// </summary>
    public const double MaxSeconds = 60;

    /// <summary>
    /// Mapping refuses any key missing from these lists, so a new setting must be added here as
    /// well as read below. The match is case-sensitive.
    /// </summary>
    private static readonly string[] RecipeKeys = { "rate", "length", "peak", "loop", "tempo", "layers" };

    private static readonly string[] LayerKeys =
    {
        "wave", "freq", "to", "notes", "start", "length", "volume", "envelope", "lowpass", "highpass", "tremolo", "repeat", "seed",
    };

    private static readonly string[] EnvelopeKeys = { "attack", "decay", "sustain", "release" };
    private static readonly string[] TremoloKeys = { "rate", "depth" };
    private static readonly string[] RepeatKeys = { "count", "every", "jitter", "fade" };

    private readonly string path;

    private SoundRecipeReader(string path)
    {
        this.path = path;
    }

    public static SoundRecipe Read(string path, string text)
    {
        // Comes before the load so that it can stop the read by throwing; nothing here catches a
        // YAML error from Load.
        SourceValidator.CheckYaml(path, text);
        var stream = new YamlStream();
        stream.Load(new StringReader(text));
        var reader = new SoundRecipeReader(path);
        if (stream.Documents.Count == 0)
        {
            throw new ContentException(new ContentError(path, 1, 1, "a sound recipe needs a mapping with \"layers\""));
        }

        return reader.ReadRecipe(stream.Documents[0].RootNode);
    }

    private SoundRecipe ReadRecipe(YamlNode node)
    {
        var map = Mapping(node, RecipeKeys, "a sound recipe");
        // The whole-number check makes the cast to int exact: 22050.5 is refused rather than cut
        // to 22050.
        var rate = (int)Number(map, "rate", DefaultRate, 8000, 48000, whole: true);
        var length = OptionalNumber(map, "length", 0.001, MaxSeconds);
        var peak = Number(map, "peak", 0.8, 0.01, 1);
        var loop = Flag(map, "loop");
        var tempo = Number(map, "tempo", 120, 1, 1000);
        // The length is the point where sound wraps to the start, so a loop cannot do without it.
        if (loop && length == null)
        {
            throw Error(map.Node, "a looping clip needs a \"length\" (the loop's length in seconds)");
        }

        if (!map.TryGet("layers", out var layersNode))
        {
            throw Error(map.Node, "a sound recipe needs \"layers\"");
        }

        if (layersNode is not YamlSequenceNode sequence || sequence.Children.Count == 0)
        {
            throw Error(layersNode, "\"layers\" must be a list of at least one layer");
        }

        // ToList reads the layers now, in order, so the first bad one throws here. The index only
        // serves to give each layer a default seed.
        var layers = sequence.Children.Select((child, i) => ReadLayer(child, i, rate)).ToList();
        var recipe = new SoundRecipe(rate, length, peak, loop, tempo, layers);
        // Values that are each in range can still add up to too much: a 1 s layer repeated 1000
        // times at 1 s intervals runs far past 60 s. A given length was already held to the limit
        // above, so only a clip without one is refused here.
        var natural = SoundSynth.NaturalLength(recipe);
        if (length == null && natural > MaxSeconds)
        {
            throw Error(layersNode, $"the layers run {natural.ToString("0.##", CultureInfo.InvariantCulture)} s; a clip is at most {MaxSeconds} s");
        }

        return recipe;
    }

    private SoundLayer ReadLayer(YamlNode node, int index, int rate)
    {
        var map = Mapping(node, LayerKeys, "a layer");
        if (!map.TryGet("wave", out var waveNode))
        {
            throw Error(map.Node, "a layer needs a \"wave\" (sine, square, saw, triangle or noise)");
        }

        var waveText = Scalar(waveNode, "wave");
        // Matching against the names accepts "Sine" and "sine" but refuses a number such as "2",
        // which Enum.Parse alone would take as a wave.
        var waveName = Enum.GetNames<Wave>().FirstOrDefault(n => n.Equals(waveText, StringComparison.OrdinalIgnoreCase));
        if (waveName == null)
        {
            throw Error(waveNode, $"unknown wave \"{waveText}\"; waves are sine, square, saw, triangle and noise");
        }

        var wave = Enum.Parse<Wave>(waveName);
        IReadOnlyList<Note> notes = null;
        if (map.TryGet("notes", out var notesNode))
        {
            notes = NoteLine.Parse(Scalar(notesNode, "notes"), out var error);
            if (notes == null)
            {
                throw Error(notesNode, error);
            }

            // Notes carry their own pitch and beats, so these keys are refused rather than
            // ignored, and the error points at the clashing value.
            foreach (var key in new[] { "freq", "to", "length" })
            {
                if (map.TryGet(key, out var clash))
                {
                    throw Error(clash, $"\"{key}\" does not go with \"notes\" (the notes give the pitch and length)");
                }
            }
        }

        // With notes the 0 is only a filler. Noise may leave the key out and gets 0, a new value
        // every sample; for other waves the null fallback makes a missing key an error.
        var freq = notes != null ? 0 : Frequency(map, "freq", wave == Wave.Noise ? 0 : null, rate);
        var to = map.TryGet("to", out _) ? Frequency(map, "to", null, rate) : (double?)null;
        // Only a layer without notes gets here with a sweep, as "to" beside "notes" was refused
        // above.
        if (to != null && wave == Wave.Noise)
        {
            throw Error(map.Get("to"), "a noise layer does not sweep; shape it with \"lowpass\" and \"highpass\"");
        }

        double length = 0;
        if (notes == null)
        {
            length = OptionalNumber(map, "length", 0.001, MaxSeconds)
                     ?? throw Error(map.Node, "a layer without \"notes\" needs a \"length\" in seconds");
        }

        // Half the sample rate is the highest frequency the samples can carry, so it caps both
        // filters: 11025 Hz at a rate of 22050.
        var nyquist = rate / 2.0;
        // Left-out filters become 0, meaning none. The default seed is the position counted from
        // 1, so two noise layers without a seed get different ones, and moving a layer changes its
        // default.
        return new SoundLayer(
            wave,
            freq,
            to,
            Number(map, "start", 0, 0, MaxSeconds),
            length,
            Number(map, "volume", 1, 0, 10),
            ReadEnvelope(map),
            Number(map, "lowpass", 0, 0, nyquist),
            Number(map, "highpass", 0, 0, nyquist),
            ReadTremolo(map),
            ReadRepeat(map),
            notes,
            (uint)Number(map, "seed", index + 1, 0, int.MaxValue, whole: true));
    }

    private Envelope ReadEnvelope(Map layer)
    {
        if (!layer.TryGet("envelope", out var node))
        {
            return Envelope.Default;
        }

        // Keys left out fall back one by one to the default envelope: {release: 0.5} keeps attack
        // 0.002, decay 0 and sustain 1.
        var map = Mapping(node, EnvelopeKeys, "\"envelope\"");
        return new Envelope(
            Number(map, "attack", Envelope.Default.Attack, 0, MaxSeconds),
            Number(map, "decay", Envelope.Default.Decay, 0, MaxSeconds),
            Number(map, "sustain", Envelope.Default.Sustain, 0, 1),
            Number(map, "release", Envelope.Default.Release, 0, MaxSeconds));
    }

    private Tremolo ReadTremolo(Map layer)
    {
        if (!layer.TryGet("tremolo", out var node))
        {
            return Tremolo.None;
        }

        // Writing the key turns the effect on: an empty mapping gives rate 6 and depth 0.5, not
        // the values of Tremolo.None.
        var map = Mapping(node, TremoloKeys, "\"tremolo\"");
        return new Tremolo(Number(map, "rate", 6, 0, 1000), Number(map, "depth", 0.5, 0, 1));
    }

    private Repeat ReadRepeat(Map layer)
    {
        if (!layer.TryGet("repeat", out var node))
        {
            return Repeat.Once;
        }

        // An empty mapping already plays the layer twice, as count defaults to 2 here but is 1
        // when "repeat" is left out. A fade above 1 makes each repeat louder.
        var map = Mapping(node, RepeatKeys, "\"repeat\"");
        return new Repeat(
            (int)Number(map, "count", 2, 1, 1000, whole: true),
            Number(map, "every", 0, 0, MaxSeconds),
            Number(map, "jitter", 0, 0, MaxSeconds),
            Number(map, "fade", 1, 0, 2));
    }

    /// <summary>
    /// Reads a pitch as a note name first, then as a number. The two cannot be confused, since a
    /// note starts with a letter from A to G: "A4" gives 440 at once, while "440" fails as a note
    /// and is parsed. A null fallback makes the key required.
    /// </summary>
    private double Frequency(Map map, string key, double? fallback, int rate)
    {
        if (!map.TryGet(key, out var node))
        {
            return fallback ?? throw Error(map.Node, $"a layer without \"notes\" needs a \"{key}\" (Hz or a note such as A4)");
        }

        var text = Scalar(node, key);
        if (NoteLine.TryFrequency(text, out var freq))
        {
            return freq;
        }

        // Written as !(freq > 0) so that NaN, which the parser accepts and which fails every
        // comparison, is refused too.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out freq) || !(freq > 0) || freq > rate / 2.0)
        {
            throw Error(node, $"\"{key}\" must be a frequency above 0 and at most {rate / 2} Hz, or a note such as A4; it is \"{text}\"");
        }

        return freq;
    }

    /// <summary>
    /// The fallback skips the range check, so callers must pass one that is within the range.
    /// </summary>
    private double Number(Map map, string key, double fallback, double min, double max, bool whole = false) =>
        OptionalNumber(map, key, min, max, whole) ?? fallback;

    /// <summary>
    /// Null means only that the key is absent; a value that is present but bad throws.
    /// </summary>
    private double? OptionalNumber(Map map, string key, double min, double max, bool whole = false)
    {
        if (!map.TryGet(key, out var node))
        {
            return null;
        }

        var text = Scalar(node, key);
        // The negated range test also refuses NaN. Both bounds are allowed, and a whole number may
        // be written as "3.0" but not "2.5". The invariant culture keeps the point as decimal mark
        // on any machine.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !(value >= min && value <= max) || (whole && value != Math.Floor(value)))
        {
            var kind = whole ? "a whole number" : "a number";
            throw Error(node, $"\"{key}\" must be {kind} from {Show(min)} to {Show(max)}; it is \"{text}\"");
        }

        return value;
    }

    private bool Flag(Map map, string key)
    {
        if (!map.TryGet(key, out var node))
        {
            return false;
        }

        var text = Scalar(node, key);
        // Only these exact lower-case words count, so "yes" and "True" are refused.
        return text switch
        {
            "true" => true,
            "false" => false,
            _ => throw Error(node, $"\"{key}\" must be true or false; it is \"{text}\""),
        };
    }

    private string Scalar(YamlNode node, string key)
    {
        // A key with nothing after it holds an empty scalar and is refused here like a list or
        // mapping, rather than treated as left out.
        if (node is not YamlScalarNode scalar || string.IsNullOrEmpty(scalar.Value))
        {
            throw Error(node, $"\"{key}\" needs a single value");
        }

        return scalar.Value.Trim();
    }

    private Map Mapping(YamlNode node, string[] keys, string what)
    {
        if (node is not YamlMappingNode mapping)
        {
            throw Error(node, what + " must be a mapping of keys to values");
        }

        foreach (var key in mapping.Children.Keys)
        {
            // A key that is itself a list or mapping gives a null name, which matches no known key
            // and so is refused as well.
            var name = (key as YamlScalarNode)?.Value;
            if (!keys.Contains(name, StringComparer.Ordinal))
            {
                throw Error(key, $"unknown key \"{name}\" in {what}; known keys are {string.Join(", ", keys)}");
            }
        }

        return new Map(mapping);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in "?? throw" and switch
    /// arms. The node's start gives the position, so pass the node most to blame.
    /// </summary>
    private ContentException Error(YamlNode node, string message) =>
        new(new ContentError(path, (int)node.Start.Line, (int)node.Start.Column, message));

    private static string Show(double value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class Map
    {
        public Map(YamlMappingNode node)
        {
            Node = node;
        }

        /// <summary>
        /// Kept so that an error about a missing key can point at the mapping that lacks it.
        /// </summary>
        public YamlMappingNode Node { get; }

        /// <summary>
        /// Scalar nodes compare by content, so a freshly made node finds the key.
        /// </summary>
        public bool TryGet(string key, out YamlNode value) => Node.Children.TryGetValue(new YamlScalarNode(key), out value);

        /// <summary>
        /// Throws when the key is absent, so call it only once TryGet has found the key.
        /// </summary>
        public YamlNode Get(string key) => Node.Children[new YamlScalarNode(key)];
    }
}
