using Hearthvale.Engine;

namespace Hearthvale;

/// Placing from the keyboard until the build panel exists: with the debug view on, the number keys
/// start placing the building listed under them, by the same rule the panel will use.
public class DebugBuildKeys : Component
{
    /// The buildings of the keys 1 to 9, in order.
    public ConstructionData[] buildings = Array.Empty<ConstructionData>();

    private static readonly Key[] Digits =
        { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };

    protected override void OnUpdate()
    {
        if (!DebugDraw.Enabled) return;
        for (int i = 0; i < Digits.Length && i < buildings.Length; i++)
            if (Input.GetKeyDown(Digits[i])) Pick(buildings[i]);
    }

    private static void Pick(ConstructionData? data)
    {
        if (data == null) return;
        if (!Construction.CanStartBuild(data))
        {
            Log.Info($"{data.title} cannot be built yet: research, materials or its limit");
            return;
        }
        Construction.CreateBuildMode(data);
    }
}
