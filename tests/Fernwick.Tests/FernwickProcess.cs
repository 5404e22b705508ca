namespace Fernwick.Tests;

/// <summary>The built executable, for runs in a child process.</summary>
public static class FernwickProcess
{
    /// <summary>fernwick.dll beside the tests (its built-in content is copied with it).</summary>
    public static string Dll => typeof(Program).Assembly.Location;
}
