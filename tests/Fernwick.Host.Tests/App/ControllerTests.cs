/*
 * Checks how a Controller routes messages by name, first to a command and then to the views
 * registered for that name. The controller creates the command objects itself, so a test cannot
 * hand them a list; commands and views write to one held in an AsyncLocal instead. The constructor
 * puts a new list there for each test, and the order of its entries is the order of the calls.
 */
namespace Fernwick.Host.Tests;

/// <summary>The dispatcher on its own: a controller per test, no process-wide state.</summary>
public sealed class ControllerTests
{
    /// <summary>What the commands and views of one test saw, in order.</summary>
    static readonly AsyncLocal<List<string>> seen = new();

    public sealed class NotingCommand : ControllerCommand
    {
        static int made;
        /// <summary>
        /// The counter is shared by all tests in the process, so an id has no predictable value;
        /// only the difference between two ids means anything.
        /// </summary>
        readonly int id = Interlocked.Increment(ref made);

        public override void Execute(IMessage message) => seen.Value!.Add($"command {id} {message.Name} {message.Body}");
    }

    sealed class NotingView(string name) : IView
    {
        public void OnMessage(IMessage message) => seen.Value!.Add($"view {name} {message.Name}");
    }

    readonly Controller controller = new();

    public ControllerTests() => seen.Value = new List<string>();

    List<string> Seen => seen.Value!;

    [Fact]
    public void EachMessageRunsOnAFreshCommandThenReachesItsViews()
    {
        controller.RegisterCommand("Ping", typeof(NotingCommand));
        controller.RegisterViewCommand(new NotingView("a"), ["Ping", "Other"]);

        controller.ExecuteCommand(new Message("Ping", 1));
        controller.ExecuteCommand(new Message("Ping", 2));

        Assert.Equal(4, Seen.Count);
        Assert.Matches(@"^command \d+ Ping 1$", Seen[0]);
        Assert.Equal("view a Ping", Seen[1]);
        Assert.Matches(@"^command \d+ Ping 2$", Seen[2]);
        // Splitting "command 7 Ping 1" at the spaces puts the id, 7, at index 1.
        Assert.NotEqual(Seen[0].Split(' ')[1], Seen[2].Split(' ')[1]);   // a new command object each time
    }

    [Fact]
    public void UnknownRemovedAndViewOnlyNamesBehave()
    {
        var view = new NotingView("v");
        controller.RegisterCommand("Ping", typeof(NotingCommand));
        controller.RegisterViewCommand(view, ["Seen"]);

        controller.ExecuteCommand(new Message("Nobody"));   // no command, no view: dropped
        controller.ExecuteCommand(new Message("Seen"));      // a view without a command still hears it
        controller.RemoveCommand("Ping");
        controller.ExecuteCommand(new Message("Ping"));
        controller.RemoveViewCommand(view, ["Seen"]);
        controller.ExecuteCommand(new Message("Seen"));

        // Of the four messages only the first "Seen" leaves a trace: "Nobody" has no receiver,
        // "Ping" has lost its command and the second "Seen" has lost its view.
        Assert.Equal(["view v Seen"], Seen);
        Assert.False(controller.HasCommand("Ping"));
    }

    /// <summary>
    /// One type has nothing to do with commands; the other is the interface itself, which cannot be
    /// instantiated. Both are caught at registration, not at the first message, and leave the name
    /// unregistered.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(ICommand))]
    public void OnlyCommandTypesCanBeRegistered(Type notACommand)
    {
        var e = Assert.Throws<ArgumentException>(() => controller.RegisterCommand("Bad", notACommand));

        Assert.Contains(notACommand.FullName!, e.Message);
        Assert.False(controller.HasCommand("Bad"));
    }

    [Fact]
    public void MessagesCarryNameBodyAndType()
    {
        var message = new Message("Name", "body", "kind");
        message.Body = 5;

        // The cast gives both tuples the same element types, and the boxed 5s then compare by
        // value.
        Assert.Equal(("Name", (object?)5, "kind"), (message.Name, message.Body, message.Type));
        Assert.Null(new Message("Bare").Body);
    }
}
