using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>The cutscene preview's own facade, separate from the game's; its start-up command runs once.</summary>
public class PlotFacade : AppFacade
{
    /// <summary>The cutscene start-up command.</summary>
    public const string StartUpCommand = "Plot_START_UP";

    private static PlotFacade? _instance;
    private static PlotFacade? mPlotInstance;

    static PlotFacade()
    {
        EngineHost.Created += _ => _instance = mPlotInstance = null;
    }

    protected PlotFacade()
    {
    }

    /// <summary>The preview facade, made on demand.</summary>
    public static new PlotFacade Instance
    {
        get
        {
            if (_instance is not null && ReferenceEquals(_instance, mPlotInstance))
            {
                return _instance;
            }

            _instance = mPlotInstance = new PlotFacade();
            return _instance;
        }
    }

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(StartUpCommand, typeof(PlotStartUpCommand));
    }

    /// <summary>Sends the start-up command, then unregisters it.</summary>
    public void StartUpPlot()
    {
        if (!HasCommand(StartUpCommand))
        {
            Log.Info("PlotFacade: no cutscene start-up command is registered.");
            return;
        }

        SendMessageCommand(StartUpCommand);
        RemoveMultiCommand(StartUpCommand);
    }

    /// <summary>Forgets the instance; the next access makes a new one.</summary>
    public void Destroy() => _instance = mPlotInstance = null;
}
