/*
 * Drives the message facade, the view controller, the manager registry and the text form of a
 * message. Each test gets its own BootWorld, disposed afterwards, and talks to the shared
 * AppFacade and Controller instances. A message goes in through SendMessageCommand and ends in a
 * command object or in registered views; the nested recorders note which of the two it reached.
 * The start-up tests create their host objects before calling StartUp and then look at the
 * components that appeared on them.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.Tests.Boot;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

public sealed class FacadeTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_name_with_a_command_runs_a_fresh_command_and_never_reaches_views()
    {
        // Runs is static and outlives the test instance, so entries left in it would break the
        // exact comparison below.
        RecordingCommand.Runs.Clear();
        var facade = AppFacade.Instance;
        var view = new RecordingView();
        // "Ping" is registered for the view and, next, for a command. The command wins, so the
        // view ends up having seen just "Pong".
        Controller.Instance.RegisterViewCommand(view, new[] { "Ping", "Pong" });
        facade.RegisterCommand("Ping", typeof(RecordingCommand));

        facade.SendMessageCommand("Ping", "a");
        facade.SendMessageCommand("Ping", "b");
        facade.SendMessageCommand("Pong", "c");

        Assert.Equal(new[] { "a", "b" }, RecordingCommand.Runs.Select(r => r.Body));
        Assert.NotSame(RecordingCommand.Runs[0].Command, RecordingCommand.Runs[1].Command);
        Assert.Equal(new[] { "Pong" }, view.Seen);
    }

    [Fact]
    public void Views_are_told_in_registration_order_and_a_name_with_neither_does_nothing()
    {
        var first = new RecordingView();
        var second = new RecordingView();
        Controller.Instance.RegisterViewCommand(first, new[] { "Tick" });
        Controller.Instance.RegisterViewCommand(second, new[] { "Tick" });
        // One list shared by both callbacks shows who was told first, which the separate Seen
        // lists could not.
        var order = new List<RecordingView>();
        first.OnSeen = () => order.Add(first);
        second.OnSeen = () => order.Add(second);

        AppFacade.Instance.SendMessageCommand("Tick");
        // A name without command or view must neither throw nor add to the order, which stays at
        // two entries.
        AppFacade.Instance.SendMessageCommand("Nobody");

        Assert.Equal(new[] { first, second }, order);
    }

    [Fact]
    public void View_registration_keeps_repeats_of_the_first_list_and_removal_takes_one_occurrence()
    {
        var view = new RecordingView();
        var controller = Controller.Instance;
        controller.RegisterViewCommand(view, new[] { "A", "A", "B" });
        // "A" is already held and is skipped, while "C" is appended. The repeat inside the first
        // list survives, giving A, A, B, C.
        controller.RegisterViewCommand(view, new[] { "A", "C" });
        Assert.Equal(new[] { "A", "A", "B", "C" }, controller.ViewNames(view));

        controller.RemoveViewCommand(view, new[] { "A" });
        Assert.Equal(new[] { "A", "B", "C" }, controller.ViewNames(view));
    }

    [Fact]
    public void StartUp_runs_once_and_adds_the_eight_managers_in_order()
    {
        // The host has to exist before StartUp, as the managers are expected on this very object.
        var host = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        var order = host.Components.OfType<Behaviour>().Select(m => m.GetType().Name).ToList();
        Assert.Equal(
            new[] { "LuaManager", "SoundManager", "TimerManager", "NetworkManager", "ThreadManager", "GameManager", "SceneStageManager", "EscapeQuit" },
            order);
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        // The start-up command is no longer registered once it has run, so the second send below
        // finds nothing to run and the count stays at eight.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));

        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP);
        Assert.Equal(8, host.Components.OfType<Behaviour>().Count());
    }

    [Fact]
    public void Manager_registry_adds_once_answers_null_for_unknown_and_refreshes_after_removal()
    {
        var facade = AppFacade.Instance;
        Assert.Null(facade.GetManager<TimerManager>());
        Assert.Equal("_GameManager", facade.AppGameManager.Name);

        var timers = facade.AddManager<TimerManager>();
        Assert.Same(timers, facade.AddManager<TimerManager>());
        Assert.Same(timers, facade.GetManager<TimerManager>());

        // The probe stays in place while the network manager is removed and added again, so it
        // shows whether the inherited NetManager keeps a dead reference.
        var probe = facade.AppGameManager.AddComponent<ManagerProbe>();
        var net = facade.AddManager<NetworkManager>();
        Assert.Same(net, probe.Net);

        facade.RemoveManager<NetworkManager>();
        // One frame passes before the checks, so they do not depend on the removal being
        // immediate.
        EngineHost.Current.RunFrames(1);
        Assert.False(net.IsAlive());
        Assert.Null(facade.GetManager<NetworkManager>());

        var again = facade.AddManager<NetworkManager>();
        Assert.NotSame(net, again);
        Assert.Same(again, probe.Net);
    }

    [Fact]
    public void The_status_view_on_GlobalGenerator_keeps_the_text_of_its_four_messages_only()
    {
        var generator = new SceneObject("GlobalGenerator");
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        var view = Assert.Single(generator.GetComponents<AppView>());

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "42%");
        Assert.Equal("42%", view.Text);
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_FAILED, "nope");
        // UPDATE_FAILED is not among the names the view registered for, so the earlier "42%"
        // stays.
        Assert.Equal("42%", view.Text);
        Assert.Equal(
            new[] { NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS },
            Controller.Instance.ViewNames(view));
    }

    [Fact]
    public void Message_text_names_empty_parts_null()
    {
        Assert.Equal("Notification Name: N\nBody:null\nType:null", new Message("N").ToString());
        Assert.Equal("Notification Name: N\nBody:5\nType:t", new Message("N", 5, "t").ToString());
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Keeps the command object next to the body, so a test can tell by reference whether two
        /// messages shared one command.
        /// </summary>
        public static readonly List<(object? Body, RecordingCommand Command)> Runs = new();

        public override void Execute(IMessage message) => Runs.Add((message.Body, this));
    }

    private sealed class RecordingView : IView
    {
        public List<string> Seen { get; } = new();

        public Action? OnSeen { get; set; }

        public void OnMessage(IMessage message)
        {
            Seen.Add(message.Name);
            // Runs after the name is stored, so a callback that looks at Seen finds the current
            // message there.
            OnSeen?.Invoke();
        }
    }

    private sealed class ManagerProbe : Base
    {
        public NetworkManager? Net => NetManager;
    }
}
