/*
 * Stands in for the platform SDK with answers chosen by the test and lists that record what was
 * asked. Requests with a callback post it to PlatformMainThread, so a test has to drain that queue
 * before it sees a result. Pushes are the exception: Push raises the event at once on the caller's
 * thread.
 */
using Vexa.Client.Platform;

namespace Vexa.Client.Tests.Platform;

/// <summary>A platform SDK whose answers the test sets; results arrive through the main-thread queue, as the real one's.</summary>
internal sealed class FakePlatformSdk : IGamePlatformSdk
{
    public event Action<string>? ServerPush;

    /// <summary>
    /// Null means success. This and the other error properties are read when the posted callback
    /// runs, not when the request is made, so a change made before the queue is drained still
    /// alters the answer.
    /// </summary>
    public SdkError? InitError { get; set; }

    public SdkError? LoginError { get; set; }

    public SdkError? MappingError { get; set; }

    public SdkError? PurchaseError { get; set; }

    public SdkError? ListError { get; set; }

    /// <summary>
    /// The same receipt is handed out for each successful purchase, whatever product was asked for,
    /// until the test sets another.
    /// </summary>
    public Receipt NewReceipt { get; set; } = new("gem.60", "PS1", "tok-1", 1100f);

    public List<Receipt> Unconsumed { get; } = new();

    public List<string> Calls { get; } = new();

    public List<(int Level, string ChannelId, string CharacterId)> GameUsers { get; } = new();

    public List<(int Level, long Time)> LevelUps { get; } = new();

    public string LastLoggedInProvider => "Guest";

    /// <summary>
    /// An event can only be inspected inside its own class, so this lets a test see whether a push
    /// handler was attached.
    /// </summary>
    public bool HasPushHandler => ServerPush is not null;

    public void Push(string type) => ServerPush?.Invoke(type);

    /// <summary>
    /// The notice is passed along even when InitError is set, unlike login and purchase, which pass
    /// null beside an error.
    /// </summary>
    public void Initialize(Action<SdkError?, LaunchNotice?> done) => PlatformMainThread.Post(() => done(InitError, new LaunchNotice("t", "m", "u")));

    public void Login(string provider, Action<SdkError?, SdkUser?> done)
    {
        Calls.Add("login " + provider);
        PlatformMainThread.Post(() => done(LoginError, LoginError is null ? new SdkUser("u-1", "at-1") : null));
    }

    public void Logout(Action<SdkError?> done) => PlatformMainThread.Post(() => done(null));

    public void AddMapping(string provider, Action<SdkError?> done) => PlatformMainThread.Post(() => done(MappingError));

    public List<string> AuthMappingList() => ["Google"];

    public void RequestPurchase(string productId, Action<SdkError?, Receipt?> done)
    {
        Calls.Add("purchase " + productId);
        PlatformMainThread.Post(() => done(PurchaseError, PurchaseError is null ? NewReceipt : null));
    }

    public void RequestUnconsumed(Action<SdkError?, IReadOnlyList<Receipt>?> done)
    {
        Calls.Add("unconsumed");
        // The list is copied when the callback runs, so later changes to Unconsumed do not reach a
        // list already handed over.
        PlatformMainThread.Post(() => done(ListError, ListError is null ? Unconsumed.ToList() : null));
    }

    public void RegisterPush(bool enabled, bool adAgreement, bool nightAdAgreement, string languageCode, bool foreground, int priority, Action<SdkError?> done) =>
        PlatformMainThread.Post(() => done(null));

    /// <summary>
    /// The view counts as closed on the next drain, and onSchemeEvent is never raised.
    /// </summary>
    public void OpenWebView(string url, WebViewSettings settings, Action onClose, Action<string> onSchemeEvent) => PlatformMainThread.Post(onClose);

    public void OpenContact(Action<SdkError?> done) => PlatformMainThread.Post(() => done(null));

    public void ShowImageNotices(Action onClose) => PlatformMainThread.Post(onClose);

    public void CloseImageNotices()
    {
    }

    public void SetGameUser(int level, string channelId, string characterId, string classId) => GameUsers.Add((level, channelId, characterId));

    public void TraceLevelUp(int level, long levelUpTime) => LevelUps.Add((level, levelUpTime));

    public void Poll(double now)
    {
    }
}
