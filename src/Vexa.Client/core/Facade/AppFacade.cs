using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>The process-wide facade; "StartUp" adds the managers once.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    static AppFacade()
    {
        EngineHost.Created += _ =>
        {
            _instance = null;
            Controller.ResetForTests();
        };
    }

    protected AppFacade()
    {
    }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp" and removes it, so a second start does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }
}
