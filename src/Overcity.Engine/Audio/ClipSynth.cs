/*
 * Builds sound effects as sample arrays from sine waves, filtered noise and decaying envelopes.
 * Get looks in a shared cache and calls Create on a miss; Create seeds a noise source, picks a
 * pitch factor from the variant and runs one generator. The generators care only about the shape
 * of the sound, since Normalise then scales the result to the level from LevelOf and Fade softens
 * the ends of sounds that do not loop. Looping sounds skip the fade, so their generators must make
 * the end meet the start themselves.
 */
namespace Overcity.Engine;

/// <summary>Gun classes with a sound of their own.</summary>
public enum GunSoundClass
{
    Pistol,
    Rifle,
    Shotgun,
    Heavy,
}

/// <summary>Every sound the game synthesizes.</summary>
public enum SynthSound
{
    Footstep,
    Punch,
    Kick,
    Swing,
    GunPistol,
    GunRifle,
    GunShotgun,
    GunHeavy,
    Reload,
    ImpactFlesh,
    ImpactMetal,
    CarEngineLoop,
    Horn,
    SirenLoop,
    DoorOpen,
    DoorClose,
    Explosion,
    Whoosh,
    UiClick,
    Scream,
    Shout,
    LaserLoop,
    WindLoop,
    Pickup,
}

