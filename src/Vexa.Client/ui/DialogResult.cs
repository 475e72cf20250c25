namespace Vexa.Client.UI;

/// <summary>The answer a message box was closed with.</summary>
public enum DialogResult
{
    Yes = 0,
    No = 1,
    OK = 2,
    Cancel = 3,
    Abort = 4,
    Retry = 5,
    Ignore = 6,
    Close = 7,
}

/// <summary>The answer buttons a message box offers.</summary>
public enum MessageBoxButtons
{
    OK = 0,
    OKCancel = 1,
    YesNo = 2,
    YesNoCancel = 3,
    RetryCancel = 4,
    AbortRetryIgnore = 5,
    YesNoCustomText = 6,
}
