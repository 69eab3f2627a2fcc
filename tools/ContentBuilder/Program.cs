/*
 * Passes the arguments to CommandLineApp.Run, whose result becomes the exit code.
 */
namespace Tidewharf.ContentBuilder;

public static class Program
{
    public static int Main(string[] args) => CommandLineApp.Run(args);
}