/// <summary>
/// Makes the game's sounds in code, so no audio files are needed. Deterministic: the same sound
/// and variant give the same samples. Each clip is peak-normalised below 1 and fades in and out
/// (loops are made of whole cycles so they join without a click). Mono, <see cref="SampleRate"/> Hz.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    /// <summary>
    /// Entries stay for the life of the process, and the key is the raw variant: 0 and 5 are stored
    /// apart although they share a pitch.
    /// </summary>
    private static readonly Dictionary<(SynthSound, int), AudioClip> Cache = new();

    /// <summary>A shared clip (made once per sound and variant).</summary>
    public static AudioClip Get(SynthSound sound, int variant = 0)
    {
        // The lock is held while a clip is made, so two threads asking for the same sound get one
        // instance, and others wait meanwhile.
        lock (Cache)
        {
            if (!Cache.TryGetValue((sound, variant), out var clip))
            {
                Cache[(sound, variant)] = clip = Create(sound, variant);
            }

            return clip;
        }
    }

    /// <summary>
    /// An unlisted gun class falls back to the pistol.
    /// </summary>
    public static AudioClip Gunshot(GunSoundClass gun, int variant = 0) => Get(gun switch
    {
        GunSoundClass.Rifle => SynthSound.GunRifle,
        GunSoundClass.Shotgun => SynthSound.GunShotgun,
        GunSoundClass.Heavy => SynthSound.GunHeavy,
        _ => SynthSound.GunPistol,
    }, variant);

    /// <summary>
    /// The peak each sound is made at, so clips played at full volume already sit in a sensible
    /// balance: gunfire and explosions loudest, voices and blows in between, steps and clicks soft.
    /// </summary>
    public static float LevelOf(SynthSound sound) => sound switch
    {
        SynthSound.GunPistol or SynthSound.GunRifle or SynthSound.GunShotgun or SynthSound.GunHeavy => 0.9f,
        SynthSound.Explosion => 0.9f,
        SynthSound.Horn => 0.7f,
        SynthSound.Kick => 0.65f,
        SynthSound.Punch or SynthSound.ImpactMetal or SynthSound.SirenLoop => 0.6f,
        SynthSound.Scream => 0.45f,
        SynthSound.ImpactFlesh or SynthSound.Shout or SynthSound.DoorOpen or SynthSound.DoorClose or SynthSound.LaserLoop or SynthSound.Pickup => 0.5f,
        SynthSound.Reload => 0.45f,
        SynthSound.CarEngineLoop or SynthSound.Whoosh => 0.4f,
        SynthSound.Swing or SynthSound.UiClick or SynthSound.WindLoop => 0.35f,
        SynthSound.Footstep => 0.22f,
        _ => 0.5f,
    };

    /// <summary>Whether the sound is meant to loop (its end joins its start).</summary>
    public static bool IsLoop(SynthSound sound) =>
        sound is SynthSound.CarEngineLoop or SynthSound.SirenLoop or SynthSound.LaserLoop or SynthSound.WindLoop;

    /// <summary>A new clip of the sound; <paramref name="variant"/> shifts pitch and noise a little for variety.</summary>
    public static AudioClip Create(SynthSound sound, int variant = 0)
    {
        // The seed depends on the enum's numeric value, so inserting or reordering SynthSound
        // members changes the noise in the sounds after them. Footstep variant 0 gives 7919,
        // variant 1 gives 112648.
        var rng = new Noise((uint)(((int)sound + 1) * 7919 + variant * 104729));
        int step = ((Math.Abs(variant) + 2) % 5) - 2; // 0, +1, +2, -2, -1, 0...
        // The factor runs from 0.92 to 1.08: variant 3 turns a 90 Hz footstep into 82.8 Hz. Doors,
        // the explosion and wind ignore it and vary only in their noise.
        float vary = 1f + step * 0.04f;
        float[] s = sound switch
        {
            SynthSound.Footstep => Thud(rng, 0.12f, 90f * vary, 0.6f, 2500f),
            SynthSound.Punch => Thud(rng, 0.18f, 110f * vary, 0.8f, 3500f),
            SynthSound.Kick => Thud(rng, 0.24f, 75f * vary, 0.9f, 2800f),
            SynthSound.Swing => Whoosh(rng, 0.25f, 1200f * vary, 3200f * vary),
            SynthSound.GunPistol => Shot(rng, 0.35f, 0.05f, 140f * vary, 0.6f),
            SynthSound.GunRifle => Shot(rng, 0.42f, 0.035f, 110f * vary, 0.75f),
            SynthSound.GunShotgun => Shot(rng, 0.7f, 0.09f, 70f * vary, 1f),
            SynthSound.GunHeavy => Shot(rng, 0.9f, 0.12f, 50f * vary, 1.2f),
            SynthSound.Reload => Reload(rng, vary),
            SynthSound.ImpactFlesh => Thud(rng, 0.14f, 140f * vary, 0.5f, 1800f),
            SynthSound.ImpactMetal => Clank(rng, 0.3f, 900f * vary),
            SynthSound.CarEngineLoop => Engine(rng, 40f * vary),
            SynthSound.Horn => Horn(vary),
            SynthSound.SirenLoop => Siren(vary),
            SynthSound.DoorOpen => Door(rng, true),
            SynthSound.DoorClose => Door(rng, false),
            SynthSound.Explosion => Explosion(rng),
            SynthSound.Whoosh => Whoosh(rng, 0.5f, 500f * vary, 2500f * vary),
            SynthSound.UiClick => Click(1800f * vary),
            SynthSound.Scream => Voice(rng, 0.8f, 520f * vary, 780f * vary, scream: true),
            SynthSound.Shout => Voice(rng, 0.45f, 190f * vary, 150f * vary, scream: false),
            SynthSound.LaserLoop => Laser(220 + step * 10),
            SynthSound.WindLoop => Wind(rng),
            SynthSound.Pickup => Pickup(vary),
            _ => Click(1800f),
        };

        // Scaling comes before fading because a fade can only lower samples, so the level stays
        // within the chosen peak.
        Normalise(s, LevelOf(sound));
        if (!IsLoop(sound))
        {
            // A loop must not be faded, or it would dip to silence at each join.
            Fade(s, 0.002f, 0.01f);
        }

        string name = variant == 0 ? sound.ToString() : sound + "_" + variant;
        return new AudioClip(name, s, SampleRate);
    }

    // ---- building blocks ----

    private static int N(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>A low body thump under a short noise crack: steps, blows, soft impacts.</summary>
    private static float[] Thud(Noise rng, float seconds, float freq, float body, float crackCut)
    {
        var s = new float[N(seconds)];
        var lp = new OnePole(crackCut);
        // Phase is summed step by step because the frequency changes; sin(2πft) with a moving f
        // would give a different pitch sweep.
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Starts at 2.5 times the base and settles quickly: 90 Hz begins at 225 Hz and is near
            // 140 Hz after 25 ms.
            float f = freq * (1f + 1.5f * MathF.Exp(-t * 40f)); // pitch drops: a punchy hit
            phase += f / SampleRate;
            float thump = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t * 25f) * body;
            float crack = lp.Run(rng.Next()) * MathF.Exp(-t * 60f);
            // The two parts may add up to more than 1. Only their balance matters, as Normalise
            // rescales the sum.
            s[i] = thump + crack;
        }

        return s;
    }

    private static float[] Shot(Noise rng, float seconds, float crackSeconds, float boomFreq, float boom)
    {
        var s = new float[N(seconds)];
        var lp = new OnePole(6000f);
        var tail = new OnePole(900f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // One noise value feeds both filters, so the crack and the rumble come from the same
            // burst.
            float n = rng.Next();
            // The crack is down to e^-3, about 5%, after crackSeconds.
            float crack = lp.Run(n) * MathF.Exp(-t / crackSeconds * 3f);
            // Dividing by the clip length makes the rumble reach e^-6 at the end of any gun's
            // clip, so longer shots ring longer without being cut off.
            float rumble = tail.Run(n) * MathF.Exp(-t * 6f / seconds) * 1.5f;
            phase += boomFreq * (1f + 2f * MathF.Exp(-t * 30f)) / SampleRate;
            float b = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t * 12f) * boom;
            s[i] = crack + rumble + b;
        }

        return s;
    }

    private static float[] Clank(Noise rng, float seconds, float freq)
    {
        var s = new float[N(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The overtones at 2.76 and 5.4 times the base are not whole multiples, which makes
            // the ring sound like struck metal instead of a musical note.
            float ring = MathF.Sin(2 * MathF.PI * freq * t) + 0.6f * MathF.Sin(2 * MathF.PI * freq * 2.76f * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 5.4f * t);
            s[i] = ring * MathF.Exp(-t * 14f) * 0.6f + rng.Next() * MathF.Exp(-t * 80f);
        }

        return s;
    }

    private static float[] Reload(Noise rng, float vary)
    {
        var s = new float[N(0.55f)];
        // Three clicks at different pitches; the last ends at about 0.47 s, inside the 0.55 s
        // buffer.
        AddClick(s, rng, 0.02f, 2200f * vary, 0.8f);
        AddClick(s, rng, 0.26f, 1600f * vary, 0.6f);
        AddClick(s, rng, 0.42f, 2600f * vary, 1f);
        return s;
    }

    private static void AddClick(float[] s, Noise rng, float at, float freq, float gain)
    {
        // N returns at least 1, so a click at time 0 starts on sample 1.
        int start = N(at);
        int len = N(0.05f);
        // Stops at the end of the buffer, so a late click is cut short instead of throwing.
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Adds to what is there, so clicks can lie over other sounds.
            s[start + i] += (MathF.Sin(2 * MathF.PI * freq * t) * 0.7f + rng.Next() * 0.5f) * MathF.Exp(-t * 90f) * gain;
        }
    }

    private static float[] Click(float freq)
    {
        var s = new float[N(0.05f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 120f);
        }

        return s;
    }

    /// <summary>A loop of whole cycles of <paramref name="freq"/>: a rough, firing engine.</summary>
    private static float[] Engine(Noise rng, float freq)
    {
        // Picks the whole number of cycles nearest to one second: 40 Hz gives 40, and 41.6 Hz
        // gives 42.
        int cycles = Math.Max(1, (int)MathF.Round(freq * 1f));
        // The length follows from the cycle count, not the other way round: 42 cycles at 41.6 Hz
        // need 22262 samples.
        int n = (int)MathF.Round(cycles * SampleRate / freq);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Taking the position from i / n instead of from time lands exactly on a whole cycle
            // at n, which absorbs the rounding of the length.
            double p = (double)i * cycles / n; // cycles through the loop
            float saw = (float)(2 * (p - Math.Floor(p)) - 1);
            // Two pulses per cycle; cubing narrows them into separate beats.
            float firing = MathF.Pow(0.5f + 0.5f * MathF.Sin((float)(p * 2 * Math.PI * 2)), 3f);
            float harm = MathF.Sin((float)(p * 2 * Math.PI * 3)) * 0.3f;
            s[i] = saw * 0.5f + firing * 0.4f + harm + rng.Next() * 0.05f;
        }

        return s;
    }

    private static float[] Horn(float vary)
    {
        var s = new float[N(0.6f)];
        float f1 = 392f * vary, f2 = 494f * vary;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The sign of a sine is a square wave, so this is two harsh tones sounding together.
            float a = MathF.Sign(MathF.Sin(2 * MathF.PI * f1 * t)) * 0.5f + MathF.Sign(MathF.Sin(2 * MathF.PI * f2 * t)) * 0.5f;
            // Ramps up over 1/60 s.
            s[i] = a * Math.Min(1f, t * 60f);
        }

        return s;
    }

    /// <summary>Two seconds sweeping up and down; the phase is closed so the loop joins.</summary>
    private static float[] Siren(float k)
    {
        const float seconds = 2f;
        var s = new float[N(seconds)];
        // Frequency k(600 + 300(1 - cos(2πt/T))) integrates to 1800k cycles over T: whole for k = 1 ± 0.04n.
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // This is the integral of the frequency, which goes from 600k Hz up to 1200k after one
            // second and back. At k = 1.04 the loop holds 1872 cycles. Changing the 900 or the
            // length can leave a fraction of a cycle and a click at the join.
            double phase = k * (900.0 * t - 300.0 * seconds / (2 * Math.PI) * Math.Sin(2 * Math.PI * t / seconds));
            float v = (float)Math.Sin(2 * Math.PI * phase);
            // The overtone has twice the cycles, so it closes as well.
            s[i] = v * 0.8f + (float)Math.Sin(4 * Math.PI * phase) * 0.2f;
        }

        return s;
    }

    private static float[] Door(Noise rng, bool opening)
    {
        var s = new float[N(0.45f)];
        if (opening)
        {
            AddClick(s, rng, 0.0f, 1400f, 0.9f);
            for (int i = N(0.05f); i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                // Since f is multiplied by t again in the sine, the pitch heard climbs as 300 +
                // 400t, from about 320 to 480 Hz.
                float f = 300f + 200f * t;
                // The half-sine envelope swells from silence at 0.05 s and is back to silence at
                // 0.45 s, the end of the clip.
                s[i] += MathF.Sin(2 * MathF.PI * f * t) * 0.15f * MathF.Sin(MathF.PI * Math.Min(1f, (t - 0.05f) / 0.4f));
            }
        }
        else
        {
            var thud = Thud(rng, 0.3f, 70f, 1f, 1500f);
            // The thud must be copied before the click is added, because the copy overwrites. It
            // lasts 0.3 s, and the rest of the buffer stays silent.
            Array.Copy(thud, s, Math.Min(thud.Length, s.Length));
            AddClick(s, rng, 0.03f, 1800f, 0.7f);
        }

        return s;
    }

    private static float[] Explosion(Noise rng)
    {
        var s = new float[N(1.8f)];
        var lp = new OnePole(700f);
        var lp2 = new OnePole(160f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = rng.Next();
            float blast = lp.Run(n) * MathF.Exp(-t * 3f) * 1.6f;
            // The 160 Hz filter removes most of the noise's energy, so the rumble needs a large
            // gain to be heard under the blast. About 8% of its envelope is left at 1.8 s, which
            // Fade takes to zero.
            float rumble = lp2.Run(n) * MathF.Exp(-t * 1.4f) * 5f;
            float crack = n * MathF.Exp(-t * 40f);
            s[i] = blast + rumble + crack;
        }

        return s;
    }

    private static float[] Whoosh(Noise rng, float seconds, float fromCut, float toCut)
    {
        var s = new float[N(seconds)];
        float lowState = 0f, bandState = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            // The cutoff peaks halfway and returns: a swing goes from 1200 to 3200 and back to
            // 1200 Hz.
            float cut = fromCut + (toCut - fromCut) * MathF.Sin(MathF.PI * u);
            // Same formula as OnePole, worked out again for each sample because the cutoff moves.
            float k = 1f - MathF.Exp(-2f * MathF.PI * cut / SampleRate);
            float n = rng.Next();
            lowState += (n - lowState) * k;
            bandState += (lowState - bandState) * k * 0.5f;
            // Subtracting the slower filter takes out the lows and leaves a band of noise, which
            // swells and dies with the half-sine.
            s[i] = (lowState - bandState) * MathF.Sin(MathF.PI * u);
        }

        return s;
    }

    /// <summary>A voiced tone with vibrato and two vowel-ish formants: screams and shouts.</summary>
    private static float[] Voice(Noise rng, float seconds, float startFreq, float peakFreq, bool scream)
    {
        var s = new float[N(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / seconds;
            // A scream reaches peakFreq about 36% of the way in, is back at startFreq by 71% and
            // stays there. A shout starts at peakFreq and drifts 30% of the way towards startFreq:
            // 150 to 162 Hz for variant 0.
            float glide = scream ? MathF.Sin(MathF.PI * Math.Min(1f, u * 1.4f)) : 1f - u * 0.3f;
            float f = startFreq + (peakFreq - startFreq) * glide;
            // Vibrato of 3% either way.
            f *= 1f + 0.03f * MathF.Sin(2 * MathF.PI * (scream ? 7f : 5f) * t);
            phase += f / SampleRate;
            float p = (float)(phase * 2 * Math.PI);
            // Harmonics weighted around two formants (an open "ah").
            float v = 0f;
            // Eight harmonics of the highest scream, about 868 Hz with variant and vibrato, reach
            // 6.9 kHz. That is under half the sample rate; higher pitches or more harmonics could
            // fold back as false tones.
            for (int h = 1; h <= 8; h++)
            {
                float hf = f * h;
                // The 0.2 / h term keeps harmonics far from both formants faintly present.
                float w = Formant(hf, 800f, 300f) + 0.6f * Formant(hf, 1200f, 400f) + 0.2f / h;
                v += MathF.Sin(p * h) * w;
            }

            // Both rise over 40 ms. A scream then holds until its last quarter and falls to zero,
            // while a shout decays all along to about 14%.
            float env = MathF.Min(1f, t * 25f) * (scream ? MathF.Min(1f, (1f - u) * 4f) : MathF.Exp(-u * 2f));
            s[i] = v * env + rng.Next() * 0.05f * env;
        }

        return s;
    }

    private static float Formant(float f, float centre, float width)
    {
        float d = (f - centre) / width;
        // A bell curve: 1 at the centre, about 0.37 one width away.
        return MathF.Exp(-d * d);
    }

    /// <summary>A buzzing beam: whole cycles of a whole-hertz tone with a 20 Hz wobble over one second.</summary>
    private static float[] Laser(int freq)
    {
        // Exactly one second, so any whole-hertz tone fits a whole number of cycles. That is why
        // freq is an int and why the variant shifts it in steps of 10 Hz.
        var s = new float[SampleRate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            float a = (float)Math.Sin(2 * Math.PI * freq * t);
            float b = (float)Math.Sin(2 * Math.PI * 3 * freq * t) * 0.4f;
            float wob = 0.7f + 0.3f * (float)Math.Sin(2 * Math.PI * 20 * t);
            s[i] = (a + b) * wob;
        }

        return s;
    }

    /// <summary>Filtered noise, cross-faded with its own start so the loop joins.</summary>
    private static float[] Wind(Noise rng)
    {
        int n = SampleRate * 2;
        int fade = SampleRate / 4;
        // The extra quarter second is the natural continuation past the loop's end, used for the
        // join.
        var raw = new float[n + fade];
        var lp = new OnePole(500f);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The slow swell takes 2 s, the same as the loop, so its level matches on both sides
            // of the join.
            raw[i] = lp.Run(rng.Next()) * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 0.5f * t));
        }

        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            // Sample 0 is raw[n], which directly follows the loop's last sample raw[n - 1]. The
            // mix then moves over to the clip's own start.
            s[i] = raw[i] * w + raw[n + i] * (1f - w);
        }

        return s;
    }

    private static float[] Pickup(float vary)
    {
        var s = new float[N(0.3f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Two notes, the higher from 0.08 s on, under a single decay.
            float f = (t < 0.08f ? 988f : 1319f) * vary;
            s[i] = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 9f);
        }

        return s;
    }

    // ---- finishing ----

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            if (!float.IsFinite(s[i]))
            {
                // A single NaN would carry through Math.Max and leave the whole clip unscaled, so
                // bad samples are silenced first.
                s[i] = 0f;
            }

            max = Math.Max(max, Math.Abs(s[i]));
        }

        // A silent clip is left alone instead of being divided by almost zero.
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
    }

    private static void Fade(float[] s, float inSeconds, float outSeconds)
    {
        // Capping each ramp at half the clip keeps the two from overlapping. At the usual settings
        // they are 44 and 220 samples.
        int fin = Math.Min(s.Length / 2, N(inSeconds));
        int fout = Math.Min(s.Length / 2, N(outSeconds));
        for (int i = 0; i < fin; i++)
        {
            s[i] *= i / (float)fin;
        }

        for (int i = 0; i < fout; i++)
        {
            // Counts back from the end, so the very last sample becomes 0.
            s[s.Length - 1 - i] *= i / (float)fout;
        }
    }

    /// <summary>Small fixed-seed noise source: clips must not depend on the game's random generator.</summary>
    private sealed class Noise
    {
        /// <summary>
        /// Noise is a class, so helpers given the same instance continue one sequence. An added or
        /// moved Next call changes the samples drawn after it.
        /// </summary>
        private uint _state;

        /// <summary>
        /// Xorshift never leaves zero, so a zero seed is replaced.
        /// </summary>
        public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>-1..1.</summary>
        public float Next()
        {
            uint x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return (x / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>
    /// A simple low-pass filter that carries its last output between calls. It is a mutable struct:
    /// a copy, or a readonly field, would not advance the original.
    /// </summary>
    private struct OnePole
    {
        private readonly float _k;
        private float _y;

        public OnePole(float cutoff)
        {
            // The share of the gap closed per sample: a 500 Hz cutoff gives about 0.13, and higher
            // cutoffs approach 1, which lets everything through.
            _k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            _y = 0f;
        }

        public float Run(float x)
        {
            _y += (x - _y) * _k;
            return _y;
        }
    }
}
