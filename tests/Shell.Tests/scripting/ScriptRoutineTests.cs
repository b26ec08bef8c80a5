using Nimbo.Shell.Tests.Web;

namespace Nimbo.Shell.Tests.Scripting;

/// <summary>
/// The shell's routines as scripts run them: the member gives a handle, the script starts it and waits for it in a
/// script routine (a coroutine the launch module resumes every frame), against real archives and the dev services.
/// </summary>
public sealed class ScriptRoutineTests : IDisposable
{
    private const string Launch = """
        jobs = {}
        function LaunchStart() end
        function LaunchUpdate()
          for i = #jobs, 1, -1 do
            local ok, err = coroutine.resume(jobs[i])
            if not ok then failure = err end
            if coroutine.status(jobs[i]) == "dead" then table.remove(jobs, i) end
          end
        end
        function LaunchLateUpdate() end
        """;

    private readonly WebWorld _w = new(Launch);

    public ScriptRoutineTests()
    {
        // A code and a configuration archive in the streaming-assets folder, and one record in the store.
        _w.Inner.Build([], new Dictionary<string, string>
        {
            ["Extra"] = "return 'from the archive'",
            ["Config/Extra"] = "return 'config'",
        });
        int? put = null;
        new PostWebRequest().OnPut([1, 2, 3], "voice-r", code => put = code);
        _w.StepUntil(() => put is not null);
        Assert.Equal(0, put);
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    // The archives closed when the launch module had run; the routine opens them again.
    [InlineData("""
        local before = pcall(require, "Extra")
        AssetDataPath.IsScriptBundle = true
        local r = GameUtils.LoadABBytes():Start()
        while not r.IsDone do coroutine.yield() end
        local code, config = require "Extra", require "Config/Extra"
        GameUtils.UnLoadABBytes()
        result = tostring(before) .. "|" .. code .. "|" .. config
        """, "false|from the archive|config")]
    [InlineData("""
        local got
        local r = PostWebRequest():OnAsyncGet("voice-r", function(code, bytes) got = code .. ":" .. table.concat({ bytes:byte(1, -1) }, ",") end):Start()
        while not r.IsDone do coroutine.yield() end
        result = got
        """, "0:1,2,3")]
    [InlineData("""
        local verdict
        local r = PhotoManager_Sex.Instance:CorCheckImg("http://pictures.example.net/a.png?porn=95", false, function(b) verdict = b end):Start()
        while not r.IsDone do coroutine.yield() end
        result = tostring(verdict)
        """, "true")]
    public void A_started_routine_runs_to_its_end_while_a_script_routine_waits_for_it(string body, string expected)
    {
        var lua = _w.Manager.Runtime;
        lua.DoString($"jobs[#jobs + 1] = coroutine.create(function() {body} end)", "job");

        _w.StepUntil(() => lua.DoString("return result ~= nil or failure ~= nil", "probe")[0] is true);

        Assert.Equal([expected, null], lua.DoString("return result, failure", "probe"));
    }
}
