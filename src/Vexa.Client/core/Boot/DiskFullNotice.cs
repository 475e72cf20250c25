using Vexa.Client.Data;
using Vexa.Client.UI;

namespace Vexa.Client.Core;

/// <summary>
/// Turns a full disk on a settings, prefs or file write into the "DISK_FULL" box. The writes go through a
/// temporary file, so nothing already saved is lost and the game goes on after the box.
/// </summary>
public static class DiskFullNotice
{
    /// <summary>Listens to the writers; calling it again does not add a second listener, so one failure gives one box.</summary>
    public static void Wire()
    {
        User_Config.DiskFull -= Show;
        User_Config.DiskFull += Show;
        CustomPrefs.DiskFull -= Show;
        CustomPrefs.DiskFull += Show;
        FileManager.DiskFull -= Show;
        FileManager.DiskFull += Show;
    }

    /// <summary>Stops listening; for tests that reset the boot.</summary>
    public static void Unwire()
    {
        User_Config.DiskFull -= Show;
        CustomPrefs.DiskFull -= Show;
        FileManager.DiskFull -= Show;
    }

    private static void Show()
    {
        // The copy of the settings fails while the start scene is up; the box must outlive its scene change.
        if (MessageBox.Show(LanguageTips.GetValue("DISK_FULL"), null, MessageBoxButtons.OK) is { } box)
        {
            Vexa.Engine.SceneObject.MakePersistent(box.SceneObject);
        }
    }
}
