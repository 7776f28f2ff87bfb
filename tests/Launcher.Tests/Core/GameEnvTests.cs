/*
 * Covers GameEnv, which turns a JSON table of environments into the settings of the running app,
 * and the QDMainConfig values it fills. A test loads a table, selects an environment with SetEnv,
 * and then reads settings through GetProperty or the configuration fields. A successful selection
 * uses up the table, so it has to be loaded again before another one. The later tests cover type
 * conversion in GetProperty, the list of modules to update first, and the configuration log.
 */
using System.Text.Json.Nodes;
using Engine;
using QDMain;

namespace Launcher.Tests.Core;

public class GameEnvTests : GroundState
{
    /// <summary>
    /// The entries overlap on purpose: hv_cpid and nested are in both default and release, the
    /// module name and domain only in default, web_api only in release.
    /// </summary>
    private const string Table = """
    {
      "default": { "hall_module_name": "Hall", "domain": "d.example", "hv_cpid": "cp-default", "nested": { "a": 1, "b": 2 } },
      "release": { "hv_cpid": "cp-release", "web_api": "https://api.example", "nested": { "c": 3 }, "name": "Release" },
      "dev": { "name": "Dev" }
    }
    """;

    [Fact]
    public void Release_is_laid_over_default()
    {
        LoadEnvTable(Table);
        GameEnv.SetEnv("release");

        Assert.Equal("release", GameEnv.currEnv);
        Assert.Equal("Hall", QDMainConfig.hallName);          // only in default
        Assert.Equal("cp-release", QDMainConfig.cpId);        // in both: release wins
        Assert.Equal("https://api.example", GameEnv.webApi);  // only in release: added
        Assert.Equal("d.example", GameEnv.domain);
        Assert.Equal("""{"c":3}""", GameEnv.GetProperty<JsonNode?>("nested", null)!.ToJsonString()); // replaced whole
        Assert.Equal("", QDMainConfig.assetsFolder);          // absent: "StreamingAssets" overwritten
        // These two show the values for absent settings: logging is on without hv_log, and without
        // hv_url the list stays null.
        Assert.True(QDMainConfig.hvLog);
        Assert.Null(QDMainConfig.hvUrls);
        Assert.Null(GameEnv.GetAllEnv());                     // the table is gone after selection
        Assert.Null(GameEnv.GetEnv("release"));
        // The table has no prev_update_modules, which SetEnv reports as an error but does not
        // treat as a failure.
        Assert.Equal(["[GameEnv] InitPrevUpdateModules error, prev_update_modules not found"], fixture.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void The_table_lists_environments_in_order_and_a_second_Setup_merges()
    {
        LoadEnvTable(Table);
        LoadEnvTable("""{ "qa": { "name": "QA" }, "dev": { "name": "Dev2" } }""");

        // The second table replaces the existing "dev" without moving it and appends "qa", so the
        // order stays that of first appearance.
        Assert.Equal(["default", "release", "dev", "qa"], GameEnv.GetAllEnv());
        Assert.Equal("Dev2", GameEnv.GetEnv("dev")!.GetString("name", ""));
        Assert.Null(GameEnv.GetEnv("missing"));
    }

    [Fact]
    public void An_unknown_environment_clears_the_data_and_drops_the_table()
    {
        LoadEnvTable(Table);
        GameEnv.SetEnv("release");
        // The first SetEnv dropped the table, so it is loaded again; otherwise the next call would
        // fail for lack of a table and not for the unknown name.
        LoadEnvTable(Table);
        GameEnv.SetEnv("nope");

        // A failed selection is not a plain no-op: the data is cleared while currEnv still names
        // the last good environment, so reads fall back to their defaults.
        Assert.Null(GameEnv.data);
        Assert.Equal("release", GameEnv.currEnv);
        Assert.Equal("fallback", GameEnv.GetProperty("hall_module_name", "fallback"));
        // "release" was in the table, but the failed call dropped that too, so this one fails with
        // the other message. Skip(1) passes over the prev_update_modules error of the first
        // selection.
        GameEnv.SetEnv("release");
        Assert.Equal(["[GameEnv] SetEnv fail, env:nope not found", "[GameEnv] SetEnv fail, _dictEnv is null"],
            fixture.log.TextsAt(LogLevel.Error).Skip(1));
    }

    /// <summary>
    /// Null means the resource is not provided at all; an empty text is reported in the same way. A
    /// repeated environment name inside one table counts as a parse failure, unlike a repeat across
    /// two loads, which merges.
    /// </summary>
    [Theory]
    [InlineData(null, "[GameEnv] Init error, GameEnv.txt not found")]
    [InlineData("", "[GameEnv] Init error, GameEnv.txt not found")]
    [InlineData("{ not json", "[GameEnv] Init error, parse GameEnv fail")]
    [InlineData("{ \"release\": {}, \"release\": {} }", "[GameEnv] Init error, parse GameEnv fail")]
    public void A_missing_or_damaged_table_is_an_error_and_SetEnv_then_fails(string? text, string error)
    {
        if (text != null) PackagedResources.Provide("GameEnv", System.Text.Encoding.UTF8.GetBytes(text));
        GameEnv.Setup();
        GameEnv.SetEnv("release");

        Assert.Contains(error, fixture.log.TextsAt(LogLevel.Error));
        // SetEnv runs after the failed Setup, so its error must be the last one.
        Assert.Equal("[GameEnv] SetEnv fail, _dictEnv is null", fixture.log.TextsAt(LogLevel.Error)[^1]);
        Assert.Null(GameEnv.data);
    }

    [Fact]
    public void Settings_go_to_the_configuration()
    {
        LoadEnvTable("""
        { "release": { "hv_log": "false", "hv_cpid": "cp", "hall_module_name": "H", "region_api": "r", "assets_dir": "Pkg",
                       "hv_url": "https://hv.example/", "local_uri": "http://127.0.0.1/", "domain": "d", "web_api": "w" } }
        """);
        // The old list is there to show that a filled hv_url replaces it with a list of one and
        // does not add to it.
        QDMainConfig.hvUrls = ["old"];
        GameEnv.SetEnv("release");

        Assert.False(QDMainConfig.hvLog);
        Assert.Equal(("cp", "H", "r", "Pkg"), (QDMainConfig.cpId, QDMainConfig.hallName, QDMainConfig.region_api, QDMainConfig.assetsFolder));
        Assert.Equal(["https://hv.example/"], QDMainConfig.hvUrls);
        Assert.Equal(("http://127.0.0.1/", "d", "w"), (GameEnv.localURI, GameEnv.domain, GameEnv.webApi));
    }

    [Fact]
    public void An_empty_hv_url_keeps_the_earlier_urls()
    {
        LoadEnvTable("""{ "release": { "hv_url": "" } }""");
        // The counterpart of the case above: an empty hv_url counts as not given and leaves the
        // list alone.
        QDMainConfig.hvUrls = ["kept"];
        GameEnv.SetEnv("release");
        Assert.Equal(["kept"], QDMainConfig.hvUrls);
    }

    [Fact]
    public void A_setting_that_does_not_convert_reaches_the_caller_and_the_table_stays()
    {
        // "0" is not a text that converts to bool, so the FormatException passes out of SetEnv.
        // The table is dropped only after the settings have been applied, so it can still be
        // listed here.
        LoadEnvTable("""{ "release": { "hv_log": "0" } }""");
        Assert.Throws<FormatException>(() => GameEnv.SetEnv("release"));
        Assert.Equal(["release"], GameEnv.GetAllEnv());
    }

    /// <summary>
    /// One value for each kind of conversion. 99999999999 is above int.MaxValue (2147483647) but
    /// fits a long, and " TRUE " tests both trimming and letter case.
    /// </summary>
    private const string Values = """
    { "release": { "t": true, "f": false, "n": null, "i": 12, "big": 99999999999, "d": 1.5, "s": " TRUE ", "num": "42",
                   "neg": -7, "obj": { "k": 1 }, "word": "abc" } }
    """;

    /// <summary>
    /// The lookups are delegates because these rows are built before the test has loaded its table;
    /// they must run only after SetEnv. The type of the default argument selects the conversion.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Lookups => new()
    {
        { "bool as string", () => GameEnv.GetProperty("t", "x"), "True" },
        { "false as string", () => GameEnv.GetProperty("f", "x"), "False" },
        { "null as string", () => GameEnv.GetProperty("n", "x"), "" },
        { "absent gives the default", () => GameEnv.GetProperty("absent", "x"), "x" },
        { "absent int", () => GameEnv.GetProperty("absent", 5), 5 },
        { "number as string", () => GameEnv.GetProperty("d", ""), "1.5" },
        { "bool text with blanks and capitals", () => GameEnv.GetProperty("s", false), true },
        { "bool", () => GameEnv.GetProperty("f", true), false },
        { "int from string", () => GameEnv.GetProperty("num", 0), 42 },
        { "int", () => GameEnv.GetProperty("neg", 0), -7 },
        { "long", () => GameEnv.GetProperty("big", 0L), 99999999999L },
        { "float", () => GameEnv.GetProperty("d", 0f), 1.5f },
        { "double", () => GameEnv.GetProperty("i", 0d), 12d },
        { "null node", () => GameEnv.GetProperty<JsonNode?>("n", JsonValue.Create(1)), null },
        { "other type gives the default", () => GameEnv.GetProperty("i", 3u), 3u },
    };

    /// <summary>
    /// The default is for absent names only: a JSON null that is present gives "" as a string and
    /// null as a node. A type without a conversion, such as uint, also gives the default, so 3u
    /// comes back although "i" is 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void GetProperty_converts_by_type(string _, Func<object?> lookup, object? expected)
    {
        LoadEnvTable(Values);
        GameEnv.SetEnv("release");
        Assert.Equal(expected, lookup());
    }

    /// <summary>
    /// A present value that cannot be converted throws and does not fall back to the default. Null,
    /// which reads as "" for a string, is therefore an error for int and bool.
    /// </summary>
    public static TheoryData<string, Action, Type> LookupErrors => new()
    {
        { "null as int", () => GameEnv.GetProperty("n", 0), typeof(FormatException) },
        { "null as bool", () => GameEnv.GetProperty("n", false), typeof(FormatException) },
        { "number as bool", () => GameEnv.GetProperty("i", false), typeof(FormatException) },
        { "decimal as int", () => GameEnv.GetProperty("d", 0), typeof(FormatException) },
        { "word as double", () => GameEnv.GetProperty("word", 0d), typeof(FormatException) },
        { "too big for int", () => GameEnv.GetProperty("big", 0), typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(LookupErrors))]
    public void GetProperty_raises_conversion_errors_to_the_caller(string _, Action lookup, Type error)
    {
        LoadEnvTable(Values);
        GameEnv.SetEnv("release");
        // Assert.Throws wants the exact exception type, so an overflow may not turn up as a
        // FormatException.
        Assert.Throws(error, lookup);
    }

    [Fact]
    public void GetProperty_of_a_node_shares_it_with_the_data()
    {
        LoadEnvTable(Values);
        GameEnv.SetEnv("release");
        // The caller gets the node itself and not a copy, so a change made through it would show
        // in GameEnv.data.
        Assert.Same(GameEnv.data!["obj"], GameEnv.GetProperty<JsonNode?>("obj", null));
    }

    [Fact]
    public void Repeated_module_names_keep_the_first_position_and_the_last_element()
    {
        // Four elements give three names. QDCore keeps its first place, but its element is the
        // later one with id 3, and the element without a name is filed under the empty string.
        LoadEnvTable("""
        { "release": { "prev_update_modules": [
            { "module_name": "QDCore", "module_id": 1 },
            { "module_name": "Channel", "module_id": 2 },
            { "module_name": "QDCore", "module_id": 3 },
            { "module_id": 4 } ] } }
        """);
        GameEnv.SetEnv("release");

        Assert.Equal(["QDCore", "Channel", ""], GameEnv.GetAllPrevUpdateModuls());
        Assert.Equal(3, GameEnv.GetPrevUpdateModule("QDCore")!.GetInt("module_id", 0));
        Assert.Equal(4, GameEnv.GetPrevUpdateModule("")!.GetInt("module_id", 0));
        Assert.Null(GameEnv.GetPrevUpdateModule("absent"));
        Assert.Empty(fixture.log.TextsAt(LogLevel.Error));

        // Clearing leaves no table at all, so the list of names becomes null and not an empty
        // list.
        GameEnv.ClearPrevUpdateModuleDictionary();
        Assert.Null(GameEnv.GetAllPrevUpdateModuls());
        Assert.Null(GameEnv.GetPrevUpdateModule("QDCore"));
    }

    /// <summary>
    /// An empty array is valid and silent but still leaves no table. A JSON null is reported like
    /// an absent entry, and any other kind of value as not being an array.
    /// </summary>
    [Theory]
    [InlineData("[]", null)]
    [InlineData("null", "[GameEnv] InitPrevUpdateModules error, prev_update_modules not found")]
    [InlineData("{}", "[GameEnv] InitPrevUpdateModules error, prev_update_modules is not array")]
    [InlineData("\"QDCore\"", "[GameEnv] InitPrevUpdateModules error, prev_update_modules is not array")]
    public void No_module_table_without_a_filled_array(string modules, string? error)
    {
        // The fragment is joined in as raw JSON, so a case can supply any kind of value and not
        // only a string.
        LoadEnvTable("""{ "release": { "prev_update_modules": """ + modules + " } }");
        GameEnv.SetEnv("release");

        Assert.Null(GameEnv.GetAllPrevUpdateModuls());
        Assert.Equal(error == null ? [] : [error], fixture.log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void The_configuration_log_is_one_entry_without_the_outside_credentials()
    {
        LoadEnvTable("""{ "release": { "hv_cpid": "cp1", "hall_module_name": "Hall", "assets_dir": "Pkg" } }""");
        GameEnv.SetEnv("release");
        // These fields are set after SetEnv and stand for values that the environment table does
        // not supply. The channel id 4000000000 is above int.MaxValue, so it would print as a
        // negative number if it passed through an int.
        QDMainConfig.appId = "app9";
        QDMainConfig.channelId = 4000000000;
        QDMainConfig.channelName = "ch_app9_4000000000";
        QDMainConfig.hvUrls = ["https://a/", "https://b/"];
        QDMainConfig.thirdAppSecret = "secret";
        // SetEnv has already logged here, so the log is cleared to let Assert.Single prove that
        // the whole configuration is one entry.
        fixture.log.Clear();

        QDMainConfig.Log();

        // The comparison is exact: the secret set above must not appear, and the breaks are "\r\n"
        // on every platform.
        Assert.Equal(
            "[QDMainConfig] Info:\r\nQDMainConfig.skipVersionCheck=False\r\nQDMainConfig.frameworkVersion=2\r\nQDMainConfig.env=release" +
            "\r\nQDMainConfig.cpId=cp1\r\nQDMainConfig.appId=app9\r\nQDMainConfig.channelId=4000000000" +
            "\r\nQDMainConfig.channelName=ch_app9_4000000000\r\nQDMainConfig.hallName=Hall\r\nQDMainConfig.assetsFolder=Pkg" +
            "\r\nQDMainConfig.hvUrls:\r\n    https://a/\r\n    https://b/",
            Assert.Single(fixture.log.TextsAt(LogLevel.Info)));
    }

    [Fact]
    public void Unset_values_log_as_nothing()
    {
        // No environment has been selected, so assetsFolder still has its initial
        // "StreamingAssets"; a selection without assets_dir would have made it empty. Null texts
        // print as nothing after the equals sign, and a null URL list prints only its heading.
        QDMainConfig.Log();
        Assert.Equal(
            "[QDMainConfig] Info:\r\nQDMainConfig.skipVersionCheck=False\r\nQDMainConfig.frameworkVersion=2\r\nQDMainConfig.env=" +
            "\r\nQDMainConfig.cpId=\r\nQDMainConfig.appId=\r\nQDMainConfig.channelId=0\r\nQDMainConfig.channelName=" +
            "\r\nQDMainConfig.hallName=\r\nQDMainConfig.assetsFolder=StreamingAssets\r\nQDMainConfig.hvUrls:",
            Assert.Single(fixture.log.Texts));
    }
}
