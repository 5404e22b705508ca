using System.Text;
using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>Writes RGBA images as PNG files.</summary>
public static class PngFile
{
    /// <summary>The PNG bytes of <paramref name="pixels"/>, given row by row from the bottom.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height) => PngEncoder.Encode(pixels, width, height);

    /// <summary>Writes the image to <paramref name="path"/> through a temporary file, so a failed write
    /// leaves any old file intact. The folder must exist: a mistyped path is an error, not a new folder.</summary>
    public static void Write(string path, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = Encode(pixels, width, height);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The folder {folder} does not exist.");
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
