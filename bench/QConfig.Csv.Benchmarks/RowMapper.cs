/*
 * Fills a Row by column position from any cell adapter, for tables of 12 or 20 columns.
 */
namespace QConfig.Csv.Benchmarks;

/// <summary>The hand-written mapping of one row, shared by every reader so they do the same work.</summary>
public static class RowMapper
{
    /// <summary>
    /// The generic parameter allows ref structs, so SepCells fits and no adapter is boxed; scoped
    /// promises that the reference does not escape.
    /// </summary>
    public static Row Map<TCells>(scoped ref TCells cells) where TCells : ICells, allows ref struct
    {
        var row = new Row
        {
            I0 = cells.Int(0),
            F0 = cells.Float(1),
            L0 = cells.Long(2),
            B0 = cells.Bool(3),
            E0 = cells.Enum(4),
            T0 = cells.Text(5),
            I1 = cells.Int(6),
            F1 = cells.Float(7),
            L1 = cells.Long(8),
            B1 = cells.Bool(9),
            E1 = cells.Enum(10),
            T1 = cells.Text(11),
        };
        // With 12 columns the remaining properties keep their defaults; reading on needs index 19
        // to exist.
        if (cells.Count < 20)
            return row;
        row.I2 = cells.Int(12);
        row.F2 = cells.Float(13);
        row.L2 = cells.Long(14);
        row.B2 = cells.Bool(15);
        row.E2 = cells.Enum(16);
        row.T2 = cells.Text(17);
        row.I3 = cells.Int(18);
        row.F3 = cells.Float(19);
        return row;
    }
}
