using System.CommandLine;
using System.Globalization;

namespace Flailwork;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var line = new CommandLine();
        var result = line.Root.Parse(args, new ParserConfiguration { EnablePosixBundling = false, ResponseFileTokenReplacer = null });
        if (line.Read(result, Environment.GetEnvironmentVariable, out var options) is { } problem) return Usage(error, problem);
        if (options is null) return result.Invoke(new InvocationConfiguration { Output = output, Error = error }); // --help, --version
        return Launcher.Run(options, error);
    }

    /// <summary>Bad options: one line on stderr, exit code 2.</summary>
    static int Usage(TextWriter error, string problem)
    {
        error.WriteLine(problem.ReplaceLineEndings(" ").TrimEnd() + " See --help.");
        return 2;
    }

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
