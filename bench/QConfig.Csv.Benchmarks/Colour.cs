/*
 * Supplies the enum cells, written and parsed by name.
 */
namespace QConfig.Csv.Benchmarks;

public enum Colour
{
    Red,
    Green,
    Blue,
    Yellow,
}
