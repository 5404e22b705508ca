using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The game's own event collector as the scripts see it. The base does nothing;
/// <see cref="BIManager"/> collects and posts.
/// </summary>
public class BIBase : Behaviour
{
    /// <summary>The collector address; none until the scripts set it.</summary>
    public string? url;

    public string contentType = "application/json";

    /// <summary>Stores the collector address for every later post.</summary>
    public void SetUrl(string? url) => this.url = url;

    public virtual void SetTime(float time) { }

    public virtual void AddEvent(string content) { }

    public virtual void SendEvent(string content, string? token, Action? action) { }
}
