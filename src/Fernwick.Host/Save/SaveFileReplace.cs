namespace Fernwick.Host;

/// <summary>
/// Replaces a save file so that a crash or power loss at any moment leaves a complete file under the
/// main name: the new bytes go to the save's temporary name (where a load looks for them when the
/// main file is damaged), are flushed to the disk, renamed over the main file in one atomic step,
/// and the folder is flushed so the rename survives too.
/// </summary>
internal static class SaveFileReplace
{
    public static void Write(string path, string tempPath, ReadOnlySpan<byte> bytes) =>
        FileReplacement.Write(path, bytes, tempPath);
}
