/*
 * Checks the synthesised sound clips by reading their samples directly, with no host, mixer or
 * device. Create builds a clip from a sound and a variant number, and Gunshot returns a shared
 * clip for each gun class. The theories fed by AllSounds cover the whole enum, so a newly added
 * sound is tested at once; loops and one-shots then have different rules for their edges.
 */
using Overcity.Engine;

namespace Overcity.Engine.Tests.Audio;

public class ClipSynthTests
{
    /// <summary>
    /// Built from the enum at run time. It has to be public and static for MemberData to find it.
    /// </summary>
    public static TheoryData<SynthSound> AllSounds()
    {
        var data = new TheoryData<SynthSound>();
        foreach (SynthSound s in Enum.GetValues<SynthSound>())
        {
            data.Add(s);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_finite_in_range_audible_and_of_a_sane_length(SynthSound sound)
    {
        foreach (int variant in new[] { 0, 3 })
        {
            var clip = ClipSynth.Create(sound, variant);
            Assert.Equal(ClipSynth.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Length, 0.04f, 2.5f);
            Assert.Equal(clip.SampleCount, clip.Samples.Length);

            // Summed in double, so that adding many small squares doesn't lose precision.
            double sumSquares = 0;
            float peak = 0f;
            foreach (float v in clip.Samples)
            {
                Assert.True(float.IsFinite(v), $"{sound}: non-finite sample");
                Assert.InRange(v, -1f, 1f);
                sumSquares += v * v;
                peak = Math.Max(peak, Math.Abs(v));
            }

            double rms = Math.Sqrt(sumSquares / clip.SampleCount);
            float level = ClipSynth.LevelOf(sound);
            // Limits scale with the level meant for the sound. For a level of 0.5, the RMS must
            // exceed 0.01 and the peak must lie between 0.275 and 0.501.
            Assert.True(rms > 0.02 * level, $"{sound}: too quiet (rms {rms:0.0000})");
            Assert.InRange(peak, 0.55f * level, level + 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Sounds_are_deterministic_and_variants_differ(SynthSound sound)
    {
        var a = ClipSynth.Create(sound, 1);
        var b = ClipSynth.Create(sound, 1);
        // Arrays are compared element by element, so any unseeded randomness in the synthesis
        // would fail here.
        Assert.Equal(a.Samples, b.Samples);
        var other = ClipSynth.Create(sound, 2);
        Assert.NotEqual(a.Samples, other.Samples);
    }

    /// <summary>
    /// A looping voice goes from the last sample straight to the first, and a large step there is
    /// heard as a click on every pass.
    /// </summary>
    [Theory]
    [InlineData(SynthSound.CarEngineLoop)]
    [InlineData(SynthSound.SirenLoop)]
    [InlineData(SynthSound.LaserLoop)]
    [InlineData(SynthSound.WindLoop)]
    public void Loops_join_without_a_jump(SynthSound sound)
    {
        Assert.True(ClipSynth.IsLoop(sound));
        var s = ClipSynth.Create(sound).Samples;
        // The step across the join is no bigger than the largest step inside the clip.
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        }

        Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep + 1e-4f, $"join step {Math.Abs(s[0] - s[^1])} vs {maxStep}");
    }

    [Fact]
    public void One_shots_start_and_end_quietly()
    {
        foreach (SynthSound sound in Enum.GetValues<SynthSound>())
        {
            // Loops are skipped because they may begin at any value, as long as their two ends
            // meet.
            if (ClipSynth.IsLoop(sound))
            {
                continue;
            }

            var s = ClipSynth.Create(sound).Samples;
            // The end is allowed ten times the level of the start, since a decaying tail only
            // approaches zero.
            Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-2f, $"{sound} clicks at its edges");
        }
    }

    [Fact]
    public void Gun_classes_sound_different_and_heavier_guns_ring_longer()
    {
        var pistol = ClipSynth.Gunshot(GunSoundClass.Pistol);
        var rifle = ClipSynth.Gunshot(GunSoundClass.Rifle);
        var shotgun = ClipSynth.Gunshot(GunSoundClass.Shotgun);
        var heavy = ClipSynth.Gunshot(GunSoundClass.Heavy);
        // The rifle is left out of the length order and only has to differ from the pistol.
        Assert.True(pistol.Length < shotgun.Length && shotgun.Length < heavy.Length);
        Assert.NotEqual(pistol.Samples.Length, rifle.Samples.Length);
        // Since callers get the same instance, changing its samples would change the sound for
        // every user of that class.
        Assert.Same(pistol, ClipSynth.Gunshot(GunSoundClass.Pistol)); // shared, made once
    }

    [Theory]
    [InlineData(SynthSound.Footstep, SynthSound.GunPistol)]
    [InlineData(SynthSound.UiClick, SynthSound.GunPistol)]
    [InlineData(SynthSound.Scream, SynthSound.GunRifle)]
    [InlineData(SynthSound.CarEngineLoop, SynthSound.Horn)]
    public void Softer_sounds_are_made_quieter_than_louder_ones(SynthSound softer, SynthSound louder)
    {
        // Compares the largest absolute sample of each default variant. The 0.8 factor asks for a
        // clear gap, so nearly equal peaks fail.
        static float Peak(SynthSound s) => ClipSynth.Create(s).Samples.Max(MathF.Abs);
        Assert.True(Peak(softer) < 0.8f * Peak(louder), $"{softer} {Peak(softer):0.00} vs {louder} {Peak(louder):0.00}");
    }
}
