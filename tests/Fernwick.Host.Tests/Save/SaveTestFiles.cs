using System.Diagnostics;
using System.Text;

namespace Fernwick.Host.Tests.Save;

/// <summary>A folder for one test's save files, with helpers to write and read save file images.</summary>
public sealed class SaveTestFiles : IDisposable
{
    readonly TempFolder folder = new();

    public string Path => folder.Path;

    public string File(params string[] parts) => folder.File(parts);

    public string MainFile(string saveName = "save") => folder.File(saveName + ".sav");

    public string TempFile(string saveName = "save") => folder.File(saveName + ".savtemp");

    /// <summary>A store of this folder, not yet initialised.</summary>
    public SaveFileManager Store(string saveName = "save") => new SaveFileManager().SetPath(Path).SetSaveName(saveName);

    /// <summary>A store of this folder after Init (the file read, if any).</summary>
    public SaveFileManager Loaded(string saveName = "save")
    {
        var store = Store(saveName);
        store.Init();
        return store;
    }

    /// <summary>Writes a save file image of <paramref name="text"/>.</summary>
    public void WriteSave(string path, string text, string stamp = "1700000000000") =>
        System.IO.File.WriteAllBytes(path, SaveEnvelope.Build(stamp, text));

    /// <summary>The save text of a file image; fails the test when it does not decompress.</summary>
    public static string TextOf(byte[] image)
    {
        Assert.True(SaveEnvelope.TryReadText(image, out var text), "the image does not decompress");
        return text;
    }

    public static string TextOf(string path) => TextOf(System.IO.File.ReadAllBytes(path));

    /// <summary>Saves and waits for the worker.</summary>
    public static void SaveNow(SaveFileManager store)
    {
        store.Save();
        WaitForWrite(store);
    }

    /// <summary>Waits for the store's latest worker, if any.</summary>
    public static void WaitForWrite(SaveFileManager store) => store.saveTask?.Wait();

    public void Dispose() => folder.Dispose();

    /// <summary>Runs a system tool; null when it is not installed.</summary>
    public static (int Code, byte[] Output)? RunTool(string tool, string arguments, byte[]? input = null)
    {
        var info = new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process? process;
        try { process = Process.Start(info); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (process is null) return null;
        using (process)
        {
            var output = new MemoryStream();
            var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
            var errors = process.StandardError.ReadToEndAsync();
            if (input is not null) process.StandardInput.BaseStream.Write(input);
            process.StandardInput.Close();
            reading.Wait();
            process.WaitForExit();
            _ = errors.Result;
            return (process.ExitCode, output.ToArray());
        }
    }

    public static readonly Encoding Utf8 = new UTF8Encoding(false);
}
