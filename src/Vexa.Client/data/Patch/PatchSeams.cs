using System.Collections;

namespace Vexa.Client.Data;

/// <summary>Buttons of a patcher message box.</summary>
public enum PatchBoxButtons
{
    Ok,
    OkCancel,
    YesNo,
}

/// <summary>How a patcher message box was closed; <see cref="Close"/> is the box's own close control.</summary>
public enum PatchBoxResult
{
    Ok,
    Cancel,
    Yes,
    No,
    Close,
}

/// <summary>The device's network kind, as the patcher's questions need it.</summary>
public enum PatchNetwork
{
    None,
    LocalNetwork,
    CarrierData,
}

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

    void Quit();

    /// <summary>Starts a frame-spread routine (each <c>null</c> yield waits one frame); returns its handle.</summary>
    object StartRoutine(IEnumerator routine);

    void StopRoutine(object handle);

    /// <summary>Start-up goes on after the update step (finished, skipped or failed).</summary>
    void OnResourceInited();

    /// <summary>Start-up goes on after first-run extraction: the base-package offer.</summary>
    void BeginUpdate();
}

/// <summary>The message boxes, the loading bar and the language table, as the patcher uses them.</summary>
public interface IPatchUi
{
    /// <summary>The language text of a key.</summary>
    string Text(string key);

    /// <summary>Shows a new box; <paramref name="onClose"/> gets the result.</summary>
    void ShowBox(string text, PatchBoxButtons buttons, Action<PatchBoxResult>? onClose);

    void SetMessage(string text);

    void UpdateProgress(float fraction);

    /// <summary>Arms the start screen so its next tap runs <paramref name="retry"/> (added once).</summary>
    void ArmTapToRetry(Action retry);
}

/// <summary>The MD5 records ("{path}_md5") in the prefs store.</summary>
public interface IPatchRecords
{
    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void Save();
}

/// <summary>The seams the patcher runs against.</summary>
public sealed record PatchEnvironment(IPatchHost Host, IPatchUi Ui, IPatchRecords Records);
