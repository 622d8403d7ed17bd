namespace Vantoro.Pack;

/// <summary>One line per build step with what it made, then a summary.</summary>
internal sealed class Progress(TextWriter output)
{
    int _step;

    public void Step(string what, string detail)
    {
        _step++;
        output.WriteLine($"  [{_step,2}] {what,-22} {detail}");
    }

    public void Line(string text) => output.WriteLine(text);

    public TextWriter Log => output;
}
