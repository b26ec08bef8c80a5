using System.Diagnostics;

namespace Nimbo.Integration.Tests;

/// <summary>Runs the built nimbo player as a child process, the way a user or a smoke test does.</summary>
internal static class PlayerProcess
{
    public static string PlayerDll => BuiltTool("Player", "nimbo.dll");

    /// <summary>
    /// A tool from its own build output (src/NAME/bin/CONFIG/TFM), the way users run it. The copy in the test's
    /// folder is not runnable: this project also references a web project, whose framework then supplies
    /// assemblies the tool's own dependency list expects beside it.
    /// </summary>
    public static string BuiltTool(string project, string dll)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        var path = Repo.Path("src", project, "bin", configuration, tfm, dll);
        if (!File.Exists(path)) throw new FileNotFoundException("Build the solution first: " + path);
        return path;
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120, string? workingDirectory = null)
    {
        var environment = new Dictionary<string, string> { ["NIMBO_NO_OPEN_URL"] = "1" };
        if (env is not null)
            foreach (var (k, v) in env) environment[k] = v;
        return RunTool("nimbo", PlayerDll, args, environment, timeoutSeconds, workingDirectory);
    }

    /// <summary>
    /// Runs a built tool under dotnet to its end, in <paramref name="workingDirectory"/> when given; one that
    /// outlives the bound is killed and the test fails.
    /// </summary>
    public static Result RunTool(string name, string dll, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} did not finish within {timeoutSeconds} s: {stdout.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
