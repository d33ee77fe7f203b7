namespace Hearthvale;

/// The player's three volumes.
public sealed class VolumeSettings
{
    public float master_volume = 1;
    public float music_volume = 1;
    public float sfx_volume = 1;
}

/// Where the sound manager reads the player's volumes: the current saved game. Null means there is none.
public static class AudioVolumes
{
    /// Stands in for the save record until it carries the volumes.
    public static VolumeSettings? Current { get; set; }

    public static VolumeSettings? Read() => Current;
}
