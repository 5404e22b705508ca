namespace Fernwick.Engine;

/// <summary>Whether an input method may compose text (for languages typed through one, such as Chinese).</summary>
public enum IMECompositionMode
{
    /// <summary>Composing while a text field is focused.</summary>
    Auto = 0,
    On = 1,
    Off = 2,
}
