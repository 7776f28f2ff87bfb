/*
 * Runs a real update server against a temporary catalogue and calls it over HTTP, covering module
 * and app update answers, file downloads, byte ranges, refused paths, port use and rejected
 * catalogues. xUnit makes a new instance of the class for each test case, so InitializeAsync
 * builds a new folder and server each time and DisposeAsync removes them. Most requests go through
 * the shared HttpClient, while paths that must arrive unaltered are written to a socket by RawGet.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using UpdateService;

namespace UpdateService.Tests;

public sealed class UpdateServerTests : IAsyncLifetime
{
    private const string VersionFile = "PackageManifest_QDCore.version";
    private const string ManifestFile = "PackageManifest_QDCore_1.0.3.bytes";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "update-service-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Each byte equals its own offset, 0 to 255, so a range that is shifted by even one byte gives
    /// different content.
    /// </summary>
    private readonly byte[] _manifest = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private UpdateServer _server = null!;

    /// <summary>
    /// The module folder and its files are written before the start, because the server refuses a
    /// catalogue whose folder is missing. Port 0 lets the system pick a free one, so servers of
    /// different tests don't collide.
    /// </summary>
    public async Task InitializeAsync()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "packages", "QDCore")).FullName;
        File.WriteAllText(Path.Combine(folder, VersionFile), "1.0.3");
        File.WriteAllBytes(Path.Combine(folder, ManifestFile), _manifest);
        // Lies one level above the module's folder. The path tests look for its text in the
        // response to tell whether a request got out of that folder.
        File.WriteAllText(Path.Combine(_root, "packages", "secret.txt"), "secret-outside-module");
        // Relative folder: taken from the catalogue's own folder, not the working directory.
        File.WriteAllText(Path.Combine(_root, "catalog.json"), """
            {"app":{"version":"1.2.0","uri":"http://example.invalid/hall.apk"},
             "modules":[{"id":101,"name":"QDCore","version":"1.0.3","folder":"packages/QDCore"}]}
            """);
        _server = await UpdateServer.StartAsync(Path.Combine(_root, "catalog.json"), 0);
    }

    /// <summary>
    /// The server ends first, so nothing is serving from the folder when it is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task GameUpdate_KnownModule_AnswersRecordWhoseUriServesThePackage()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", _server.BaseUrl);
        var body = await _http.GetStringAsync(_server.BaseUrl + "/v1/vcapi/update_game/101/1.0.2/0?format=json&type=gnt");

        using var answer = JsonDocument.Parse(body);
        Assert.Equal(0, answer.RootElement.GetProperty("code").GetInt32());
        var data = answer.RootElement.GetProperty("data");
        // The record is JSON inside a JSON string, not a nested object, so it has to be parsed a
        // second time.
        Assert.Equal(JsonValueKind.String, data.ValueKind);
        using var record = JsonDocument.Parse(data.GetString()!);
        Assert.Equal("1.0.3", record.RootElement.GetProperty("version").GetString());
        Assert.Equal(101, record.RootElement.GetProperty("game_id").GetInt32());

        // The client's download URL: uri + "/" + module + "/android", then "/" + file name.
        var uri = record.RootElement.GetProperty("uri").GetString()!;
        // Following the returned address to a real file shows that the record and the download
        // route agree; the file's content is the version text.
        Assert.Equal("1.0.3", await _http.GetStringAsync(uri.TrimEnd('/') + "/QDCore/android/" + VersionFile));
    }

    /// <summary>
    /// Code 1 is for a well-formed id that the catalogue lacks, code 2 for one that can't be an id:
    /// text, a negative number, or 99999999999, which is beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("7", 1)]
    [InlineData("abc", 2)]
    [InlineData("-101", 2)]
    [InlineData("99999999999", 2)]
    public async Task GameUpdate_UnknownOrBadId_AnswersNonZeroCodeWithoutData(string moduleId, int code)
    {
        var body = await _http.GetStringAsync($"{_server.BaseUrl}/v1/vcapi/update_game/{moduleId}/1.0.3/0?format=json&type=gnt");

        using var answer = JsonDocument.Parse(body);
        Assert.Equal(code, answer.RootElement.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(answer.RootElement.GetProperty("msg").GetString()));
        Assert.False(answer.RootElement.TryGetProperty("data", out _));
    }

    /// <summary>
    /// The catalogue offers 1.2.0, so a client at 1.0.0 gets that record and a client already at
    /// 1.2.0 gets none. No update still counts as success, with code 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.2.0")]
    [InlineData("1.2.0", null)]
    public async Task AppUpdate_AnswersCurrentRecordOrNoUpdate(string currVersion, string? offered)
    {
        var body = await _http.GetStringAsync($"{_server.BaseUrl}/v1/vcapi/update/hall/3/{currVersion}/test/cn?format=json&type=gnt");

        using var answer = JsonDocument.Parse(body);
        Assert.Equal(0, answer.RootElement.GetProperty("code").GetInt32());
        if (offered == null)
        {
            Assert.Equal("no update", answer.RootElement.GetProperty("msg").GetString());
            Assert.False(answer.RootElement.TryGetProperty("data", out _));
            return;
        }
        using var record = JsonDocument.Parse(answer.RootElement.GetProperty("data").GetString()!);
        Assert.Equal(offered, record.RootElement.GetProperty("version").GetString());
        Assert.Equal("http://example.invalid/hall.apk", record.RootElement.GetProperty("uri").GetString());
    }

    [Fact]
    public async Task AppUpdate_CatalogueWithoutApp_AnswersNoUpdate()
    {
        // Built in code and passed straight to the other StartAsync overload, without a file. No
        // app entry is set.
        var catalog = new UpdateCatalog();
        catalog.modules.Add(new UpdateCatalogModule { id = 5, name = "Hall", version = "2", folder = _root });
        await using var server = await UpdateServer.StartAsync(catalog, 0);

        var body = await _http.GetStringAsync(server.BaseUrl + "/v1/vcapi/update/hall/3/1.0.0/test/cn");

        // Comparing the whole body also proves that no data property is sent.
        Assert.Equal("""{"code":0,"msg":"no update"}""", body);
    }

    [Fact]
    public async Task Download_Whole_GivesLengthAndBytes()
    {
        using var response = await _http.GetAsync(FileUrl(ManifestFile));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(256, response.Content.Headers.ContentLength);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(_manifest, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// With 256 bytes the last offset is 255. A suffix of 16 therefore starts at 256 - 16 = 240,
    /// and an end of 999 is cut back to 255 instead of being refused.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 10, 19)]
    [InlineData("bytes=-16", 240, 255)]
    [InlineData("bytes=250-", 250, 255)]
    [InlineData("bytes=250-999", 250, 255)]
    public async Task Download_Range_GivesPartialContent(string range, int from, int to)
    {
        using var response = await GetWithRange(range);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/256", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(to - from + 1, response.Content.Headers.ContentLength);
        // The header's end is inclusive but a C# range's end is exclusive, hence the + 1:
        // bytes=10-19 compares offsets 10 to 19, ten bytes.
        Assert.Equal(_manifest[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A range is refused when its start lies past the last byte. 256 is the first such offset, and
    /// the answer still reports the full size.
    /// </summary>
    [Theory]
    [InlineData("bytes=256-")]
    [InlineData("bytes=300-400")]
    public async Task Download_UnsatisfiableRange_Gives416(string range)
    {
        using var response = await GetWithRange(range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */256", response.Content.Headers.ContentRange!.ToString());
    }

    /// <summary>
    /// The rows climb out with plain, percent-encoded and backslash separators, then ask for a
    /// folder, a missing file, an unknown module and a module name in the wrong case, which must
    /// not match.
    /// </summary>
    [Theory]
    [InlineData("/res/QDCore/android/../../secret.txt")]
    [InlineData("/res/QDCore/android/..%2Fsecret.txt")]
    [InlineData("/res/QDCore/android/%2e%2e%2fsecret.txt")]
    [InlineData("/res/QDCore/android/..%5Csecret.txt")]
    [InlineData("/res/QDCore/android/..")]
    [InlineData("/res/QDCore/android/missing.bundle")]
    [InlineData("/res/Other/android/" + VersionFile)]
    [InlineData("/res/qdcore/android/" + VersionFile)]
    public async Task Download_OutsideTheModuleFolderOrMissing_IsRefused(string rawPath)
    {
        // Sent as written: an HTTP client would tidy the dot segments away before they reach the server.
        var (status, response) = await RawGet(rawPath);

        // Either status will do, since a bad path may be rejected as malformed or simply not
        // found.
        Assert.True(status is 400 or 404, $"status {status} for {rawPath}");
        Assert.DoesNotContain("secret-outside-module", response);
    }

    [Fact]
    public async Task Start_GivenPort_BindsItOrFailsWhenTaken()
    {
        var port = new Uri(_server.BaseUrl).Port;
        // The fixture's server still holds the port, so a second start must fail and not move to
        // another port.
        await Assert.ThrowsAnyAsync<IOException>(() => UpdateServer.StartAsync(Path.Combine(_root, "catalog.json"), port));

        // Stopping frees the port for the next start. DisposeAsync later runs on this stopped
        // server, so disposal after a stop has to work.
        await _server.StopAsync();
        await using var again = await UpdateServer.StartAsync(Path.Combine(_root, "catalog.json"), port);
        Assert.Equal(_server.BaseUrl, again.BaseUrl);
        Assert.Equal("1.0.3", await _http.GetStringAsync(again.ResourceUrl + "/QDCore/android/" + VersionFile));
    }

    [Fact]
    public async Task Stop_ClosesThePort()
    {
        var url = FileUrl(VersionFile);
        // The server is stopped but not yet disposed, so the refused connection is the work of
        // StopAsync alone.
        await _server.StopAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(url));
    }

    /// <summary>
    /// Each row pairs a label with a catalogue. The folder "." resolves to the existing test
    /// folder, so a row that uses it fails for the fault its label names and not for a missing
    /// folder.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "not json", "{" },
        { "id 0", """{"modules":[{"id":0,"name":"A","version":"1","folder":"."}]}""" },
        { "twice the id", """{"modules":[{"id":1,"name":"A","version":"1","folder":"."},{"id":1,"name":"B","version":"1","folder":"."}]}""" },
        { "name with a path", """{"modules":[{"id":1,"name":"../A","version":"1","folder":"."}]}""" },
        { "no version", """{"modules":[{"id":1,"name":"A","folder":"."}]}""" },
        { "missing folder", """{"modules":[{"id":1,"name":"A","version":"1","folder":"nowhere"}]}""" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public async Task Start_BadCatalogue_FailsWithClearError(string why, string json)
    {
        var path = Path.Combine(_root, "bad.json");
        File.WriteAllText(path, json);

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => UpdateServer.StartAsync(path, 0));
        Assert.Contains("catalogue", e.Message);
        // The label only names the case in the test output; the discard counts as a use of the
        // parameter.
        _ = why;
    }

    private string FileUrl(string file) => _server.BaseUrl + "/res/QDCore/android/" + file;

    /// <summary>
    /// Returns the response undisposed; the caller owns it.
    /// </summary>
    private async Task<HttpResponseMessage> GetWithRange(string range)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, FileUrl(ManifestFile));
        request.Headers.Range = RangeHeaderValue.Parse(range);
        return await _http.SendAsync(request);
    }

    /// <summary>
    /// Sends a bare GET over TCP and returns the status with the whole response text, headers
    /// included. One 10-second limit covers connecting, writing and reading.
    /// </summary>
    private async Task<(int status, string response)> RawGet(string rawPath)
    {
        var port = new Uri(_server.BaseUrl).Port;
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
        var stream = client.GetStream();
        // Connection: close makes the server end the stream after its answer; without it, reading
        // to the end would wait on a connection kept open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync(timeout.Token);
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404.
        return (int.Parse(response.Split(' ')[1]), response);
    }
}
