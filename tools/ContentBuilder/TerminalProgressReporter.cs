/*
 * Run opens the live progress display, passes the work a reporter bound to it and returns the
 * work's result. Stage completes the bar before it and starts a new one, which Advance moves by
 * one step per item.
 */
using Spectre.Console;

namespace Tidewharf.ContentBuilder;

/// <summary>Progress bars on an interactive terminal, one per stage.</summary>
internal sealed class TerminalProgressReporter(ProgressContext context) : IBuildReporter
{
    private ProgressTask? current;

    public static int Run(Func<IBuildReporter, int> work)
    {
        var result = 0;
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(context => result = work(new TerminalProgressReporter(context)));
        return result;
    }

    public void Stage(string name, int total)
    {
        Finish();
        // An empty stage still gets a maximum of 1, so Finish has a step to fill.
        current = context.AddTask(Markup.Escape(name), maxValue: Math.Max(1, total));
    }

    public void Advance(string item) => current?.Increment(1);

    public void Note(string message) => AnsiConsole.MarkupLine(Markup.Escape(message));

    public void Warn(string message) => AnsiConsole.MarkupLine("[yellow]warning:[/] " + Markup.Escape(message));

    private void Finish()
    {
        if (current is null) return;
        // Fills the bar even when fewer items were reported than announced.
        current.Value = current.MaxValue;
        current.StopTask();
    }
}
