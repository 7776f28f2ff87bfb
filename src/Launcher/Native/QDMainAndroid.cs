/*
 * Forwards requests to static Java methods through one cached class handle. The jc property
 * creates the handle on first use and the request methods share it. JSON requests are sent as
 * text, and Dispose releases the handle.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Java;

namespace QDMain;

/// <summary>The device road: every request is one static call on the Java native API class; answers come back as engine messages to "QDMainBridge".</summary>
public sealed class QDMainAndroid : IQDMainNative
{
    private JavaClass? _jc;

    private JavaClass jc
    {
        get
        {
            if (_jc == null) InitJavaClass();
            return _jc!;
        }
    }

    private void InitJavaClass()
    {
        _jc ??= new JavaClass("com.qendo.NativeApi");
    }

    public void HVInit(JsonNode? data)
    {
        // Null data sends nothing and does not create the Java class handle either.
        if (data != null) jc.CallStatic("initialize", data.ToJsonString());
    }

    public void UpdateApp(string? currVersion, string? region) => jc.CallStatic("updateApp", currVersion, region);

    public void UpdateGame(string? moduleId, string? currVersion, string? checkVersion) =>
        jc.CallStatic("updateGame", moduleId, currVersion, checkVersion);

    public void DataTrack(JsonNode? data)
    {
        if (data != null) jc.CallStatic("dataTrack", data.ToJsonString());
    }

    public void InitCrashReport(JsonNode? data)
    {
        if (data != null) jc.CallStatic("initCrashReport", data.ToJsonString());
    }

    public void SetBrige(string? filename)
    {
        jc.CallStatic("setBridge", filename);
        Log.Info("[QDMainAndroid] SetBrige:" + filename);
    }

    public void Dispose()
    {
        _jc?.Dispose();
        // Clearing the field after disposal keeps jc from returning a disposed handle; a later
        // request would create a new one.
        _jc = null;
    }
}
