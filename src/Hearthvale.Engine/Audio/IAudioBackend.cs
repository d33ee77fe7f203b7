namespace Hearthvale.Engine;

/// Volume (0–1, before the listener volume), pan (-1 left … +1 right) and pitch of a playing voice.
public readonly record struct VoiceSettings(float Volume, float Pan, float Pitch);

/// A sound device. The desktop implements it; the engine calls it only through <see cref="AudioSystem"/>,
/// which turns any failure into silence.
public interface IAudioBackend
{
    /// False when there is no device; nothing is played then.
    bool IsReady { get; }

    /// Starts a voice of the clip from its beginning. Returns its handle, or 0 when it could not be played.
    int Play(AudioClip clip, VoiceSettings settings, bool loop, int priority);

    void SetVoice(int voice, VoiceSettings settings);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);

    /// The global listener volume (0–1).
    void SetMasterVolume(float volume);

    /// Once per frame: feed streams, release finished voices.
    void Update();
}
