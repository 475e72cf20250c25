using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>The cutscene facade, made on first use; its start-up command runs once.</summary>
public class PlotFacade : Facade
{
    /// <summary>The cutscene start-up command.</summary>
    public const string StartUpCommand = "Plot_START_UP";

    private static PlotFacade? _instance;

    static PlotFacade()
    {
        EngineHost.Created += _ => _instance = null;
    }

    protected PlotFacade()
    {
    }

    public static PlotFacade Instance => _instance ??= new PlotFacade();

    /// <summary>Sends the start-up command once, then unregisters it.</summary>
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
    public void Destroy() => _instance = null;
}
