namespace Hearthvale;

/// The sound range of a saved number, or of the values of a saved map of numbers. A number read outside it is
/// brought back in (clamped, or wrapped when Wrap is set); a map entry outside it is dropped. Each mend is reported,
/// unless Quiet: a range the game itself keeps (an inventory never holds nothing of an item) needs no note.
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedRangeAttribute : Attribute
{
    public float Min { get; set; } = float.NegativeInfinity;
    public float Max { get; set; } = float.PositiveInfinity;
    /// Values wrap into [0, Wrap) instead of being clamped (a time of day).
    public float Wrap { get; set; }
    public bool Quiet { get; set; }

    internal bool Holds(float v) => Wrap > 0 ? v >= 0 && v < Wrap : v >= Min && v <= Max;
    internal float Mend(float v) => Wrap > 0 ? (v % Wrap + Wrap) % Wrap : Math.Clamp(v, Min, Max);
}
