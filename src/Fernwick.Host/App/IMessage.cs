namespace Fernwick.Host;

/// <summary>A message delivered by the facade: its name, an optional body and an optional type tag.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }
}
