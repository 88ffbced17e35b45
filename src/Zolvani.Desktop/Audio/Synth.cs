/*
 * Turns a clip name into finished samples: Make looks the name up in Recipes, runs that recipe's
 * function, then scales and, for one-shots, fades the result. The sound functions each allocate a
 * buffer and mix into it by addition through Partial and Noise, either directly or by way of
 * Strike, Bell and Thud, so layers may overlap freely and levels are settled only at the end.
 * Randomness comes from fixed seeds, so a clip comes out the same each time, and buffers and
 * generators are local to a call, which lets ClipBank make clips in parallel. Recipe lengths are
 * written separately from the buffer sizes in the sound functions, and the two must be kept equal.
 */
namespace Zolvani.Desktop.Audio;

/// <summary>
/// Every sound of the game made in code at start: additive partials and filtered noise shaped by
/// envelopes, mono 44.1 kHz. Loops (music beds, the coin rain, the wheel's ticking) wrap their note
/// tails round to the start, so they repeat without a seam.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Also goes into the WAV headers and raylib waves built by the players, so sample maths and
    /// playback speed change together.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Semitones above a chord's root. Static fields initialise in textual order, so these two
    /// arrays must stay above the styles that capture them.
    /// </summary>
    private static readonly int[] Major = { 0, 4, 7 };
    /// <summary>
    /// MusicBed recognises a minor style by comparing references with this very array, so an equal
    /// copy would not count as minor.
    /// </summary>
    private static readonly int[] Minor = { 0, 3, 7 };

    /// <summary>A clip: its samples in [-1, 1] and whether it is meant to loop.</summary>
    public sealed record Clip(string Name, float[] Samples, bool Loop);

    /// <summary>How a clip is made, and how long it is (known without making it: a silent run needs only lengths).</summary>
    public sealed record Recipe(bool Loop, float Seconds, Func<float[]> Make)
    {
        /// <summary>The clip's length in samples, as <see cref="Buffer"/> allocates it.</summary>
        public int SampleCount => Math.Max(1, (int)(Seconds * SampleRate));
    }

    /// <summary>
    /// The styles must stay above Recipes, whose initialiser reads their Seconds; placed below,
    /// they would still be null there. This one lasts 8 bars * 4 beats * 60/128 s = 15 s.
    /// </summary>
    private static readonly MusicStyle RainStyle = new(128, 60, new[] { 0, 9, 5, 7 }, Major, Drums: 1, Seed: 41);
    private static readonly MusicStyle HeatStyle = new(140, 57, new[] { 0, 8, 3, 10 }, Minor, Drums: 2, Seed: 43);
    private static readonly MusicStyle JackpotStyle = new(150, 62, new[] { 0, 5, 7, 5 }, Major, Drums: 2, Seed: 47, Brass: true);
    /// <summary>
    /// Drums 0 skips both drum blocks in MusicBed, leaving bass, bells and pad; 32 beats of 0.6 s
    /// give 19.2 s.
    /// </summary>
    private static readonly MusicStyle CalmStyle = new(100, 60, new[] { 0, 5, 9, 7 }, Major, Drums: 0, Seed: 53);

    /// <summary>Names the game plays (its sound names) and the generic ones, with how each is made.</summary>
    public static readonly IReadOnlyDictionary<string, Recipe> Recipes =
        new Dictionary<string, Recipe>(StringComparer.OrdinalIgnoreCase)
        {
            ["createNewCoin"] = new(false, 0.6f, () => Clink(1.0f, 3)),
            ["coinClink"] = new(false, 0.6f, () => Clink(1.1f, 5)),
            ["coinFall"] = new(false, 0.45f + 0.7f, () => CoinCascade(6, 0.45f, 11)),
            ["coinDrop"] = new(false, 0.25f + 0.7f, () => CoinCascade(3, 0.25f, 13)),
            ["catFall"] = new(false, 0.5f, () => Thud(150f, 0.35f, 17)),
            ["gameCardFall"] = new(false, 0.35f, () => Flap()),
            ["pressButton"] = new(false, 0.09f + 0.1f, () => Blip(900f, 640f, 0.09f)),
            ["openMenu"] = new(false, 0.32f + 0.05f, () => Whoosh(0.32f, rising: true, 23)),
            ["openBoosterMenu"] = new(false, 0.38f + 0.05f, () => Whoosh(0.38f, rising: true, 29)),
            ["closeBoosterMenu"] = new(false, 0.3f + 0.05f, () => Whoosh(0.3f, rising: false, 31)),
            ["whoosh"] = new(false, 0.4f + 0.05f, () => Whoosh(0.4f, rising: true, 37)),
            ["openPiggyBank"] = new(false, 1.2f, () => Shatter()),
            ["triggerSlots"] = new(false, 0.7f, () => Lever()),
            ["resultSlots"] = new(false, 3 * 0.11f + 1.0f, () => Jingle(new[] { 72, 76, 79 }, 0.11f)),
            ["boosterTriggered"] = new(false, 0.9f, () => PowerUp()),
            ["spinningWheelStart"] = new(true, 1.2f, () => Ticks(10, 1.2f)),
            ["spinningWheelStop"] = new(false, 2 * 0.16f + 1.0f, () => Jingle(new[] { 79, 84 }, 0.16f)),
            ["Merge"] = new(false, 1.2f, () => Sparkle()),
            ["jingle"] = new(false, 5 * 0.1f + 1.0f, () => Jingle(new[] { 72, 76, 79, 84, 88 }, 0.1f)),
            ["rain"] = new(true, 4f, () => CoinRainLoop(4f)),
            ["rainingCoinsMusic"] = new(true, RainStyle.Seconds, () => MusicBed(RainStyle)),
            ["heatWaveMusic"] = new(true, HeatStyle.Seconds, () => MusicBed(HeatStyle)),
            ["tripleSevenMusic"] = new(true, JackpotStyle.Seconds, () => MusicBed(JackpotStyle)),
            ["music"] = new(true, CalmStyle.Seconds, () => MusicBed(CalmStyle)),
        };

    /// <summary>A clip's length in seconds from its recipe, without making it.</summary>
    public static float LengthOf(string name) => Recipes[name].SampleCount / (float)SampleRate;

    /// <summary>
    /// An unknown name throws KeyNotFoundException. Lookup ignores case, but the returned clip
    /// carries the name as the caller spelled it.
    /// </summary>
    public static Clip Make(string name)
    {
        // Deconstructs the record in its parameter order (Loop, Seconds, Make); the length is not
        // needed because the function sizes its own buffer.
        var (loop, _, make) = Recipes[name];
        var samples = make();
        // Layers were summed without a limit, so peaks may exceed 1 until this step. Fading
        // afterwards only lowers samples, so the peak still holds.
        Normalise(samples, loop ? 0.7f : 0.85f);
        // A loop must not be faded: its end runs straight into its start, and a fade would leave a
        // dip at every repeat.
        if (!loop) FadeEdges(samples);
        return new Clip(name, samples, loop);
    }

    // ----- building blocks -----

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz, with 12 notes to a doubling: 81 gives 880 Hz and
    /// 72 about 523 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a partial with a sliding frequency, a linear attack and an exponential decay.</summary>
    private static void Partial(float[] buf, float start, float length, float f0, float f1, float amp, float attack, float decay, bool wrap = false, float phase = 0f)
    {
        // start and length are in seconds; the buffer does not grow, so what passes its end is
        // either wrapped round or dropped.
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        // Phase is counted in turns, not radians, and accumulated sample by sample, so a sliding
        // frequency bends smoothly instead of jumping. A double keeps rounding from building up
        // over long notes.
        double ph = phase;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            // A negative start loses its leading samples; the C# remainder keeps the sign, so
            // wrapping does not bring them back into range.
            if (idx < 0) continue;
            float t = (float)i / SampleRate;
            float f = f0 + (f1 - f0) * Math.Min(1f, t / length);
            ph += f / SampleRate;
            // The decay runs from the first sample, during the attack too, so the peak stays a
            // little under amp. decay is a time constant: after that many seconds the level is
            // down to about 37%. It must be above zero, or the first sample becomes NaN.
            float env = (attack > 0 && t < attack ? t / attack : 1f) * MathF.Exp(-t / decay);
            buf[idx] += amp * env * MathF.Sin((float)(ph * Math.Tau));
        }
    }

    /// <summary>Adds noise through a one-pole low-pass whose cutoff moves from c0 to c1 (Hz), under a sine-shaped envelope.</summary>
    private static void Noise(float[] buf, float start, float length, float amp, float c0, float c1, int seed, bool highpass = false, bool wrap = false, float decay = 0f)
    {
        // A generator of its own per call means a change in one noise's length does not alter the
        // sounds that follow it.
        var rng = new Random(seed);
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            // Here t is the fraction of the burst from 0 to 1, not seconds as in Partial; the
            // decay envelope multiplies it by length to get seconds back.
            float t = (float)i / n;
            float cutoff = c0 + (c1 - c0) * t;
            // Smoothing factor of the one-pole filter for this cutoff: 3000 Hz gives about 0.35,
            // 9000 Hz about 0.72. A higher cutoff follows the white noise more closely.
            float a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
            float white = (float)(rng.NextDouble() * 2 - 1);
            lp += a * (white - lp);
            // Subtracting the low-passed signal from the noise leaves the highs, so one filter
            // serves both modes.
            float v = highpass ? white - lp : lp;
            // A decay of 0 selects the sine shape, which swells from silence and returns to it; a
            // positive one starts at full level and dies away.
            float env = decay > 0 ? MathF.Exp(-t * length / decay) : MathF.Sin(MathF.PI * t);
            buf[idx] += amp * env * v;
        }
    }

    /// <summary>A small metal disc struck: inharmonic partials that die fast, plus a tick of noise.</summary>
    private static void Strike(float[] buf, float start, float pitch, float amp, Random rng, bool wrap = false)
    {
        // Varies the pitch by up to 5% either way. The top partial reaches about 10.3 kHz at pitch
        // 1, so a pitch above roughly 2.1 would pass half the sample rate and alias.
        float f = 2300f * pitch * (0.95f + 0.1f * (float)rng.NextDouble());
        float[] ratios = { 1f, 1.58f, 2.31f, 3.12f, 4.27f };
        float[] amps = { 1f, 0.7f, 0.45f, 0.3f, 0.18f };
        float[] decays = { 0.16f, 0.11f, 0.08f, 0.05f, 0.035f };
        for (int k = 0; k < ratios.Length; k++)
            Partial(buf, start, decays[k] * 6f, f * ratios[k], f * ratios[k] * 0.998f, amp * amps[k], 0.0005f, decays[k], wrap, (float)rng.NextDouble());
        // Each strike takes seven numbers from rng: one for pitch, five for phases and one for
        // this seed. Changing that count changes every later strike sharing the generator.
        Noise(buf, start, 0.004f, amp * 0.6f, 6000f, 9000f, rng.Next(), highpass: true, wrap: wrap);
    }

    private static void Bell(float[] buf, float start, float freq, float amp, float decay, bool wrap = false)
    {
        // Higher partials are both shorter and faster to fade, and each is below 1% of its level
        // when its length runs out, so notes end without a click.
        float[] ratios = { 1f, 2f, 2.76f, 5.4f };
        float[] amps = { 1f, 0.45f, 0.35f, 0.12f };
        for (int k = 0; k < ratios.Length; k++)
            Partial(buf, start, decay * 5f / (1 + k * 0.5f), freq * ratios[k], freq * ratios[k], amp * amps[k], 0.002f, decay / (1 + k * 0.6f), wrap);
    }

    // ----- sounds -----

    private static float[] Clink(float pitch, int seed)
    {
        // The lowest partial of a strike lasts 0.96 s, so this buffer cuts its tail; FadeEdges
        // smooths the cut.
        var buf = Buffer(0.6f);
        var rng = new Random(seed);
        Strike(buf, 0f, pitch, 0.8f, rng);
        Strike(buf, 0.045f, pitch * 1.12f, 0.35f, rng);
        return buf;
    }

    private static float[] CoinCascade(int coins, float spread, int seed)
    {
        // The extra 0.7 s lets the last coin ring; the recipes repeat this sum as their Seconds.
        var buf = Buffer(spread + 0.7f);
        var rng = new Random(seed);
        for (int i = 0; i < coins; i++)
        {
            // The power crowds the coins towards the start: a draw of 0.5 gives 0.33, so about
            // half of them land in the first third of the spread.
            float t = (float)Math.Pow(rng.NextDouble(), 1.6) * spread;
            Strike(buf, t, 0.85f + 0.35f * (float)rng.NextDouble(), 0.5f + 0.4f * (float)rng.NextDouble(), rng);
        }
        Thud(buf, 0f, 110f, 0.25f, seed);
        return buf;
    }

    private static float[] Thud(float freq, float amp, int seed)
    {
        var buf = Buffer(0.5f);
        Thud(buf, 0f, freq, amp, seed);
        return buf;
    }

    private static void Thud(float[] buf, float start, float freq, float amp, int seed)
    {
        // The tone drops to 40% of its frequency and gets twice amp, while the noise tap below
        // gets amp itself.
        Partial(buf, start, 0.4f, freq, freq * 0.4f, amp * 2f, 0.002f, 0.09f);
        Noise(buf, start, 0.06f, amp, 2500f, 400f, seed, decay: 0.02f);
    }

    private static float[] Flap()
    {
        var buf = Buffer(0.35f);
        Noise(buf, 0f, 0.12f, 0.8f, 3000f, 900f, 59, decay: 0.03f);
        // A second, duller hit 80 ms after the first, joined by a low tone starting at the same
        // moment.
        Noise(buf, 0.08f, 0.1f, 0.5f, 2500f, 700f, 61, decay: 0.03f);
        Partial(buf, 0.08f, 0.2f, 220f, 120f, 0.4f, 0.002f, 0.05f);
        return buf;
    }

    private static float[] Blip(float f0, float f1, float length)
    {
        var buf = Buffer(length + 0.1f);
        // The glide spans length + 0.05 s, so f1 is reached only at the end of the tone, when it
        // has mostly decayed.
        Partial(buf, 0f, length + 0.05f, f0, f1, 0.8f, 0.003f, length * 0.45f);
        Partial(buf, 0f, length, f0 * 2f, f1 * 2f, 0.2f, 0.003f, length * 0.25f);
        return buf;
    }

    private static float[] Whoosh(float length, bool rising, int seed)
    {
        var buf = Buffer(length + 0.05f);
        float lo = 300f, hi = 4200f;
        // No decay is passed, so the sine envelope applies and the sweep fades in and out by
        // itself.
        Noise(buf, 0f, length, 1f, rising ? lo : hi, rising ? hi : lo, seed);
        // seed + 1 gives this layer different noise; with the same seed it would be correlated
        // with the layer above.
        Noise(buf, 0f, length, 0.35f, rising ? lo * 2 : hi, rising ? hi : lo * 2, seed + 1, highpass: true);
        return buf;
    }

    private static float[] Shatter()
    {
        var buf = Buffer(1.2f);
        Noise(buf, 0f, 0.25f, 0.9f, 5000f, 1500f, 67, highpass: true, decay: 0.08f);
        var rng = new Random(71);
        for (int i = 0; i < 14; i++)
            Strike(buf, 0.05f + (float)rng.NextDouble() * 0.6f, 0.8f + 0.5f * (float)rng.NextDouble(), 0.35f, rng);
        return buf;
    }

    private static float[] Lever()
    {
        var buf = Buffer(0.7f);
        // The last of the six clicks starts at 0.225 s and ends at 0.245 s, just before the rising
        // tones enter at 0.25 s.
        for (int i = 0; i < 6; i++)
            Noise(buf, i * 0.045f, 0.02f, 0.7f, 4000f, 2000f, 73 + i, highpass: true, decay: 0.006f);
        Partial(buf, 0.25f, 0.4f, 330f, 660f, 0.5f, 0.01f, 0.2f);
        Partial(buf, 0.25f, 0.4f, 495f, 990f, 0.25f, 0.01f, 0.18f);
        return buf;
    }

    private static float[] Jingle(int[] notes, float step)
    {
        var buf = Buffer(notes.Length * step + 1.0f);
        // The last note gets the longer decay, so the jingle rings out instead of stopping on a
        // short note.
        for (int i = 0; i < notes.Length; i++) Bell(buf, i * step, Midi(notes[i]), 0.6f, i == notes.Length - 1 ? 0.45f : 0.25f);
        return buf;
    }

    private static float[] PowerUp()
    {
        var buf = Buffer(0.9f);
        int[] notes = { 60, 64, 67, 72, 76, 79 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Midi(notes[i]);
            // Notes start every 0.06 s but last 0.3 s, so up to five overlap and blur into one
            // rising sweep.
            Partial(buf, i * 0.06f, 0.3f, f, f * 1.01f, 0.45f, 0.004f, 0.08f);
            Partial(buf, i * 0.06f, 0.3f, f * 2, f * 2.02f, 0.15f, 0.004f, 0.05f);
        }
        Noise(buf, 0f, 0.5f, 0.2f, 800f, 6000f, 79);
        return buf;
    }

    private static float[] Sparkle()
    {
        var buf = Buffer(1.2f);
        var rng = new Random(83);
        int[] scale = { 84, 86, 88, 91, 93, 96, 98, 100 };
        // The random delay stays under 10 ms against a 50 ms step, so the notes remain in rising
        // order.
        for (int i = 0; i < scale.Length; i++) Bell(buf, i * 0.05f + (float)rng.NextDouble() * 0.01f, Midi(scale[i]), 0.35f, 0.3f);
        Noise(buf, 0f, 0.6f, 0.12f, 6000f, 9000f, 89, highpass: true);
        return buf;
    }

    private static float[] Ticks(int perSecond, float seconds)
    {
        var buf = Buffer(seconds);
        // perSecond * seconds should be a whole number, or the gap across the seam differs from
        // the others: 10 * 1.2 gives 12 ticks, the last at 1.1 s, 0.1 s before the repeat.
        int count = (int)(perSecond * seconds);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / perSecond;
            // Three seeds take turns to vary the ticks. Twelve ticks are a multiple of three, so
            // the rotation also continues across the seam.
            Noise(buf, t, 0.012f, 0.9f, 5000f, 3000f, 97 + i % 3, highpass: true, wrap: true, decay: 0.004f);
            Partial(buf, t, 0.03f, 1800f, 1700f, 0.35f, 0.0005f, 0.008f, wrap: true);
        }
        return buf;
    }

    private static float[] CoinRainLoop(float seconds)
    {
        var buf = Buffer(seconds);
        var rng = new Random(101);
        int strikes = (int)(seconds * 22);
        // Strikes may start anywhere in the loop, 88 of them in 4 s; wrapping carries late tails
        // into the beginning.
        for (int i = 0; i < strikes; i++)
            Strike(buf, (float)rng.NextDouble() * seconds, 0.75f + 0.6f * (float)rng.NextDouble(), 0.15f + 0.3f * (float)rng.NextDouble(), rng, wrap: true);
        // The huge decay time holds the hiss at a constant level; a decay of 0 would pick the sine
        // envelope and make it swell and vanish on every pass.
        Noise(buf, 0f, seconds, 0.05f, 3000f, 3000f, 103, highpass: true, wrap: true, decay: 1e6f);
        return buf;
    }

    /// <summary>Bars of four beats over a four-chord progression (semitones above the root).</summary>
    private sealed record MusicStyle(int Bpm, int Root, int[] Progression, int[] Triad, int Drums, int Seed, bool Brass = false)
    {
        /// <summary>
        /// The progression is played twice, so four chords make eight bars.
        /// </summary>
        public int Bars => Progression.Length * 2;
        public float Beat => 60f / Bpm;
        public float Seconds => Bars * 4 * Beat;
    }

    private static float[] MusicBed(MusicStyle s)
    {
        float beat = s.Beat;
        int bars = s.Bars;
        var buf = Buffer(s.Seconds);
        // Only the drum noises draw from this, so Seed changes their texture and not the notes.
        var rng = new Random(s.Seed);
        for (int bar = 0; bar < bars; bar++)
        {
            int chordRoot = s.Root + s.Progression[bar % s.Progression.Length];
            // Replaced below by reference comparison. In the heat style, bars 3 and 7 have root 57
            // + 10 = 67 and sound 67, 71, 74 instead of 67, 70, 74.
            var triad = s.Triad;
            // Minor-key progressions keep their own chord qualities simple: the fourth chord turns major for pull.
            if (triad == Minor && bar % s.Progression.Length == 3) triad = Major;
            float barStart = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t = barStart + b * beat;
                // Two octaves below the chord, a fifth higher on the third beat: root 60 gives 36,
                // 36, 43, 36.
                float bass = Midi(chordRoot - 24 + (b == 2 ? 7 : 0));
                // Longer than its beat, so notes overlap; the final one wraps into the first bar.
                Partial(buf, t, beat * 1.5f, bass, bass, 0.55f, 0.004f, beat * 0.45f, wrap: true);
                Partial(buf, t, beat * 1.5f, bass * 2, bass * 2, 0.15f, 0.004f, beat * 0.3f, wrap: true);
                for (int e = 0; e < 2; e++)
                {
                    int step = b * 2 + e;
                    // Eight half-beat steps cycle through the triad, the last two an octave up.
                    // Root 60 major gives 72, 76, 79, 72, 76, 79, 84, 88.
                    int note = chordRoot + 12 + triad[step % 3] + (step >= 6 ? 12 : 0);
                    Bell(buf, t + e * beat / 2, Midi(note), 0.16f + (e == 0 ? 0.04f : 0f), beat * 0.5f, wrap: true);
                }
                if (s.Brass && b % 2 == 0)
                    foreach (var iv in triad)
                    {
                        float f = Midi(chordRoot + iv);
                        // Four harmonics, each at 1/h of the level, on the first and third beats.
                        for (int h = 1; h <= 4; h++) Partial(buf, t, beat * 0.9f, f * h, f * h, 0.06f / h, 0.02f, beat * 0.35f, wrap: true);
                    }
                if (s.Drums >= 1)
                {
                    // Kick on the first and third beats: a tone falling from 120 to 45 Hz.
                    if (b % 2 == 0) Partial(buf, t, 0.25f, 120f, 45f, 0.7f, 0.001f, 0.07f, wrap: true);
                    // Hi-hat half a beat late, between the beats.
                    Noise(buf, t + beat / 2, 0.05f, 0.18f, 9000f, 9000f, rng.Next(), highpass: true, wrap: true, decay: 0.012f);
                }
                if (s.Drums >= 2)
                {
                    // Snare on the second and fourth beats, opposite the kick.
                    if (b % 2 == 1) Noise(buf, t, 0.18f, 0.35f, 3500f, 1200f, rng.Next(), wrap: true, decay: 0.05f);
                    Noise(buf, t, 0.04f, 0.1f, 9000f, 9000f, rng.Next(), highpass: true, wrap: true, decay: 0.008f);
                }
            }
            // A soft pad under everything keeps the bed warm.
            foreach (var iv in triad)
            {
                float f = Midi(chordRoot + iv);
                // Swells over one beat and lasts exactly the bar, so chords do not overlap.
                Partial(buf, barStart, 4 * beat, f, f, 0.05f, beat, beat * 3f, wrap: true);
            }
        }
        return buf;
    }

    // ----- finishing -----

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer is left as it is; dividing by its peak would give infinity or blow up
        // rounding noise.
        if (max < 1e-6f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    private static void FadeEdges(float[] s)
    {
        // At most 10 ms (441 samples), or a quarter of a very short clip.
        int n = Math.Min(s.Length / 4, SampleRate / 100);
        // Walks back from the end: the last sample is multiplied by 0 and earlier ones by ever
        // more. The start is untouched, which keeps attacks sharp. The final note of resultSlots
        // is still at about 8% when its buffer ends and would click without this.
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
    }
}
