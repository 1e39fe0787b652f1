namespace Overcity.Game.Content;

/// <summary>
/// Grid arithmetic shared by the generator steps. Street line i along z sits west of block column i
/// (i = 0 .. BlocksX), street line j along x south of block row j.
/// </summary>
internal sealed class CityGrid
{
    public readonly CityOptions O;
    public readonly int Nx;
    public readonly int Nz;
    public readonly float B;
    public readonly float W;
    public readonly float Pitch;
    public readonly float X0;
    public readonly float Z0;
    public readonly float LaneWidth;
    public readonly Rect2 Bounds;

    /// <summary>Pedestrian paths run this far in from the curb, clear of the props lined up by the curb.</summary>
    public readonly float PedestrianInset;

    /// <summary>Props stand this far in from the curb.</summary>
    public readonly float PropInset;

    public CityGrid(CityOptions o)
    {
        O = o;
        Nx = o.BlocksX;
        Nz = o.BlocksZ;
        B = o.BlockSize;
        W = o.StreetWidth;
        Pitch = B + W;
        float lx = Nx * B + (Nx + 1) * W;
        float lz = Nz * B + (Nz + 1) * W;
        X0 = -lx * 0.5f;
        Z0 = -lz * 0.5f;
        LaneWidth = W / (2 * o.LanesPerDirection);
        Bounds = new Rect2(X0 - o.SidewalkWidth, Z0 - o.SidewalkWidth, X0 + lx + o.SidewalkWidth, Z0 + lz + o.SidewalkWidth);
        PedestrianInset = o.SidewalkWidth * 0.6f;
        PropInset = Math.Min(0.6f, o.SidewalkWidth * 0.2f);
    }

    public Rect2 BlockArea(int gx, int gz)
    {
        float minX = X0 + W + gx * Pitch, minZ = Z0 + W + gz * Pitch;
        return new Rect2(minX, minZ, minX + B, minZ + B);
    }

    /// <summary>x range of street column i (a street along z).</summary>
    public (float Min, float Max) ColumnX(int i) => (X0 + i * Pitch, X0 + i * Pitch + W);

    /// <summary>z range of street row j (a street along x).</summary>
    public (float Min, float Max) RowZ(int j) => (Z0 + j * Pitch, Z0 + j * Pitch + W);

    public (float Min, float Max) BlockX(int gx) => (X0 + W + gx * Pitch, X0 + W + gx * Pitch + B);
    public (float Min, float Max) BlockZ(int gz) => (Z0 + W + gz * Pitch, Z0 + W + gz * Pitch + B);
}
