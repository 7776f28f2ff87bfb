using Engine;

namespace QDMain;

/// <summary>A component without members, for scenes that need a launcher-shaped placeholder.</summary>
public sealed class EmptyLauncher : Behaviour;
