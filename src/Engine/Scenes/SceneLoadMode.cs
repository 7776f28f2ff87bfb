/*
 * Selects whether loading a scene first unloads the existing ones.
 */
namespace Engine;

public enum SceneLoadMode { Single, Additive }
