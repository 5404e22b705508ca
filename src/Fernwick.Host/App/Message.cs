/*
 * Holds the data of one message: the shorter constructors chain to the three-argument one, which
 * rejects a null name, and the name then stays fixed while body and type can be replaced.
 */
namespace Fernwick.Host;

/// <summary>A named message with an optional body and type tag.</summary>
public class Message : IMessage
{
    protected readonly string m_name;
    protected object? m_body;
    protected string? m_type;

    public Message(string name) : this(name, null, null) { }

    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        m_name = name ?? throw new ArgumentNullException(nameof(name));
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>
    /// The body is left out: "StartUp" without a type gives "Message StartUp", with type "x" it
    /// gives "Message StartUp (x)".
    /// </summary>
    public override string ToString() => $"Message {m_name}" + (m_type is null ? "" : $" ({m_type})");
}
