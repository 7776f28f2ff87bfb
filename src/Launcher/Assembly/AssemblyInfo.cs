using Engine;
using Engine.HotUpdate;

namespace QDMain;

/// <summary>
/// One module's code assembly, identified by the MD5 digest of its bytes. Changed bytes replace the loaded
/// assembly only when reload is on.
/// </summary>
public class AssemblyInfo
{
    private readonly string _name;
    private string? _hash;
    private bool _bEnableReload;
    private int _reloadCount;
    private CodeAssembly? _ass;

    public AssemblyInfo(string name) => _name = name;

    public string name => _name;
    public int reloadCount => _reloadCount;
    public bool isLoaded => _ass != null;
    public bool enableReload => _bEnableReload;

    public void Load(byte[]? data, bool bEnableReload)
    {
        _bEnableReload = bEnableReload;
        if (data == null)
        {
            Log.Error("[AssemblyInfo] Load, name:" + _name + " data is null");
            return;
        }
        var hash = QDMainUtil.Hash.HashBytes(data);
        Log.Info("[AssemblyInfo] Load:" + _name + ", hash:" + hash);
        if (_ass == null)
        {
            if (LoadCode(data)) _hash = hash;
            return;
        }
        if (string.IsNullOrEmpty(hash) || hash == _hash) return;
        // The new digest is recorded even when reload is off, so the same bytes are not counted again.
        _hash = hash;
        _reloadCount++;
        Log.Info($"[AssemblyInfo] Load, name:{_name}, reload count:{_reloadCount}");
        if (!_bEnableReload)
        {
            Log.Warning("[AssemblyInfo] Load, name:" + _name + " reload disable");
            return;
        }
        Log.Info("[AssemblyInfo] Load, name:" + _name + " reload");
        var old = _ass;
        _ass = null;
        old.TryUnload();
        LoadCode(data);
    }

    /// <summary>The type of that full name in the loaded assembly; null without an assembly or such a type.</summary>
    public Type? GetType(string name) => _ass?.GetType(name);

    private bool LoadCode(byte[] data)
    {
        try
        {
            _ass = HotUpdateRuntime.Load(data);
            Log.Info("[AssemblyInfo] Load, name:" + _name);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[AssemblyInfo] Load error:" + e.Message);
            return false;
        }
    }
}
