/*
 * Checks the arithmetic of loudness (decibels to gain, distance roll-off and their product with
 * the volume) and that sound calls do no harm without a device. The base class starts a headless
 * engine for each test, so nothing is heard and gains are read as numbers.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class AudioTests : HeadlessTest
{
    /// <summary>
    /// For example, -6 dB gives 10^(-6/20) = 0.5012. The formula would give 0.0001 at -80 dB, which
    /// four decimals still tell from the expected 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5011872f, -6f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(0f, -200f)]
    [InlineData(0f, float.NaN)]
    [InlineData(3.1622777f, 10f)]
    public void DecibelsBecomeGainTenToTheDbOverTwentyAndMinusEightyIsSilent(float expected, float db) =>
        Assert.Equal(expected, AudioMixer.DecibelsToGain(db), 4);

    /// <summary>
    /// At 150.5 the gain is (300 - 150.5) / (300 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 150.5f)]
    [InlineData(0f, 300f)]
    [InlineData(0f, 1000f)]
    public void LinearRollOffFallsFromMinimumToMaximumDistance(float expected, float distance) =>
        Assert.Equal(expected, AudioSource.LinearRollOff(distance, 1f, 300f), 4);

    [Fact]
    public void SourceGainCombinesVolumeMixerGroupAndDistance()
    {
        var listener = new GameObject("ears");
        listener.AddComponent<AudioListener>();
        var go = new GameObject("gun");
        go.Transform.Position = new Vector3(150.5f, 0, 0);
        var source = go.AddComponent<AudioSource>();
        source.Volume = 0.8f;
        source.SpatialBlend = 1f;
        source.MaxDistance = 300f;
        // Volume 0.8 times roll-off 0.5.
        Assert.Equal(0.4f, source.EffectiveGain(Vector3.Zero), 4);
        Assert.True(AudioMixer.SetFloat("sfxVol", -80f));
        Assert.Equal(0f, source.EffectiveGain(Vector3.Zero));
        Assert.True(AudioMixer.GetFloat("sfxVol", out var db));
        Assert.Equal(-80f, db);
        // The effects group is still silent, so the gain returns only because the source has left
        // it.
        source.OutputGroup = AudioMixer.Music;
        Assert.Equal(0.4f, source.EffectiveGain(Vector3.Zero), 4);
        Assert.False(AudioMixer.SetFloat("masterVol", 0f));
    }

    [Fact]
    public void WithoutAnAudioDeviceClipsAndSourcesArePlayableAndSilent()
    {
        var missing = AudioClip.Load(Path.Combine(Path.GetTempPath(), "no-such-sound.ogg"));
        Assert.False(missing.IsLoaded);
        // A missing file is reported once and yields an unloaded clip instead of an exception.
        Assert.Single(Errors, e => e.Contains("no-such-sound"));
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = missing;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(missing);
        Frames(3);
        source.Stop();
        EngineObject.Destroy(source.GameObject);
        Frames();
    }
}
