namespace Fernwick.Host;

/// <summary>The screen edge an element keeps clear of the display cut-out.</summary>
public enum NotchDir
{
    Left = 0,
    Right = 1,
}
