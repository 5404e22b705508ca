namespace Fernwick.Scripting;

/// <summary>
/// Somewhere the loader can find script bytes by normalised name ("Game", "Logic/Network"):
/// loose files on search paths, and later script bundles. Bytes are Lua source or byte code.
/// </summary>
public interface IScriptSource
{
    bool TryRead(string name, out byte[] bytes);
}
