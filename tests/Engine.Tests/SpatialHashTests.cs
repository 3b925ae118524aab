using Engine.Navigation;

namespace Engine.Tests;

public class SpatialHashTests
{
    /// <summary>
    /// A query takes the points of a row's cells as one run, found from the row's bits of occupied cells.
    /// On grounds whose rows span one word, several words and a part of one, every range must give exactly
    /// the points whose cells lie in it, row by row, cell by cell, each cell's points in the order they
    /// were filled.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.6f)]   // 34 cells a row: one word
    [InlineData(38.4f, 0.6f)] // 64 cells: one full word
    [InlineData(80f, 0.5f)]   // 160 cells: three words, the last one part full
    public void ARangeGivesThePointsOfItsCellsInRowOrder(float size, float cell)
    {
        var random = new Random(7);
        var hash = new SpatialHash(-size / 2, -size / 2, size, size, cell);
        int cells = (int)MathF.Ceiling(size / cell);
        for (int fill = 0; fill < 3; fill++)
        {
            int count = fill switch { 0 => 12, 1 => 60, _ => 400 }; // a few sort their cells; more walk the rows
            var xs = new float[count];
            var zs = new float[count];
            var rs = new float[count];
            for (int i = 0; i < count; i++)
            {
                // Some off the ground: they belong to the border cells.
                xs[i] = (float)(random.NextDouble() * 1.2 - 0.6) * size;
                zs[i] = (float)(random.NextDouble() * 1.2 - 0.6) * size;
                rs[i] = 0.3f;
            }
            hash.Fill(xs, zs, rs, count);
            float min = -size / 2, inv = 1f / cell;
            int CellX(float v) => (int)Math.Clamp((v - min) * inv, 0f, cells - 1);

            for (int q = 0; q < 40; q++)
            {
                float x = (float)(random.NextDouble() - 0.5) * size, z = (float)(random.NextDouble() - 0.5) * size;
                float reach = q % 4 == 0 ? size / 2 : (float)random.NextDouble() * 3;
                // The cells the disc's square touches, clamped to the ground.
                int hx0 = CellX(x - reach), hx1 = CellX(x + reach), hz0 = CellX(z - reach), hz1 = CellX(z + reach);
                var want = Enumerable.Range(0, count)
                    .Where(i => CellX(xs[i]) >= hx0 && CellX(xs[i]) <= hx1 && CellX(zs[i]) >= hz0 && CellX(zs[i]) <= hz1)
                    .OrderBy(i => CellX(zs[i])).ThenBy(i => CellX(xs[i])).ThenBy(i => i).ToList();
                var got = new List<int>();
                for (int r = 0, runs = hash.Runs(x, z, reach); r < runs; r++)
                    for (int k = hash.RunFrom[r]; k < hash.RunTo[r]; k++)
                    {
                        got.Add(hash.Items[k]);
                        Assert.Equal((xs[hash.Items[k]], zs[hash.Items[k]]), (hash.X[k], hash.Z[k]));
                    }
                Assert.Equal(want, got);
            }
        }
    }
}
