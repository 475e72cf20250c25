using System.Collections;

namespace Vexa.Client.Data;

/// <summary>What the patcher needs of the game around it: folders, versions, settings, routines and quitting.</summary>
public interface IPatchHost
{
    /// <summary>The data folder, ending in "/".</summary>
    string DataPath { get; }

    /// <summary>The packaged "Android" folder on disk, ending in "/".</summary>
    string PackagedPath { get; }

    long PackVersion { get; }

    long LocalVersion { get; set; }

    /// <summary>The resource server base for the chosen version (the web URL).</summary>
    string WebUrl { get; }

    /// <summary>Off: start-up goes on without a patch.</summary>
    bool UpdateMode { get; }

    PatchNetwork Network { get; }

    /// <summary>Seconds of real time since start-up.</summary>
    double RealTime { get; }

    /// <summary>Reloads the settings from a freshly copied <c>config.txt</c> text.</summary>
    void ResetSettings(string configText);

    void ClearMemory();

    /// <summary>Tells the analytics and attribution services that the base package is about to be offered.</summary>
    void ReportResourceReady()
    {
    }

    void Quit();

    /// <summary>Starts a frame-spread routine (each <c>null</c> yield waits one frame); returns its handle.</summary>
    object StartRoutine(IEnumerator routine);

    void StopRoutine(object handle);

    /// <summary>Start-up goes on after the update step (finished, skipped or failed).</summary>
    void OnResourceInited();
}
