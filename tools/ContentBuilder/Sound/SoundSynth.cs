/*
 * Renders a recipe by adding its layers into one buffer of doubles and scaling the sum to 16-bit
 * samples at the end. Render sizes the buffer, MixLayer walks a layer's repeats, and a Voice is
 * built for each lone tone or each frequency of a note and adds itself from its start time. Voices
 * only add, so they may overlap, and levels are settled once, in ToPcm. Voice seeds derive from
 * layer seed, repeat and voice number, so changing that numbering or the order of random draws
 * changes the output.
 */
namespace Quillmoor.ContentBuilder.Sound;

/// <summary>Turns a recipe into 16-bit mono samples. Noise and jitter come from seeded generators, so a recipe always gives the same samples.</summary>
public static class SoundSynth
{
    // Long enough to hide the click of a cut-off tail, short enough not to be heard as a fade.
    private const double EndFadeSeconds = 0.005;

    /// <summary>Seconds until the last layer has faded out.</summary>
    public static double NaturalLength(SoundRecipe recipe) => recipe.Layers.Max(layer =>
    {
        var held = Held(layer, recipe.Tempo);
        // The last repeat starts Count - 1 steps in, at worst delayed by the full jitter: start 0,
        // 3 repeats every 0.5 s, jitter 0.1, held 0.2 and release 0.3 give 1.6 s.
        return layer.Start + (layer.Repeat.Count - 1) * Every(layer, held) + layer.Repeat.Jitter + held + layer.Envelope.Release;
    });

    /// <summary>The samples, or null when the layers make only silence.</summary>
    public static short[] Render(SoundRecipe recipe)
    {
        var seconds = recipe.Length ?? NaturalLength(recipe);
        // A hair under a whole sample is rounding, not a sample more.
        var mix = new double[Math.Max(1, (int)Math.Ceiling(seconds * recipe.Rate - 1e-6))];
        foreach (var layer in recipe.Layers)
        {
            MixLayer(mix, recipe, layer);
        }

        // Only a set length can cut a voice off; the natural length leaves room for every release.
        // A loop wraps its tails to the start, so a fade would leave a dip at the seam.
        if (recipe.Length != null && !recipe.Loop)
        {
            FadeEnd(mix, recipe.Rate);
        }

        return ToPcm(mix, recipe.Peak);
    }

    private static void MixLayer(double[] mix, SoundRecipe recipe, SoundLayer layer)
    {
        var held = Held(layer, recipe.Tempo);
        var every = Every(layer, held);
        var jitter = new Random32(layer.Seed ^ 0x9E3779B9u);
        var volume = layer.Volume;
        for (var r = 0; r < layer.Repeat.Count; r++)
        {
            // Counted from the layer's start, not from the previous repeat, so jitter delays each
            // repeat by itself and never adds up.
            var start = layer.Start + r * every + jitter.NextUnit() * layer.Repeat.Jitter;
            if (layer.Notes == null)
            {
                var voice = new Voice(layer, recipe.Rate, layer.Freq, layer.To, layer.Length, volume, Mix(layer.Seed, r, 0));
                voice.Play(mix, start, recipe.Loop);
            }
            else
            {
                PlayNotes(mix, recipe, layer, start, volume, r);
            }

            volume *= layer.Repeat.Fade;
        }
    }

    private static void PlayNotes(double[] mix, SoundRecipe recipe, SoundLayer layer, double start, double volume, int repeat)
    {
        // Seconds per beat: a tempo of 120 gives 0.5.
        var beat = 60 / recipe.Tempo;
        var at = start;
        for (var n = 0; n < layer.Notes.Count; n++)
        {
            var note = layer.Notes[n];
            for (var f = 0; f < note.Freqs.Count; f++)
            {
                // Voice number 0 belongs to a layer without notes. Each note has 16 numbers, so
                // the second frequency of the second note gets 1 * 16 + 1 + 1 = 18.
                var voice = new Voice(layer, recipe.Rate, note.Freqs[f], null, note.Beats * beat, volume, Mix(layer.Seed, repeat, n * 16 + f + 1));
                voice.Play(mix, at, recipe.Loop);
            }

            // Moves on once per note, so a note's frequencies sound together and a note with none
            // is a rest.
            at += note.Beats * beat;
        }
    }

    private static double Held(SoundLayer layer, double tempo) =>
        layer.Notes == null ? layer.Length : layer.Notes.Sum(n => n.Beats) * 60 / tempo;

    /// <summary>
    /// Without a set interval, repeats run back to back, and each release overlaps the next repeat.
    /// </summary>
    private static double Every(SoundLayer layer, double held) => layer.Repeat.Every > 0 ? layer.Repeat.Every : held;

    private static void FadeEnd(double[] mix, int rate)
    {
        var fade = Math.Min(mix.Length, (int)(EndFadeSeconds * rate));
        for (var i = 0; i < fade; i++)
        {
            // Runs backwards from the last sample, which becomes exactly 0; the factor rises
            // towards 1 further in.
            mix[mix.Length - 1 - i] *= (double)i / fade;
        }
    }

    private static short[] ToPcm(double[] mix, double peak)
    {
        var loudest = 0.0;
        foreach (var sample in mix)
        {
            loudest = Math.Max(loudest, Math.Abs(sample));
        }

        if (loudest < 1e-9)
        {
            return null;
        }

        // The loudest sample lands on peak, so layer volumes matter only relative to each other.
        // With peak 1 and loudest 2.0, a sample of -2.0 becomes -32767.
        var scale = peak * short.MaxValue / loudest;
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            pcm[i] = (short)Math.Round(mix[i] * scale);
        }

