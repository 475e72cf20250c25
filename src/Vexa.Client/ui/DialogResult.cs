namespace Vexa.Client.UI;

/// <summary>The button a message box was closed with.</summary>
public enum DialogResult
{
    Yes = 0,
    No = 1,
    OK = 2,
    Cancel = 3,
    Close = 7,
}

/// <summary>The buttons a message box offers.</summary>
public enum MessageBoxButtons
{
    OK = 0,
    OKCancel = 1,
    YesNo = 2,
}
