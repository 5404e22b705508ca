namespace Fernwick.Running;

/// <summary>How the runner reads a script file the way the standalone interpreter would.</summary>
internal static class ScriptText
{
    /// <summary>Drops a UTF-8 byte-order mark and blanks a first line starting with '#' (a
    /// "#!" line), keeping its line break so line numbers stay right. Byte code is left alone.</summary>
    public static byte[] Prepare(byte[] code)
    {
        var span = code.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        if (span.Length > 0 && span[0] == (byte)'#')
        {
            var eol = span.IndexOf((byte)'\n');
            span = eol < 0 ? [] : span[eol..];
        }
        return span.Length == code.Length ? code : span.ToArray();
    }
}
