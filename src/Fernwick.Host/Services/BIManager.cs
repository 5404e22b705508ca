using System.Collections;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Collects the scripts' events (JSON texts) and posts them once per interval as one JSON array
/// to the collector address. A batch that fails is lost; nothing is retried.
/// </summary>
public class BIManager : BIBase
{
    /// <summary>Seconds between flushes; a change applies from the next wait.</summary>
    public float time = 1;

    /// <summary>Events waiting for the next flush, in the order they were added.</summary>
    public List<string> contents = [];

    Routine? loop;

    public override void SetTime(float time) => this.time = time;

    public override void AddEvent(string content) => contents.Add(content);

    /// <summary>Posts <paramref name="content"/> now; <paramref name="action"/> runs when the request
    /// has finished, whatever its outcome. <paramref name="token"/> is accepted and not used.</summary>
    public override void SendEvent(string content, string? token, Action? action)
    {
        if (string.IsNullOrEmpty(url))
        {
            // No address to post to: the batch is lost, as a failed post would be, but not silently.
            GameDebugger.LogError("BIManager: no collector address is set; the events are dropped.");
            action?.Invoke();
            return;
        }
        WebRequest request;
        try
        {
            request = new WebRequest(url, "POST", new DownloadHandlerBuffer(),
                new UploadHandlerRaw(Encoding.UTF8.GetBytes(content ?? "")));
            request.SetRequestHeader("Content-Type", contentType);
            request.SetRequestHeader("Accept", "*/*");
            request.SetRequestHeader("Request-Origion", "Knife4j");
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            GameDebugger.LogError($"BIManager: cannot post to '{url}': {e.Message}");
            action?.Invoke();
            return;
        }
        StartRoutine(Post(request, action));
    }

    protected override void OnEnable()
    {
        // The loop starts when the component is first enabled and runs for its lifetime; routines
        // end when their object is deactivated, so a later enable picks the loop up again.
        if (loop is { isDone: false }) return;
        loop = StartRoutine(FlushLoop());
    }

    IEnumerator FlushLoop()
    {
        while (true)
        {
            yield return new WaitSeconds(time);
            if (contents.Count == 0) continue;
            var body = "[" + string.Join(",", contents) + "]";
            contents.Clear();
            SendEvent(body, null, null);
        }
    }

    static IEnumerator Post(WebRequest request, Action? action)
    {
        using (request)
        {
            yield return request.SendWebRequest();
            // The response, its status and any error are not looked at.
            action?.Invoke();
        }
    }
}
