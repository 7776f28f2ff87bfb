namespace Engine.Rendering.Pipeline;

/// <summary>Opens a sample on a command buffer and closes it when disposed: <c>using (new ProfilingScope(cmd, sampler)) { ... }</c>.</summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _cmd;
    private readonly string _name;

    public ProfilingScope(CommandBuffer? cmd, ProfilingSampler? sampler)
    {
        _cmd = cmd;
        _name = sampler?.name ?? "";
        _cmd?.BeginSample(_name);
    }

    public void Dispose() => _cmd?.EndSample(_name);
}
