/*
 * Run asks for the assembly bytes of the given modules, then polls the code registry frame by
 * frame until they are loaded or the time limit passes. LoadAssemblyData receives bytes by
 * callback and stores them in _dict; OnAssemblyDataPrepared hands them to the registry only once
 * the set is complete. Run sees progress only through the registry, so a callback that gives up
 * without failing the run shows up there as a timeout. In editor simulation the modules are
 * registered without bytes and _dict stays empty.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

/// <summary>
/// The code-loading stage of one run: reads every module's code assembly from its package, loads them all into
/// the code registry together, in the environment's order, and creates the core module, within 2.5 game seconds.
/// </summary>
internal sealed class CodeLoading(VersionCheckRun run, IVersionCheckServices services, string[] modules)
{
    private const string CoreModuleName = "QDCore";
    private const string CoreModuleClassType = "QDCore.QDCoreModule";
    private const float LoadAssemblyTimeLimit = 2.5f;

    /// <summary>
    /// Filled in the order the packages answer; its count against modules.Length tells when the set
    /// is complete.
    /// </summary>
    private readonly Dictionary<string, byte[]> _dict = new(StringComparer.Ordinal);

    public IEnumerator Run()
    {
        Log.Info("[QDVersionCheck] LoadAssembly");
        foreach (var m in modules) LoadAssemblyData(m);
        var t0 = Clock.time;
        // The first pass follows directly on taking t0, so the poll has filled this in before the
        // limit can pass and the timeout message can name a module.
        string? missing = null;
        while (!run.isOver)
        {
            // The limit is looked at before the poll: code that arrives after it is too late.
            if (Clock.time - t0 > LoadAssemblyTimeLimit)
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, module:" + missing + " not loaded");
                run.Fail();
                yield break;
            }
            missing = FirstMissingAssembly();
            if (missing == null)
            {
                Log.Info("[QDVersionCheck] LoadAssembly Done");
                // The argument is null when the type is missing, its constructor throws or the
                // object is not an IMainModule; Succeed is called in those cases too.
                run.Succeed(CreateModule(CoreModuleName, CoreModuleClassType) as IMainModule);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Null means nothing is missing, which also holds for an empty module list; empty names are
    /// skipped.
    /// </summary>
    private string? FirstMissingAssembly()
    {
        foreach (var m in modules)
            if (!string.IsNullOrEmpty(m) && AssemblyManager.Instance.Get(m)?.isLoaded != true) return m;
        return null;
    }

    private void LoadAssemblyData(string moduleName)
    {
        if (services.isEditorSimulation)
        {
            AssemblyManager.Instance.Load(moduleName, null, false);
            return;
        }
        Log.Info("[QDVersionCheck] LoadAssembly, module:" + moduleName);
        services.LoadModule(moduleName, run.Owned<bool>(bSucceeded =>
        {
            if (!bSucceeded) return;
            var bFound = services.TryGetPackage(moduleName, out var status, out var bInitSucceeded);
            if (!bFound || !bInitSucceeded)
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, status=" + (bFound ? status : "-1"));
                return;
            }
            var location = GameEnv.GetPrevUpdateModule(moduleName)?.GetString("module_dll", "") ?? "";
            if (string.IsNullOrEmpty(location))
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, module:" + moduleName + ", dll asset path not found");
                // The run stays open here: without these bytes the set in _dict stays incomplete,
                // and it is the limit in Run that ends the wait.
                return;
            }
            var bytes = services.LoadTextAssetBytes(location);
            if (bytes == null || bytes.Length == 0)
            {
                Log.Error("[QDVersionCheck] LoadAssembly error, asset not exist");
                run.Fail();
                return;
            }
            _dict[moduleName] = bytes;
            OnAssemblyDataPrepared();
        }), true);
    }

    /// <summary>
    /// Runs after each arrival but loads only on the last one. With modules A and B, B arriving
    /// first gives a count of 1 against 2 and returns; A then makes it 2, and A is loaded before B.
    /// The names must be distinct, since a repeated one adds a single entry to _dict.
    /// </summary>
    private void OnAssemblyDataPrepared()
    {
        if (modules.Length == 0 || _dict.Count != modules.Length) return;
        foreach (var m in modules)
        {
            if (_dict.TryGetValue(m, out var bytes)) AssemblyManager.Instance.Load(m, bytes, true);
            else Log.Error("[QDVersionCheck] OnAssemblyDataPrepared, module:" + m + ", assembly not found");
        }
    }

    private static IModule? CreateModule(string moduleName, string classType)
    {
        Log.Info("[QDVersionCheck] LoadModule, classType:" + classType);
        var entry = AssemblyManager.Instance.Get(moduleName);
        var type = entry?.GetType(classType);
        if (type == null)
        {
            Log.Error("[QDVersionCheck] LoadModule, module:" + (entry?.name ?? moduleName) + ", class type:" + classType + " found");
            return null;
        }
        try
        {
            return Activator.CreateInstance(type) as IModule;
        }
        catch (Exception e)
        {
            // The hall's constructor failing is reported like a missing type, not thrown into the frame.
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error("[QDVersionCheck] LoadModule error, class type:" + classType + ", " + cause.Message);
            return null;
        }
    }
}
