using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nimbo.Tests.Support;

/// <summary>
/// A virtual display of the test's own (an Xvfb server), for tests that drive a window with real X input
/// through xdotool. The test run's shared display has other test processes' windows opening on it at any
/// moment: on it a click could land on another window, and typing follow the pointer into one.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;
    private string? _before;
    private bool _inProcess;

    public PrivateDisplay(int width = 1280, int height = 800)
    {
        for (var attempt = 0; ; attempt++)
        {
            var n = 300 + Random.Shared.Next(3000);
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"]) psi.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("Xvfb is missing: run tools/debian-packages --tests"); }
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            Stepping.Until(() => File.Exists(socket) || server.HasExited);
            if (!server.HasExited)
            {
                _server = server;
                Name = ":" + n;
                return;
            }
            server.Dispose();
            if (attempt >= 10) throw new InvalidOperationException("no virtual display would start");
        }
    }

    /// <summary>The display's name (":N").</summary>
    public string Name { get; }

    /// <summary>
    /// Windows this process opens from now on go to this display (the native DISPLAY variable, which the window
    /// library reads when a window opens), until <see cref="Dispose"/>.
    /// </summary>
    public void UseInProcess()
    {
        _before ??= Marshal.PtrToStringAnsi(getenv("DISPLAY"));
        _inProcess = true;
        setenv("DISPLAY", Name, 1);
    }

    /// <summary>Runs xdotool on this display to its end; fails the test when it fails.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("xdotool is missing: run tools/debian-packages --tests"); }
        using (p)
        {
            var error = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error.Result}");
            return output.Trim();
        }
    }

    /// <summary>The first window of a process with this title (waits for it).</summary>
    public string WindowOf(int pid, string title) =>
        Xdotool("search", "--sync", "--pid", pid.ToString(), "--name", "^" + title + "$").Split('\n')[0];

    public void Dispose()
    {
        if (_inProcess)
        {
            if (_before is null) unsetenv("DISPLAY");
            else setenv("DISPLAY", _before, 1);
        }
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [DllImport("libc")]
    private static extern nint getenv(string name);
}
