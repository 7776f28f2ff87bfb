/*
 * Drives com.qendo.NativeApi by Java name and checks the JSON envelopes it sends back to a scene
 * object. A call returns at once; its answer arrives as a message to the object named by setBridge
 * while the engine is stepped, and Await collects it. The update calls go over real HTTP to a
 * LoopbackHttpServer, whose recorded paths show how the request was built. NativeApi keeps static
 * state such as updateServiceUrl, so the constructor resets it before each test.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Java;
using JavaSide.Qendo;
using TestSupport;

namespace JavaSide.Tests;

public sealed class NativeApiTests : IDisposable
{
    /// <summary>
    /// Product 10086 and channel 7 come back in the request path that the updateApp test expects.
    /// </summary>
    private const string ValidInit = """{"productid":"10086","cpid":"cp1","channelid":7,"logEnable":true,"baseUrls":["http://x"]}""";

    private readonly EngineFixture _f = new();
    private readonly JavaClass _api;
    private readonly Receiver _bridge;

    public NativeApiTests()
    {
        JavaSideClasses.Reset();
        _api = new JavaClass("com.qendo.NativeApi");
        // The object's name must equal the one given to setBridge, as that is how an answer finds
        // its receiver.
        _bridge = new SceneObject("QDMainBridge").AddComponent<Receiver>();
    }

    public void Dispose()
    {
        _api.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Collects answers in order of arrival. The method names are part of the contract, since each
    /// message is delivered to the method of its name, and an answer that is not a JSON object
    /// fails in AsObject.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string method, JsonObject envelope)> got = [];
        public void OnHVInit(string r) => got.Add(("OnHVInit", JsonNode.Parse(r)!.AsObject()));
        public void OnUpdateGame(string r) => got.Add(("OnUpdateGame", JsonNode.Parse(r)!.AsObject()));
        public void OnUpdateApp(string r) => got.Add(("OnUpdateApp", JsonNode.Parse(r)!.AsObject()));
    }

    /// <summary>
    /// Steps the engine until something arrives, then insists on exactly one message with the
    /// expected name. The list is emptied afterwards, so the next Await or Assert.Empty sees later
    /// messages alone.
    /// </summary>
    private JsonObject Await(string method)
    {
        _f.StepUntil(() => _bridge.got.Count > 0, what: method);
        var (m, envelope) = Assert.Single(_bridge.got);
        Assert.Equal(method, m);
        _bridge.got.Clear();
        return envelope;
    }

    [Fact]
    public void Initialize_AnswersLaterOnceAtTheLastBridge_WithErrcodeZero()
    {
        _api.CallStatic("setBridge", "Elsewhere");
        // The second call replaces the first, so "Elsewhere" must get neither the answer nor a
        // line in the log.
        _api.CallStatic("setBridge", "QDMainBridge");
        _api.CallStatic("initialize", ValidInit);
        Assert.Empty(_bridge.got); // the call returns before the answer
        var envelope = Await("OnHVInit");
        Assert.Equal(0, (int)envelope["errcode"]!);
        // The envelope's data is itself a string of JSON, hence the second parse.
        Assert.Equal(0, (int)JsonNode.Parse((string)envelope["data"]!)!["code"]!);
        // Further steps give a repeated answer time to show up.
        _f.Step(0.1, 5);
        Assert.Empty(_bridge.got);
        Assert.DoesNotContain(_f.log.Texts, t => t.Contains("Elsewhere"));
    }

    /// <summary>
    /// The object cases break one rule at a time: productid missing or empty, cpid not a string,
    /// channelid a string or negative, logEnable a number, baseUrls missing or holding something
    /// other than strings. The rest are no JSON object at all, or null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("""{"cpid":"c","channelid":7,"logEnable":true,"baseUrls":[]}""")]
    [InlineData("""{"productid":"","cpid":"c","channelid":7,"logEnable":true,"baseUrls":[]}""")]
    [InlineData("""{"productid":"p","cpid":3,"channelid":7,"logEnable":true,"baseUrls":[]}""")]
    [InlineData("""{"productid":"p","cpid":"c","channelid":"7","logEnable":true,"baseUrls":[]}""")]
    [InlineData("""{"productid":"p","cpid":"c","channelid":-1,"logEnable":true,"baseUrls":[]}""")]
    [InlineData("""{"productid":"p","cpid":"c","channelid":7,"logEnable":1,"baseUrls":[]}""")]
    [InlineData("""{"productid":"p","cpid":"c","channelid":7,"logEnable":true}""")]
    [InlineData("""{"productid":"p","cpid":"c","channelid":7,"logEnable":true,"baseUrls":[1]}""")]
    [InlineData(null)]
    public void Initialize_WithMalformedJson_AnswersAnErrorCode(string? json)
    {
        _api.CallStatic("setBridge", "QDMainBridge");
        _api.CallStatic("initialize", json);
        // Bad input is reported through the same bridge message as success, not by an exception
        // from the call.
        var envelope = Await("OnHVInit");
        Assert.Equal(NativeApi.ErrInvalidArgument, (int)envelope["errcode"]!);
        Assert.Equal("initialize", (string)envelope["tag"]!);
        Assert.False(string.IsNullOrEmpty((string?)envelope["errmsg"]));
        Assert.Null(envelope["data"]);
    }

    [Fact]
    public void InitializeWithNullCpidAndEmptyUrls_IsWellFormed()
    {
        _api.CallStatic("setBridge", "QDMainBridge");
        // The accepted edge of the rules: cpid may be null, channelid may be 0 and the URL list
        // may be empty.
        _api.CallStatic("initialize", """{"productid":"p","cpid":null,"channelid":0,"logEnable":false,"baseUrls":[]}""");
        Assert.Equal(0, (int)Await("OnHVInit")["errcode"]!);
    }

    [Fact]
    public void UpdateGame_GetsTheServiceAnswerIntoData_OneMessagePerRequest()
    {
        // The game id in the path picks the answer, so one server plays both the good and the
        // failing service.
        using var server = new LoopbackHttpServer(path => path.Contains("/102/")
            ? (500, "oops")
            : (200, """{"code":0,"data":"{\"version\":\"1.0.4\",\"uri\":\"u\",\"game_id\":101}"}"""));
        // The slash at the end must not be doubled: the paths expected below start with a single
        // one.
        NativeApi.updateServiceUrl = server.baseUrl + "/";
        _api.CallStatic("setBridge", "QDMainBridge");

        _api.CallStatic("updateGame", "101", "1.0.3", "0");
        var ok = Await("OnUpdateGame");
        Assert.Equal(0, (int)ok["errcode"]!);
        // The service's body is handed on as text, unchanged and with its inner escapes.
        Assert.Equal("""{"code":0,"data":"{\"version\":\"1.0.4\",\"uri\":\"u\",\"game_id\":101}"}""", (string)ok["data"]!);
        // The game id comes back in "through", which lets a caller match an answer to its request.
        Assert.Equal("101", (string)ok["through"]!);

        _api.CallStatic("updateGame", "102", "1.0.0", "0");
        var failed = Await("OnUpdateGame");
        Assert.Equal(NativeApi.ErrRequestFailed, (int)failed["errcode"]!);
        Assert.Equal("HTTP 500", (string)failed["errmsg"]!);

        Assert.Equal(["/v1/vcapi/update_game/101/1.0.3/0?format=json&type=gnt", "/v1/vcapi/update_game/102/1.0.0/0?format=json&type=gnt"], server.requests);
    }

    [Fact]
    public void UpdateGame_EscapesPathParts_AndUsesTheInitBaseUrlWhenNoneIsConfigured()
    {
        using var server = new LoopbackHttpServer(_ => (200, "{}"));
        _api.CallStatic("setBridge", "QDMainBridge");
        // No updateServiceUrl is set here, so the address given to initialize is the one used.
        _api.CallStatic("initialize", $$"""{"productid":"p","cpid":"c","channelid":7,"logEnable":true,"baseUrls":["{{server.baseUrl}}"]}""");
        Await("OnHVInit");
        _api.CallStatic("updateGame", "../../x", "1 0", "0");
        Assert.Equal(0, (int)Await("OnUpdateGame")["errcode"]!);
        // Slashes and spaces inside an argument are escaped, so "../../x" stays one path segment,
        // "..%2F..%2Fx", and "1 0" becomes "1%200".
        Assert.Equal("/v1/vcapi/update_game/..%2F..%2Fx/1%200/0?format=json&type=gnt", Assert.Single(server.requests));
    }

    [Fact]
    public void UpdateGame_WithoutAService_OrWithTheServiceDown_AnswersAnError()
    {
        _api.CallStatic("setBridge", "QDMainBridge");
        // Neither updateServiceUrl nor initialize has supplied an address at this point.
        _api.CallStatic("updateGame", "101", "1.0.3", "0");
        Assert.Equal(NativeApi.ErrNoService, (int)Await("OnUpdateGame")["errcode"]!);

        string url;
        // The server is disposed at the end of this statement, which leaves the address of a port
        // where it no longer listens.
        using (var server = new LoopbackHttpServer(_ => (200, "{}"))) url = server.baseUrl;
        NativeApi.updateServiceUrl = url;
        _api.CallStatic("updateGame", "101", "1.0.3", "0");
        Assert.Equal(NativeApi.ErrRequestFailed, (int)Await("OnUpdateGame")["errcode"]!);
    }

    [Fact]
    public void UpdateApp_UsesTheInitIdentity_AndNeedsInitialize()
    {
        using var server = new LoopbackHttpServer(_ => (200, """{"code":0,"data":"{}"}"""));
        NativeApi.updateServiceUrl = server.baseUrl;
        _api.CallStatic("setBridge", "QDMainBridge");
        _api.CallStatic("updateApp", "2.0.0", "cn");
        // A configured service is not enough: the path needs the product and channel that
        // initialize supplies.
        Assert.Equal(NativeApi.ErrNotInitialized, (int)Await("OnUpdateApp")["errcode"]!);

        _api.CallStatic("initialize", ValidInit);
        Await("OnHVInit");
        _api.CallStatic("updateApp", "2.0.0", "cn");
        var envelope = Await("OnUpdateApp");
        Assert.Equal(0, (int)envelope["errcode"]!);
        Assert.Equal("""{"code":0,"data":"{}"}""", (string)envelope["data"]!);
        // Product and channel come from ValidInit, version and region from the arguments. The
        // single request also shows that the earlier, uninitialised call sent nothing.
        Assert.Equal("/v1/vcapi/update/10086/7/2.0.0/test/cn?format=json&type=gnt", Assert.Single(server.requests));
    }

    [Fact]
    public void DataTrackAndCrashReport_AreKeptButNotAnswered()
    {
        _api.CallStatic("setBridge", "QDMainBridge");
        _api.CallStatic("dataTrack", """{"e":1}""");
        _api.CallStatic("initCrashReport", """{"k":2}""");
        // Time for an answer to arrive, so that the empty list below means something.
        _f.Step(0.1, 5);
        Assert.Empty(_bridge.got);
        Assert.Equal(["""{"e":1}"""], NativeApi.dataTracks);
        Assert.Equal(["""{"k":2}"""], NativeApi.crashReportInits);
    }
}
