using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Nimbo.Integration.Tests.Sample;

/// <summary>
/// The sample in its window on a virtual display of the test's own, driven by real X pointer and keyboard events
/// from xdotool, the way a person's hands drive it: no automation, only what the window receives.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    // The login button's centre in window pixels from the top-left (canvas 1280x720, panel at 390,130,
    // button at 140,60 in it, 220x60).
    private const int LoginX = 640, LoginY = 720 - (130 + 60 + 30);

    private readonly TempFolder _tmp = new();
    private readonly PrivateDisplay _display = new();
    private readonly DevServicesProcess _dev;

    public WindowInputTests() => _dev = SampleServed.Start(_tmp);

    public void Dispose()
    {
        _dev.Dispose();
        _display.Dispose();
        _tmp.Dispose();
    }

    // A tap falls between two frames; a held press spans several. Both must press the button.
    [Theory]
    [InlineData("click", new[] { "click", "1" })]
    [InlineData("hold", new[] { "mousedown", "1", "sleep", "0.2", "mouseup", "1" })]
    public void A_press_on_Log_in_logs_in_however_short(string name, string[] press)
    {
        using var player = StartPlayer();
        player.WaitFor("[sample] milestone: screen-login", 90);
        var window = _display.WindowOf(player.Id, "Nimbo sample");
        // The panel slides in for 0.45 s: press once it has settled.
        Thread.Sleep(1500);
        _display.Xdotool(["mousemove", "--window", window, LoginX.ToString(), LoginY.ToString(), .. press]);
        player.WaitFor("[sample] milestone: logged-in", 20, name);
        Assert.DoesNotContain("input callbacks were not found", player.Log);
    }

    // The whole way a person goes: log in, pick the room, click into the text field, type a line, Enter; the
    // line comes back from the room like a canned one.
    [Fact]
    public void A_line_typed_in_the_chat_room_is_sent_and_comes_back()
    {
        using var player = StartPlayer();
        var window = EnterWorld(player);
        // The text field: lines panel at 40,170, field at 20,10 in it, 1160x46, in the chat panel over the world
        // (scaled by 0.45, its lower left corner at 688,16).
        _display.Xdotool("mousemove", "--window", window, (688 + 0.45 * 640).ToString("0"), (720 - (16 + 0.45 * (170 + 10 + 23))).ToString("0"), "click", "1");
        _display.Xdotool("type", "--delay", "5", "typed by hand");
        _display.Xdotool("key", "Return");
        player.WaitFor(": typed by hand", 20);
        Assert.Matches(@"\[sample\] line: [^\n]+: typed by hand\n", player.Log);
    }

    // W held in the window walks the character away from the camera (the camera looks along +Z behind it).
    [Fact]
    public void Holding_W_walks_the_character_away_from_the_camera()
    {
        using var player = StartPlayer();
        var window = EnterWorld(player);
        _display.Xdotool("mousemove", "--window", window, "400", "200");
        _display.Xdotool("keydown", "w");
        player.WaitFor("[sample] keys: walking from ", 20, start: true);
        Thread.Sleep(500);
        _display.Xdotool("keyup", "w");
        player.WaitFor("[sample] keys: stopped at ", 20, "after keyup", start: true);
        var from = PositionAfter(player.Log, "keys: walking from ");
        var to = PositionAfter(player.Log, "keys: stopped at ");
        Assert.True(to[2] - from[2] > 0.3, $"from {string.Join(",", from)} to {string.Join(",", to)}");
        Assert.True(Math.Abs(to[0] - from[0]) < (to[2] - from[2]) / 2, $"from {string.Join(",", from)} to {string.Join(",", to)}");
        Assert.DoesNotContain("[sample] failure", player.Log);
    }

    // Space swings once a press: the clip plays and the trail runs over its frames 2 to 14; a second press after the
    // swing is over swings again.
    [Fact]
    public void Space_swings_the_sword_with_its_trail_once_a_press()
    {
        using var player = StartPlayer();
        var window = EnterWorld(player);
        _display.Xdotool("mousemove", "--window", window, "400", "200");
        for (var press = 1; press <= 2; press++)
        {
            _display.Xdotool("key", "space");
            var pressed = press;
            player.WaitUntil(log => Regex.Matches(log, @"\[sample\] swing: over\n").Count == pressed, 20, $"press {press}: not over");
            var log = player.Log;
            Assert.Equal(press, Regex.Matches(log, @"\[sample\] swing\n").Count);
            var on = Regex.Matches(log, @"\[sample\] swing: trail on at frame (\d+)\n");
            var off = Regex.Matches(log, @"\[sample\] swing: trail off at frame (\d+)\n");
            Assert.Equal((press, press), (on.Count, off.Count));
            // Frames are counted at the frame rate drawn, so the trail starts and ends within a few frames of its marks on a busy machine.
            Assert.InRange(int.Parse(on[^1].Groups[1].Value), 2, 8);
            Assert.InRange(int.Parse(off[^1].Groups[1].Value), 14, 20);
        }
        Assert.DoesNotContain("[sample] failure", player.Log);
    }

    // A drag to the right across the preview's picture turns the copy there; the hero in the world keeps its yaw.
    [Fact]
    public void Dragging_across_the_preview_turns_the_figure_and_not_the_hero()
    {
        using var player = StartPlayer();
        var window = EnterWorld(player);
        // The picture: 200x240 at 1054,62 from the window's top-left (panel 16 from the upper right corner).
        _display.Xdotool("mousemove", "--window", window, "1104", "182", "mousedown", "1", "sleep", "0.2");
        foreach (var x in new[] { 1134, 1164, 1194, 1224 })
            _display.Xdotool("mousemove", "--window", window, x.ToString(), "182", "sleep", "0.1");
        _display.Xdotool("mouseup", "1");
        player.WaitFor("[sample] preview turned: ", 20, start: true);
        var up = PositionAfter(player.Log, "preview up: figure yaw ");
        var turned = PositionAfter(player.Log, "preview turned: figure yaw ");
        var turn = Math.Abs((turned[0] - up[0] + 540) % 360 - 180);
        Assert.True(turn > 20, $"the figure turned {turn} degrees: {up[0]} to {turned[0]}");
        Assert.Equal(up[1], turned[1]);
        Assert.DoesNotContain("[sample] failure", player.Log);
    }

    private static double[] PositionAfter(string log, string prefix)
    {
        var line = log.Split('\n').First(l => l.Contains(prefix, StringComparison.Ordinal));
        var at = line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
        return Regex.Matches(at, @"-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?")
            .Select(m => double.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    // Log in, pick the first server, and wait until the world is there; gives the window.
    private string EnterWorld(Player player)
    {
        player.WaitFor("[sample] milestone: screen-login", 90);
        var window = _display.WindowOf(player.Id, "Nimbo sample");
        Thread.Sleep(1500);
        _display.Xdotool("mousemove", "--window", window, LoginX.ToString(), LoginY.ToString(), "click", "1");
        player.WaitFor("[sample] milestone: screen-servers", 20);
        Thread.Sleep(1500);
        // The first server's button: panel at 340,120, button at 40,340 in it, 520x64.
        _display.Xdotool("mousemove", "--window", window, "640", (720 - (120 + 340 + 32)).ToString(), "click", "1");
        player.WaitFor("[sample] milestone: entered", 30);
        player.WaitFor("[sample] world ready", 30);
        Thread.Sleep(1500);
        return window;
    }

    private Player StartPlayer()
    {
        var env = new Dictionary<string, string>
        {
            ["NIMBO_NO_OPEN_URL"] = "1",
            ["DISPLAY"] = _display.Name,
            ["NIMBO__Server__ChannelConfigUrls__1"] = _dev.UpdateUrl + "/login/getLoginParams?plat_id=",
            ["NIMBO__Server__Port"] = _dev.GamePort.ToString(),
            ["NIMBO__Moderation__UrlCheck"] = _dev.UpdateUrl + "/vistra/imageapi/",
            ["NIMBO__Speech__Url"] = _dev.UpdateUrl + "/oauth/2.0/token",
            ["NIMBO__Speech__UrlChange"] = _dev.UpdateUrl + "/server_api",
            ["NIMBO__Automation__Enabled"] = "false",
        };
        return new Player(["--answer", "yes", "--frames", "100000000", "--data", _tmp["data"], "--persistent", _tmp["persistent"]], env);
    }


    /// <summary>The player in its window, its output read as it comes.</summary>
    private sealed class Player : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _log = new();

        public Player(IEnumerable<string> args, IDictionary<string, string> env)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(PlayerProcess.PlayerDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) => Append(e.Data);
            _process.ErrorDataReceived += (_, e) => Append(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Append(string? line)
        {
            if (line is null) return;
            lock (_log)
            {
                _log.Append(line).Append('\n');
                Monitor.PulseAll(_log);
            }
        }

        public string Log
        {
            get { lock (_log) return _log.ToString(); }
        }

        /// <summary>
        /// Waits for a line of the log (with <paramref name="start"/>, for the first part of one); fails with the log when
        /// it does not come within the bound.
        /// </summary>
        public void WaitFor(string line, int seconds, string? what = null, bool start = false) =>
            WaitUntil(log => log.Contains(start ? line : line + "\n", StringComparison.Ordinal), seconds, $"{what} no \"{line}\"");

        /// <summary>Waits until the log so far passes <paramref name="test"/>; fails with the log when it does not within the bound.</summary>
        public void WaitUntil(Func<string, bool> test, int seconds, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            lock (_log)
            {
                while (!test(_log.ToString()))
                {
                    var left = until - DateTime.UtcNow;
                    Assert.True(left > TimeSpan.Zero && !_process.HasExited, $"{what} in:\n{_log}");
                    Monitor.Wait(_log, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
            }
        }

        public int Id => _process.Id;

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
