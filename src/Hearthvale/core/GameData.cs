using Hearthvale.Engine;

namespace Hearthvale;

/// Game-wide tuning.
public class GameData : DataAsset
{
    /// Game hours that pass in one real hour at speed 1: 144 makes a day last ten minutes.
    [Positive] public float game_speed = 144f;
    /// Music clips; one is picked at random when a scene starts.
    public AudioClip[] music_playlist = Array.Empty<AudioClip>();

    public static GameData? Get() => TheData.Get()?.data;
}

/// Templates shared by the whole game.
public class AssetData : DataAsset
{
    public Template? ui_canvas;
    [TemplateHolds(typeof(TheAudio))] public Template? audio_manager;
    [TemplateHolds(typeof(Zone))] public Template? zone_prefab;
    [TemplateHolds(typeof(SelectionFX))] public Template? selection_fx;
    [TemplateHolds(typeof(MeshRenderer))] public Template? selection_circle;
    [TemplateHolds(typeof(FloatNumberFX))] public Template? float_number;

    public static AssetData? Get() => TheData.Get()?.assets;
}
