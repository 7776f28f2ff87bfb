namespace Engine.Rendering.Pipeline;

/// <summary>Command buffers for reuse: <see cref="Get"/> hands out a cleared one, <see cref="Release"/> takes it back.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> _free = new();

    /// <summary>How many buffers this pool has made (stays flat once every frame's need is met).</summary>
    public static int created { get; private set; }
    public static int freeCount => _free.Count;

    public static CommandBuffer Get(string name = "")
    {
        if (!_free.TryPop(out var cmd))
        {
            cmd = new CommandBuffer();
            created++;
        }
        cmd.pooled = false;
        cmd.name = name;
        cmd.Clear();
        return cmd;
    }

    /// <summary>Takes a buffer back; giving back one twice is refused with a warning (two users would share it).</summary>
    public static void Release(CommandBuffer? cmd)
    {
        if (cmd == null) return;
        if (cmd.pooled)
        {
            Log.Warning($"[CommandBufferPool] {cmd} released twice; ignored");
            return;
        }
        cmd.Clear();
        cmd.pooled = true;
        _free.Push(cmd);
    }

    internal static void Clear()
    {
        _free.Clear();
        created = 0;
    }
}
