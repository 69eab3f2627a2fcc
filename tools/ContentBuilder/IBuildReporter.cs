namespace Tidewharf.ContentBuilder;

/// <summary>Where the commands report progress and messages: a progress bar on a terminal, plain lines otherwise.</summary>
internal interface IBuildReporter
{
    /// <summary>Starts a stage of <paramref name="total"/> steps; the previous stage is finished.</summary>
    void Stage(string name, int total);

    void Advance(string item);

    void Note(string message);

    void Warn(string message);
}
