namespace Twinhand.Tests.Fixtures;

/// <summary>The game's command line run in this process, with what it wrote to each stream.</summary>
public static class ProgramRun
{
    public static (int exit, string output, string error) Main(params string[] args)
    {
        var (out0, err0) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try { return (Program.Main(args), output.ToString(), error.ToString()); }
        finally { Console.SetOut(out0); Console.SetError(err0); }
    }
}
