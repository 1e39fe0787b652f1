/*
 * Checks NavGrid.RingCells against a brute-force scan of the grid, which keeps each cell whose
 * larger axis offset from (sx, sz) equals the ring. Ring 0 is therefore the centre alone, and ring
 * 1 its eight neighbours before clipping.
 */
using Overcity.Engine;

namespace Overcity.Engine.Tests.Navigation;

public class RingCellsTests
{
    [Theory]
    [InlineData(5, 5, 0, 10, 10)]
    [InlineData(5, 5, 1, 10, 10)]
    [InlineData(5, 5, 3, 10, 10)]
    [InlineData(0, 0, 2, 10, 10)]   // clipped at a corner
    [InlineData(9, 4, 4, 10, 6)]    // clipped on two sides
    [InlineData(-3, 2, 2, 10, 10)]  // centre off the grid
    [InlineData(5, 5, 20, 10, 10)]  // ring wholly outside
    public void A_ring_lists_exactly_the_grid_cells_at_that_square_distance_once_each(int sx, int sz, int ring, int width, int depth)
    {
        var seen = new List<(int, int)>();
        for (var cells = new NavGrid.RingCells(sx, sz, ring, width, depth); cells.MoveNext();) seen.Add((cells.X, cells.Z));
        var expected = new List<(int, int)>();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
                if (Math.Max(Math.Abs(x - sx), Math.Abs(z - sz)) == ring) expected.Add((x, z));
        // Both lists are sorted, so the enumerator may visit the cells in whatever order it likes.
        Assert.Equal(expected.OrderBy(c => c), seen.OrderBy(c => c));
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }
}
