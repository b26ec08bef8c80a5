/*
 * Checks the dev update service over real HTTP, without the client's update flow. The constructor
 * puts one file in a temporary folder and starts the server on it; the tests then request paths
 * and compare status codes and bodies, or parse fault texts, which needs no request.
 */
using System.Net;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Update;

/// <summary>The dev update service itself: ranges, version folders, plain names, fault texts.</summary>
public sealed class UpdateServiceTests : IDisposable
{
    private readonly TempFolder _folder = new("nimbo-upd-");
    private readonly UpdateServer _server;
    private readonly HttpClient _http = new();

    public UpdateServiceTests()
    {
        // Each byte equals its offset, so a returned range shows by its values where it was cut.
        File.WriteAllBytes(Path.Combine(_folder, "f"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        // Port 0 lets the system pick a free port, so the addresses are taken from the server.
        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentFolder = _folder, ResVersion = 42 }).Start();
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task Files_are_served_with_ranges_and_under_the_version_folder_and_only_by_plain_name()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.ResourceUrl + "/42/f");
        // Both ends are inclusive: 10 to 19 gives ten bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
        using var partial = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (byte)i), await partial.Content.ReadAsByteArrayAsync());
        // The slash is escaped so that the client does not resolve ".." itself before sending.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_server.ResourceUrl + "/..%2Ff")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_server.ResourceUrl + "/7/f")).StatusCode);
        Assert.Contains("\"ResVersion\":\"42\"", await _http.GetStringAsync(_server.BaseUrl + UpdateServer.ChannelPath + "?plat_id=1&ditch_id=2"));
        Assert.Contains("<ResVersion>42</ResVersion>", await _http.GetStringAsync(_server.BaseUrl + UpdateServer.InServerPath));
    }

    /// <summary>
    /// A fault without a number parses with the value 0.
    /// </summary>
    [Theory]
    [InlineData("status 404", "status", 404)]
    [InlineData("truncate 5", "truncate", 5)]
    [InlineData("delay 20", "delay", 20)]
    [InlineData("drop", "drop", 0)]
    [InlineData("corrupt", "corrupt", 0)]
    public void Fault_texts(string text, string kind, int value) => Assert.Equal(new UpdateFault(kind, value), UpdateFault.Parse(text));

    [Fact]
    public void An_unknown_fault_text_is_refused() => Assert.Throws<FormatException>(() => UpdateFault.Parse("explode"));
}
