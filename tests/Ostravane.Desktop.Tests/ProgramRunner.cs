using System.Diagnostics;

namespace Ostravane.Desktop.Tests;

/// <summary>Starts the real program (ostravane2.dll beside the tests) and collects what it printed.</summary>
static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 240)
    {
        // Software GL under a loaded X server now and then hands the window library a context whose
        // functions it cannot load, and it calls a null pointer before the window exists (SIGSEGV, 139).
        // That start is tried again, at most twice; a crash after the window came up is the test's to see.
        var list = args.ToList();
        for (int attempt = 0; ; attempt++)
        {
            var result = RunOnce(list, environment, timeoutSeconds);
            bool diedBeforeTheWindow = result.ExitCode == 139 && !result.Output.Contains("Ostravane 2 window ", StringComparison.Ordinal)
                && !result.Errors.Contains("Ostravane 2 window ", StringComparison.Ordinal);
            if (!diedBeforeTheWindow || attempt == 2) return result;
            Console.WriteLine($"the program crashed in the window library's GL set-up (exit 139); starting it again ({attempt + 1} of 2)");
        }
    }

    static Result RunOnce(IReadOnlyList<string> args, Action<IDictionary<string, string?>>? environment, int timeoutSeconds)
    {
        var start = StartInfo(args);
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the program did not finish within {timeoutSeconds} s; it printed:\n{Tail(output.Result)}\nerrors:\n{Tail(errors.Result)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(30));

    /// <summary>The real program with these arguments, ready to start: output redirected, no inherited profile or server.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ostravane2.dll");
        Assert.True(File.Exists(dll), $"the program is not beside the tests: {dll}");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // The developer's own settings must not leak into a test run.
        start.Environment.Remove("OSTRAVANE_SERVER");
        start.Environment.Remove("OSTRAVANE_PROFILE");
        return start;
    }

    /// <summary>Ends a started program and everything it started, whatever state it is in.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}

/// <summary>A temporary folder removed after the test.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ost-desktop-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A test that needs an X display. Without one it is skipped with the reason, unless CI is set: there a
/// missing display is a broken setup and the test runs (and fails) to say so.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "no X display: run the tests through tools/test.sh, which starts Xvfb, or set DISPLAY";
    }

    /// <summary>The test types keys with xdotool; without it the test is skipped with that reason.</summary>
    public bool NeedsXdotool
    {
        get => false;
        set
        {
            if (value && Skip == null && !Xdotool.Available) Skip = "xdotool is not installed (apt-get install xdotool): keys cannot be typed into the window";
        }
    }
}
