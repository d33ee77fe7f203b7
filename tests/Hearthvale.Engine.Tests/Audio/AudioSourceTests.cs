/*
 * Checks how AudioSource and AudioSystem keep playback going with a device, without one and with
 * one that fails. Sources keep their own state and time as the host steps, so a device is
 * something that follows them and can come, go or be replaced. RecordingAudioBackend stands in as
 * the device and keeps the voices it was given, whose settings the tests read back; BrokenBackend
 * throws from its calls. Changes to position or volume are checked after a step, when they have
 * reached the device.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AudioSystem system;
    /// <summary>
    /// 4000 samples at 8000 a second. The tests only read it, so one instance serves them all, and
    /// its identity can be checked on a voice.
    /// </summary>
    private static readonly AudioClip Half = new("half", new short[4000], 8000); // 0.5 s

    public AudioSourceTests() => system = host.World.GetService<AudioSystem>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a new object with a source on it, not yet playing; without a clip it gets the
    /// half-second one.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var s = host.Add<AudioSource>("Speaker");
        s.clip = clip ?? Half;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Without_a_device_a_one_shot_still_plays_for_its_length_then_stops()
    {
        var s = Source();
        s.Play();
        Assert.True(s.IsPlaying);
        host.Step(25, 0.01f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        // 51 steps in all, 0.51 s: one step beyond the clip's end, so rounding in the summed time
        // cannot leave it playing.
        host.Step(26, 0.01f);
        Assert.Equal(PlayState.Stopped, s.State);
        Assert.False(system.HasDevice);
    }

    [Fact]
    public void A_loop_wraps_around_and_pausing_holds_its_place()
    {
        var s = Source(loop: true);
        s.Play();
        // 0.7 s into a clip of 0.5 s leaves 0.2. The pause must hold that value through 50 more
        // steps, so 10 steps after it the time is 0.3, not 0.8 wrapped round.
        host.Step(70, 0.01f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        s.Pause();
        host.Step(50, 0.01f);
        Assert.Equal(PlayState.Paused, s.State);
        Assert.Equal(0.2f, s.Time, 3);
        s.UnPause();
        host.Step(10, 0.01f);
        Assert.Equal(0.3f, s.Time, 3);
    }

    [Fact]
    public void The_device_follows_play_stop_pause_and_finishing()
    {
        var dev = new RecordingAudioBackend();
        system.Backend = dev;
        var music = Source(loop: true);
        var shot = Source();
        music.Play();
        shot.Play();
        Assert.Equal(2, dev.Audible.Count());
        // Voices are listed in the order they were started, so the first is the music.
        Assert.True(dev.Voices[0].Loop);

        host.Step(60, 0.01f);
        Assert.Single(dev.Audible); // the one-shot ran out
        Assert.Same(Half, dev.Audible.Single().Clip);
        Assert.True(dev.Updates >= 60);

        music.Pause();
        Assert.Empty(dev.Audible);
        music.UnPause();
        music.Play(); // restart: the old voice goes, a new one starts
        // The list keeps voices that have ended: the first music voice, the one-shot and the
        // restart. A resume that started a new voice instead of continuing the old one would make
        // it four.
        Assert.Equal(3, dev.Voices.Count);
        Assert.Single(dev.Audible);
        music.Object.Destroy();
        // The object is destroyed with the step, so the device and the list of sources are checked
        // after it.
        host.Step();
        Assert.Empty(dev.Audible);
        Assert.DoesNotContain(music, system.Sources);
    }

    [Fact]
    public void A_device_that_arrives_late_takes_up_playing_and_paused_sources()
    {
        var music = Source(loop: true);
        var held = Source(loop: true);
        music.Play();
        held.Play();
        held.Pause();
        var dev = new RecordingAudioBackend();
        system.Backend = dev;
        // The paused source is not heard when the device arrives, but it must be ready to sound
        // there as soon as it is resumed.
        Assert.Single(dev.Audible);
        held.UnPause();
        Assert.Equal(2, dev.Audible.Count());

        var next = new RecordingAudioBackend();
        system.Backend = next; // the old device falls quiet, the new one plays both
        Assert.Empty(dev.Audible);
        Assert.Equal(2, next.Audible.Count());
    }

    [Fact]
    public void A_device_that_fails_or_is_missing_means_silence_not_an_error()
    {
        var s = Source(loop: true);
        system.Backend = new RecordingAudioBackend { IsReady = false };
        s.Play();
        // The device stays attached although it is not ready; it is just not given a voice, while
        // the source plays on by its own clock.
        Assert.Empty(((RecordingAudioBackend)system.Backend!).Voices);
        Assert.True(s.IsPlaying);

        // Clears earlier messages so that the single warning counted below belongs to this test.
        Log.ClearRecent();
        system.Backend = new BrokenBackend();
        system.ListenerVolume = 0.5f;
        // Goes through the calls that would reach the device. The first failure drops it, leaving
        // Backend null, so the later calls find no device and add no second warning.
        s.Play();
        s.volume = 0.3f;
        host.Step(3);
        s.Pause();
        s.UnPause();
        s.Stop();
        Assert.Null(system.Backend);
        Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("playing silently"));
    }

    /// <summary>
    /// Full volume up to the minimum distance, none from the maximum, and a straight line between:
    /// at 10 units (25 - 10) / (25 - 5) = 0.75, which with a volume of 0.8 gives 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(10f, 0.75f)]
    [InlineData(25f, 0f)]
    [InlineData(100f, 0f)]
    public void Spatial_sources_fade_between_their_distances(float distance, float expected)
    {
        var dev = new RecordingAudioBackend();
        system.Backend = dev;
        var s = Source(loop: true);
        s.spatial = true;
        s.min_distance = 5;
        s.max_distance = 25;
        s.volume = 0.8f;
        // Both points are away from the origin and differ in z alone, so the gap is exactly the
        // given distance, and a fade measured from the origin would fail.
        s.Transform.Position = new Vector3(3, 0, 2 + distance);
        system.ListenerPosition = new Vector3(3, 0, 2);
        s.Play();
        host.Step();
        Assert.Equal(0.8f * expected, s.EffectiveVolume, 4);
        Assert.Equal(0.8f * expected, dev.Voices[0].Settings.Volume, 4);
    }

    [Fact]
    public void Spatial_sources_pan_to_the_listeners_side_and_follow_its_transform()
    {
        var dev = new RecordingAudioBackend();
        system.Backend = dev;
        var s = Source(loop: true);
        s.spatial = true;
        s.Transform.Position = new Vector3(10, 0, 0);
        var ear = new SceneObject("Ear", host.World);
        system.ListenerTransform = ear.Transform;
        s.Play();
        host.Step();
        Assert.Equal(1f, dev.Voices[0].Settings.Pan, 3); // to the right
        ear.Transform.Rotation = MathUtil.FromEuler(0, 180, 0); // turned round: now on the left
        host.Step();
        Assert.Equal(-1f, dev.Voices[0].Settings.Pan, 3);
        // The listener still faces -z from the turn before, so a source ten units towards +z is
        // directly behind it and belongs to neither side.
        ear.Transform.Position = new Vector3(10, 0, -10); // straight behind
        host.Step();
        Assert.Equal(0f, dev.Voices[0].Settings.Pan, 3);
    }

    [Fact]
    public void Listener_volume_is_clamped_and_sent_to_the_device()
    {
        var dev = new RecordingAudioBackend();
        system.Backend = dev;
        system.ListenerVolume = 1.7f;
        Assert.Equal(1f, system.ListenerVolume);
        system.ListenerVolume = 0.25f;
        host.Step();
        Assert.Equal(0.25f, dev.MasterVolume);
        // NaN needs its own case, since comparisons with it are false and a plain clamp would let
        // it through.
        system.ListenerVolume = float.NaN;
        Assert.Equal(0f, system.ListenerVolume);
    }

    [Fact]
    public void Min_distance_equal_to_max_is_a_hard_edge()
    {
        // With equal distances there is no span to divide by: below the edge is full volume, on it
        // silence. In the last case 9 is under the minimum of 10 but beyond the maximum of 3, and
        // the maximum wins.
        Assert.Equal(1f, AudioSystem.DistanceFade(4.9f, 5, 5));
        Assert.Equal(0f, AudioSystem.DistanceFade(5f, 5, 5));
        Assert.Equal(0f, AudioSystem.DistanceFade(9f, 10, 3));
    }

    private sealed class BrokenBackend : IAudioBackend
    {
        /// <summary>
        /// Claims to be ready so that the system does call it; a device that is not ready is left
        /// alone and would never throw.
        /// </summary>
        public bool IsReady => true;
        public int Play(AudioClip clip, VoiceSettings settings, bool loop, int priority) => throw new InvalidOperationException("device gone");
        public void SetVoice(int voice, VoiceSettings settings) => throw new InvalidOperationException("device gone");
        public void Stop(int voice) => throw new InvalidOperationException("device gone");
        public void Pause(int voice) => throw new InvalidOperationException("device gone");
        public void Resume(int voice) => throw new InvalidOperationException("device gone");
        public void SetMasterVolume(float volume) => throw new InvalidOperationException("device gone");
        public void Update() => throw new InvalidOperationException("device gone");
    }
}
