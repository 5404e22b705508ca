using Fernwick.Engine;

namespace Fernwick.Running;

/// <summary>
/// What runs the frames of a <see cref="GameRunner"/>'s world: the headless driver (fixed frame
/// time, real time faked to match) or the desktop window (real time, drawn and paced).
/// </summary>
public interface IGameDriver : IDisposable
{
    /// <summary>The world it drives, current on the calling thread.</summary>
    World World { get; }

    /// <summary>Runs one frame; false once the game has quit (or its window was closed).</summary>
    bool Step();
}
