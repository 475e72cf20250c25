namespace Vexa.Client.Platform;

/// <summary>An SDK failure: its code and text, whether the user cancelled, and the inner module error.</summary>
public sealed record SdkError(int Code, string Message, bool UserCanceled = false, int? ModuleCode = null, string? ModuleMessage = null)
{
    public override string ToString() => $"code {Code}: {Message}";
}

/// <summary>A store receipt: what the pay-server report needs of it.</summary>
public sealed record Receipt(string ProductId, string PaymentSeq, string PurchaseToken, float Price);

/// <summary>The launch notice of the SDK's initialisation.</summary>
public sealed record LaunchNotice(string Title, string Message, string Url);

/// <summary>How a web view shows its page: title, orientation, bar colour and height, back button and the schemes it hands back.</summary>
public sealed record WebViewSettings(string Title, int Orientation, Vexa.Engine.Rendering.Color32 BarColor, int BarHeight, bool BackButtonVisible,
    IReadOnlyList<string> CustomSchemes)
{
    public override string ToString() =>
        $"title \"{Title}\", orientation {Orientation}, bar ({BarColor.R}, {BarColor.G}, {BarColor.B}, {BarColor.A}) height {BarHeight}, "
        + $"back button {(BackButtonVisible ? "visible" : "hidden")}, schemes {string.Join(" ", CustomSchemes)}";
}

/// <summary>The user the SDK logged in.</summary>
public sealed record SdkUser(string UserId, string AccessToken);

/// <summary>
/// The game-platform SDK the publisher implementation drives. Every result arrives on the main thread;
/// a null error is success.
/// </summary>
public interface IGamePlatformSdk
{
    void Initialize(Action<SdkError?, LaunchNotice?> done);

    void Login(string provider, Action<SdkError?, SdkUser?> done);

    string LastLoggedInProvider { get; }

    void Logout(Action<SdkError?> done);

    void AddMapping(string provider, Action<SdkError?> done);

    List<string> AuthMappingList();

    void RequestPurchase(string productId, Action<SdkError?, Receipt?> done);

    void RequestUnconsumed(Action<SdkError?, IReadOnlyList<Receipt>?> done);

    void RegisterPush(bool enabled, bool adAgreement, bool nightAdAgreement, string languageCode, bool foreground, int priority, Action<SdkError?> done);

    /// <summary>Opens the page; a listed scheme the page asks for comes back through <paramref name="onSchemeEvent"/>.</summary>
    void OpenWebView(string url, WebViewSettings settings, Action onClose, Action<string> onSchemeEvent);

    void OpenContact(Action<SdkError?> done);

    void ShowImageNotices(Action onClose);

    void CloseImageNotices();

    void SetGameUser(int level, string channelId, string characterId, string classId);

    void TraceLevelUp(int level, long levelUpTime);

    /// <summary>Server pushes: the handler hears each message's type.</summary>
    event Action<string>? ServerPush;

    /// <summary>Called each frame on the main thread (server pushes are polled from here).</summary>
    void Poll(double now);
}
