using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>
/// One GPU program per shader, compiled on first use. A shader that does not compile or link is
/// reported once (its name and the compiler log) and draws with the built-in sprite program, so the
/// frame still shows.
/// </summary>
internal sealed class ProgramCache : IDisposable
{
    const string FallbackName = "Sprites/Default";

    readonly Dictionary<Shader, GpuProgram?> programs = new(ReferenceEqualityComparer.Instance);
    GpuProgram? fallback;
    int purgeCountdown = PurgeInterval;
    const int PurgeInterval = 600;

    /// <summary>The program for <paramref name="shader"/>, or the built-in one when it cannot be had.</summary>
    public GpuProgram For(Shader? shader)
    {
        if (shader is null || !shader.IsAlive) return Fallback();
        if (programs.TryGetValue(shader, out var known)) return known ?? Fallback();
        var built = GpuProgram.Build(shader, out var error);
        if (built is null)
            Log.Error($"Shader '{shader.name}' failed to compile; drawing with the built-in \"{FallbackName}\" shader instead. {error}");
        programs[shader] = built;
        return built ?? Fallback();
    }

    GpuProgram Fallback()
    {
        if (fallback is not null) return fallback;
        // Content may replace "Sprites/Default"; when that one fails too, a private copy serves.
        var shader = Shader.Find(FallbackName);
        if (shader is not null && programs.TryGetValue(shader, out var known) && known is not null) return fallback = known;
        if (shader is not null && !programs.ContainsKey(shader))
        {
            known = GpuProgram.Build(shader, out _);
            programs[shader] = known;
            if (known is not null) return fallback = known;
        }
        return fallback = GpuProgram.Build(new Shader(FallbackName, Shader.BuiltinSpriteSource), out var error)
            ?? throw new InvalidOperationException($"The built-in sprite shader does not compile on this driver: {error}");
    }

    /// <summary>Called once a frame: now and then forgets programs of destroyed shaders.</summary>
    public void EndFrame()
    {
        if (--purgeCountdown > 0) return;
        purgeCountdown = PurgeInterval;
        List<Shader>? dead = null;
        foreach (var shader in programs.Keys)
            if (!shader.IsAlive) (dead ??= []).Add(shader);
        if (dead is null) return;
        foreach (var shader in dead)
        {
            var program = programs[shader];
            programs.Remove(shader);
            if (program is not null && program != fallback) program.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var program in programs.Values) program?.Dispose();
        if (fallback is not null && !programs.ContainsValue(fallback)) fallback.Dispose();
        programs.Clear();
        fallback = null;
    }
}
