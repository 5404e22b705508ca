/*
 * Checks that frames are paced while a web request is in flight, so a slow reply does not exhaust
 * the frame cap. A loopback HttpListener answers one request after 300 ms, while a script run in
 * this process waits for it in a routine, prints the body and quits.
 */
using System.Net;
using System.Net.Sockets;
using Fernwick.Commands;

namespace Fernwick.Tests;

public class ScriptPacingTests
{
    [Fact]
    public async Task A_routine_waiting_on_a_slow_server_does_not_use_up_the_frame_cap()
    {
        // Headless frames run far faster than real time; without pacing while the request is in
        // flight, 300 ms of server delay would be hundreds of thousands of frames.
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serving = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            await Task.Delay(300);
            var body = "slow"u8.ToArray();
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        });

        using var folder = new ScriptFolder();
        var main = folder.Write("main.lua", $$"""
            coroutine.start(function()
              local r = WebRequest.Get("http://127.0.0.1:{{port}}/")
              coroutine.waitop(r:SendWebRequest())
              print(r.downloadHandler.text)
              Application.Quit(0)
            end)
            """);
        // The cap is far below the frames an unpaced run would spend on the delay, so without
        // pacing this ends with the frame cap code.
        var r = ScriptFolder.Fernwick("script", "--max-frames", "20000", main);

        Assert.Equal(ExitCodes.Success, r.ExitCode);
        Assert.Equal("slow\n", r.Out);
        // Surfaces any exception from the server task, with a limit so that it cannot hang.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; the probe is stopped so that the
    /// listener can bind it.
    /// </summary>
    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
