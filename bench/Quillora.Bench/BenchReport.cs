using System.Globalization;

namespace Quillora.Bench;

/// <summary>Prints figures in the fixed form `NAME.METRIC = VALUE UNIT` that scripts read.</summary>
public sealed class BenchReport
{
    private readonly string _name;
    private readonly TextWriter _out;

    public BenchReport(string name, TextWriter output)
    {
        _name = name;
        _out = output;
    }

    public void Figure(string metric, double value, string unit) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{metric} = {value:0.###} {unit}"));

    /// <summary>The figure, its baseline from the same run, and figure ÷ baseline.</summary>
    public void Compare(string metric, double value, double baseline, string unit)
    {
        Figure(metric, value, unit);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{metric}.baseline = {baseline:0.###} {unit}"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{metric}.ratio = {(baseline == 0 ? double.NaN : value / baseline):0.###}"));
    }

    public void Note(string text) => _out.WriteLine($"# {_name}: {text}");
}
