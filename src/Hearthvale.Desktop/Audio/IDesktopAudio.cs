using Hearthvale.Engine;

namespace Hearthvale.Desktop.Audio;

/// The sound backend of the window: started once the scene is loaded, updated after every frame,
/// disposed before the window closes.
public interface IDesktopAudio : IDisposable
{
    void Start(World world);
    void Update(World world);
}

/// Plays nothing: the game runs silently.
public sealed class SilentAudio : IDesktopAudio
{
    public void Start(World world) { }
    public void Update(World world) { }
    public void Dispose() { }
}

public static class DesktopAudio
{
    /// Set to "off" to keep the game silent without touching the sound device.
    public const string AudioVariable = "HEARTHVALE_AUDIO";

    /// The one place that chooses the sound backend.
    public static IDesktopAudio Create() =>
        string.Equals(Environment.GetEnvironmentVariable(AudioVariable), "off", StringComparison.OrdinalIgnoreCase)
            ? new SilentAudio()
            : new RaylibAudioBackend();
}