        return pcm;
    }

    private static uint Mix(uint seed, int repeat, int voice)
    {
        var x = seed * 0x85EBCA6Bu ^ (uint)repeat * 0xC2B2AE35u ^ (uint)voice * 0x27D4EB2Fu;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        return x;
    }

    /// <summary>One tone or note: oscillator, filters, envelope and tremolo, added into the mix.</summary>
    private readonly struct Voice
    {
        private readonly SoundLayer layer;
        private readonly int rate;
        private readonly double freq;
        private readonly double? to;
        private readonly double held;
        private readonly double volume;
        private readonly uint seed;

        public Voice(SoundLayer layer, int rate, double freq, double? to, double held, double volume, uint seed)
        {
            this.layer = layer;
            this.rate = rate;
            this.freq = freq;
            this.to = to;
            this.held = held;
            this.volume = volume;
            this.seed = seed;
        }

        public void Play(double[] mix, double start, bool loop)
        {
            var envelope = layer.Envelope;
            // At least one sample, because the sweep below divides by this count.
            var heldSamples = Math.Max(1, (int)Math.Round(held * rate));
            var total = heldSamples + (int)Math.Round(envelope.Release * rate);
            var offset = (int)Math.Round(start * rate);
            var noise = new Random32(seed);
            // A constant ratio per sample makes the pitch glide evenly to the ear: 200 to 800 Hz
            // passes 400 Hz halfway through the held time.
            var sweep = to == null ? 1 : Math.Pow(to.Value / freq, 1.0 / heldSamples);
            var lowpass = OnePole(layer.Lowpass);
            var highpass = OnePole(layer.Highpass);
            var tremolo = layer.Tremolo;
            double f = freq, phase = 0, held01 = noise.NextSigned(), low = 0, high = 0;
            // The release starts from the level actually reached, so a note shorter than its
            // attack does not jump: attack 0.1 s and held 0.05 s release from 0.5.
            var levelAtRelease = Level(envelope, held);

            for (var n = 0; n < total; n++)
            {
                var index = offset + n;
                if (index >= mix.Length)
                {
                    if (!loop)
                    {
                        return;
                    }

                    // In a loop, what runs past the end is added to the beginning, so the seam
                    // carries the tail.
                    index %= mix.Length;
                }

                var t = (double)n / rate;
                double x;
                if (layer.Wave == Wave.Noise)
                {
                    // Held noise at a set rate gives grainy rumbles; at 0 every sample is new.
                    if (f <= 0)
                    {
                        x = noise.NextSigned();
                    }
                    else
                    {
                        // The frequency is the rate of new values: 250 at a sample rate of 1000
                        // draws one every fourth sample.
                        phase += f / rate;
                        if (phase >= 1)
                        {
                            phase -= Math.Floor(phase);
                            held01 = noise.NextSigned();
                        }

                        x = held01;
                    }
                }
                else
                {
                    x = Oscillate(layer.Wave, phase);
                    phase += f / rate;
                    phase -= Math.Floor(phase);
                    if (n < heldSamples)
                    {
                        f *= sweep;
                    }
                }

                if (lowpass > 0)
                {
                    low += lowpass * (x - low);
                    x = low;
                }

                if (highpass > 0)
                {
                    // Tracks the low part of the signal, which is then subtracted to leave the
                    // high part.
                    high += highpass * (x - high);
                    x -= high;
                }

                var level = n < heldSamples ? Level(envelope, t) : Release(levelAtRelease, envelope.Release, t - held);
                if (tremolo.Depth > 0)
                {
                    // Swings between 1 - Depth and 1: a depth of 0.4 starts at 0.8 and moves
                    // between 0.6 and 1.
                    level *= 1 - tremolo.Depth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * tremolo.Rate * t));
                }

                mix[index] += x * level * volume;
            }
        }

        /// <summary>
        /// The share of the gap to the input that the filter closes per sample; 0 means the filter
        /// is off.
        /// </summary>
        private double OnePole(double cutoff) => cutoff > 0 ? 1 - Math.Exp(-2 * Math.PI * cutoff / rate) : 0;

        private static double Oscillate(Wave wave, double phase) => wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * phase),
            Wave.Square => phase < 0.5 ? 1 : -1,
            Wave.Saw => 2 * phase - 1,
            _ => 4 * Math.Abs(phase - 0.5) - 1,
        };

        // Curved decay and release sound less mechanical than straight lines and still end exactly.
        private static double Level(Envelope e, double t)
        {
            if (t < e.Attack)
            {
                return t / e.Attack;
            }

            if (t < e.Attack + e.Decay)
            {
                // Falls from 1 to 0 over the decay and is squared below: with sustain 0.5, the
                // midpoint level is 0.5 + 0.5 * 0.25 = 0.625.
                var left = 1 - (t - e.Attack) / e.Decay;
                return e.Sustain + (1 - e.Sustain) * left * left;
            }

            return e.Sustain;
        }

        private static double Release(double from, double release, double t)
        {
            if (release <= 0 || t >= release)
            {
                return 0;
            }

            var left = 1 - t / release;
            return from * left * left;
        }
    }

    /// <summary>xorshift32: small, fast and the same everywhere.</summary>
    private struct Random32
    {
        /// <summary>
        /// Each draw changes this in place, so keep the generator in a plain local; a copy would
        /// replay the same numbers.
        /// </summary>
        private uint state;

        public Random32(uint seed)
        {
            // Xorshift never leaves a state of 0, so a zero seed is replaced.
            state = seed == 0 ? 0x6D2B79F5u : seed;
        }

        public double NextUnit()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / 4294967296.0;
        }

        public double NextSigned() => NextUnit() * 2 - 1;
    }
}
