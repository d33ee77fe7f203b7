using System.Numerics;

namespace Hearthvale.Engine;

/// The walkable surface as square cells over the ground plane. A cell is surface when the ground
/// there is not too steep; it is walkable for an area mask when it is surface, no obstacle covers it
/// and its area type is in the mask.
public sealed class NavGrid
{
    public const byte NotSurface = 255;

    public NavGrid(Vector3 origin, float cellSize, int width, int depth)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        int n = width * depth;
        Surface = new bool[n];
        Ground = new float[n];
        Blockers = new ushort[n];
        Area = new byte[n];
    }

    /// World position of the corner of cell (0, 0) (y is the height of a flat surface).
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;
    internal bool[] Surface { get; }
    /// Ground height at each cell centre.
    internal float[] Ground { get; }
    /// How many obstacles cover each cell.
    internal ushort[] Blockers { get; }
    internal byte[] Area { get; }
    /// Bumped on every change of walkability.
    public int Version { get; internal set; }

    public int Index(int i, int j) => j * Width + i;
    public bool InGrid(int i, int j) => i >= 0 && j >= 0 && i < Width && j < Depth;

    public int CellX(float x) => (int)MathF.Floor((x - Origin.X) / CellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - Origin.Z) / CellSize);

    public Vector3 CellCentre(int i, int j) =>
        new(Origin.X + (i + 0.5f) * CellSize, Ground[Index(i, j)], Origin.Z + (j + 0.5f) * CellSize);

    public Vector3 CellCentre(int index) => CellCentre(index % Width, index / Width);

    public bool IsSurface(int i, int j) => InGrid(i, j) && Surface[Index(i, j)];

    public bool IsBlocked(int i, int j) => InGrid(i, j) && Blockers[Index(i, j)] > 0;

    public int AreaAt(int i, int j) => InGrid(i, j) ? Area[Index(i, j)] : -1;

    public bool IsWalkable(int i, int j, int areaMask) => InGrid(i, j) && IsWalkable(Index(i, j), areaMask);

    internal bool IsWalkable(int index, int areaMask) =>
        Surface[index] && Blockers[index] == 0 && (areaMask & (1 << Area[index])) != 0;
}
