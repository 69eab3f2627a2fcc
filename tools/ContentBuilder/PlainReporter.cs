/*
 * Numbers each Advance within the latest Stage and writes it as one line; progress and notes go to
 * one writer, warnings to the other and to a list.
 */
namespace Tidewharf.ContentBuilder;

/// <summary>Progress as plain lines ("bundles 3/12 ui/logo_png.assetbundle"), for logs, pipes and tests.</summary>
internal sealed class PlainReporter(TextWriter output, TextWriter errors) : IBuildReporter
{
    private string stage = string.Empty;
    private int total;
    private int done;

    public List<string> Warnings { get; } = [];

    public void Stage(string name, int total)
    {
        stage = name;
        this.total = total;
        done = 0;
    }

    public void Advance(string item)
    {
        // Counts before printing, so the first of 12 items shows 1/12.
        done++;
        output.WriteLine($"{stage} {done}/{total} {item}");
    }

    public void Note(string message) => output.WriteLine(message);

    public void Warn(string message)
    {
        Warnings.Add(message);
        errors.WriteLine("warning: " + message);
    }
}
