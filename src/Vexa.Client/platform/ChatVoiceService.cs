/*
 * Moves a chat voice message between the microphone, the voice SDK and the chat scripts. A
 * recording goes from StartRecordSound through OnRecordComplete to an upload, and OnUploadComplete
 * hands its name, "{serial}_{fileId}", to the scripts. A click on such a name comes back through
 * YuYinClick, which plays the local file, or downloads it and plays it from OnDownloadComplete.
 * Init must succeed first, because it attaches the completion handlers that drive these steps.
 * Both directions share _curSn, the serial in work, and mute the game through CloseSound while
 * sound is recorded or played.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// Chat voice messages: records, uploads, downloads and plays them through the voice SDK, names the
/// recordings, keeps the known messages, mutes the game while one is recorded or played and reports to
/// the chat scripts (CHATLOGIC).
/// </summary>
public sealed partial class ChatVoiceService : Behaviour
{
    public const string ObjectName = "ChatVoiceService";
    public const string ChatModule = "CHATLOGIC";
    public const int ShortestMs = 3000;

    private static ChatVoiceService? _instance;

    static ChatVoiceService()
    {
        // A fresh engine host is a fresh world: the old host's service is not part of it.
        EngineHost.Created += _ => _instance = null;
    }

    /// <summary>
    /// Init copies this limit, in milliseconds, into the SDK, so a change made after Init does not
    /// reach it.
    /// </summary>
    public int msTime = 58000;
    /// <summary>
    /// Gates the recording methods, PlayRecordedFile, DownloadRecordedFile and the SDK poll. A
    /// failed Init clears it and nothing in this class sets it again.
    /// </summary>
    public bool openChatVoiceService = true;
    public bool isInitSucceed;
    public string chatVoicePath = string.Empty;
    public AudioSource? _audioSource;
    public int curShowPanel;
    public Transform? chatCanvas;
    public Transform? chatWnd;
    public Transform? chatUi;
    public readonly Dictionary<string, VoiceData> voiceList = new(StringComparer.Ordinal);

    /// <summary>
    /// Set by StartRecordSound and by a click; read when an upload completes and when a download
    /// has no serial of its own.
    /// </summary>
    private string _curSn = string.Empty;
    private SceneObject? _curClickYuYinGo;
    private IVoiceSdk? _sdk;

    // Each download remembers the serial it was asked for, so a slow one cannot land under a later click's.
    private readonly Dictionary<string, string> _downloadSerials = new(StringComparer.Ordinal);

    public int curPrivateCharId { get; set; }

    public string curPrivateCharUid { get; set; } = string.Empty;

    /// <summary>
    /// The desktop SDK takes the folder path as it stands at creation, so Sdk must first be used
    /// after Awake has set chatVoicePath.
    /// </summary>
    private static readonly HostLocal<Func<ChatVoiceService, IVoiceSdk>> SdkFactoryForHost = new(static () => static s => new DesktopVoiceSdk(s.chatVoicePath));

    /// <summary>The voice SDK; the desktop one unless a test sets its own before the first use.</summary>
    internal static Func<ChatVoiceService, IVoiceSdk> SdkFactory
    {
        get => SdkFactoryForHost.Value;
        set => SdkFactoryForHost.Value = value;
    }

    private static readonly HostLocal<Action<string, object?[]>> CallScriptForHost = new(static () => static (function, args) => CallChat(function, args));

    /// <summary>The script calls (module, function, arguments); tests listen here.</summary>
    internal static Action<string, object?[]> CallScript
    {
        get => CallScriptForHost.Value;
        set => CallScriptForHost.Value = value;
    }

    internal IVoiceSdk Sdk => _sdk ??= SdkFactory(this);

    internal string CurrentSerial => _curSn;

    public static ChatVoiceService Instance
    {
        get
        {
            // The field can still refer to a destroyed component, so liveness is tested instead of
            // null, and a dead service is replaced by a new object.
            if (!EngineObject.IsAlive(_instance))
            {
                var go = new SceneObject(ObjectName);
                _instance = go.AddComponent<ChatVoiceService>();
            }

            return _instance!;
        }
    }

    public sealed class VoiceData
    {
        public string sn { get; set; } = string.Empty;

        public string filePath { get; set; } = string.Empty;

        public string fileId { get; set; } = string.Empty;
    }

    protected override void Awake()
    {
        SceneObject.MakePersistent(SceneObject);
        _audioSource = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        // Plain concatenation: the folder lies inside the data folder only because DataPath is
        // expected to end with a separator.
        chatVoicePath = Util.DataPath + "Voice";
        try
        {
            Directory.CreateDirectory(chatVoicePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("voice folder cannot be made: " + ex.Message);
        }
    }

    protected override void Update()
    {
        // The first poll also creates the SDK when nothing has used it before, even if Init was
        // not called.
        if (openChatVoiceService)
        {
            Sdk.Poll();
        }
    }

    protected override void OnDestroy()
    {
        ClearVoice();
        // Only the registered instance clears the field, so destroying another copy leaves the
        // live service reachable.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public void Init(string sdkAppID, string key, string openID)
    {
        Log.Info($"voice init app {sdkAppID} open id {openID} initialised {isInitSucceed}");
        if (isInitSucceed)
        {
            return;
        }

        // A non-zero code switches the service off, so the gated methods return early instead of
        // calling an SDK that did not start.
        var code = Sdk.Init(sdkAppID, openID);
        if (code != 0)
        {
            Log.Error("voice SDK init failed: " + code.ToString(CultureInfo.InvariantCulture));
            openChatVoiceService = false;
            return;
        }

        _ = int.TryParse(sdkAppID, NumberStyles.Integer, CultureInfo.InvariantCulture, out var appId);
        Sdk.ApplyAuth(appId, openID, key);
        isInitSucceed = true;
        Sdk.MaxMessageMs = msTime;
        Sdk.MicVolume = 200;
        Sdk.SetSpeakerVolume(200);
        // Reached once per successful Init, as isInitSucceed stops a second pass; attaching twice
        // would run each completion handler twice.
        Sdk.RecordCompleted += OnRecordComplete;
        Sdk.UploadCompleted += OnUploadComplete;
        Sdk.DownloadCompleted += OnDownloadComplete;
        Sdk.PlayCompleted += OnPlayComplete;
    }

    /// <summary>
    /// Detaches the same four handlers, so a later Init can attach them again without doubling. The
    /// SDK object is kept and Update goes on polling it.
    /// </summary>
    public void Uninit()
    {
        if (!isInitSucceed)
        {
            return;
        }

        isInitSucceed = false;
        Sdk.RecordCompleted -= OnRecordComplete;
        Sdk.UploadCompleted -= OnUploadComplete;
        Sdk.DownloadCompleted -= OnDownloadComplete;
        Sdk.PlayCompleted -= OnPlayComplete;
    }

    public string GetSoundRecogonizeString(byte[] data) => string.Empty;

    public void StartRecordSound()
    {
        if (!openChatVoiceService)
        {
            return;
        }

        Sdk.SetMicrophone(true);
        // The serial must be new before FileFor is called: it names the file now and the message
        // once the upload is done.
        _curSn = NewSerial(DateTime.Now, Random.Shared);
        Sdk.StartRecording(FileFor(_curSn));
        CloseSound(true);
    }

    public void PauseRecording()
    {
        if (!openChatVoiceService)
        {
            return;
        }

        // The game stays muted during a pause, since the recording is still open.
        Sdk.SetMicrophone(false);
        Sdk.PauseRecording();
    }

    public void ResumeRecording()
    {
        if (!openChatVoiceService)
        {
            return;
        }

        Sdk.SetMicrophone(true);
        Sdk.ResumeRecording();
    }

    /// <summary>
    /// Ends the capture only; the length check and the upload follow in OnRecordComplete.
    /// </summary>
    public void StopRecording()
    {
        if (!openChatVoiceService)
        {
            return;
        }

        Sdk.SetMicrophone(false);
        Sdk.StopRecording();
        CloseSound(false);
    }

    public void CancelRecording()
    {
        if (!openChatVoiceService)
        {
            return;
        }

        Sdk.CancelRecording();
        Sdk.SetMicrophone(false);

        // No completion follows a cancel: the game's sound comes back here.
        CloseSound(false);
    }

    public void PlayRecordedFile(string filePath)
    {
        if (!openChatVoiceService)
        {
            return;
        }

        // A refused path returns before the mute, because no play completion would come to restore
        // the sound.
        if (!InVoiceFolder(filePath, out var full))
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "播放录音： {0}", full));
        CloseSound(true);
        Sdk.SetSpeaker(true);
        Sdk.Play(full);
    }

    public void DownloadRecordedFile(string fileId, string filePath)
    {
        if (!openChatVoiceService)
        {
            return;
        }

        if (!IsValidFileId(fileId))
        {
            Log.Warning("voice download refused: the file id is not 1-64 of [A-Za-z0-9_-]");
            return;
        }

        if (InVoiceFolder(filePath, out var full))
        {
            // The file name supplies the serial when it is one: "123.silk" gives 123. Other names
            // fall back to the serial in work.
            var named = Path.GetFileNameWithoutExtension(full);
            Download(fileId, full, IsValidSerial(named) ? named : _curSn);
        }
    }

    /// <summary>
    /// Returns 0 when the service is off or the path is refused, so 0 does not prove an empty
    /// recording.
    /// </summary>
    public int GetVoiceFileDuration(string filePath) =>
        openChatVoiceService && InVoiceFolder(filePath, out var full) ? Sdk.Duration(full) : 0;

    public int GetMicLevel() => Sdk.MicLevel;

    public void SetMicVolume(int vol) => Sdk.MicVolume = vol;

    public int GetMicVolume() => Sdk.MicVolume;

    public float GetSpeakerLevel() => Sdk.SpeakerLevel;

    public int SetSpeakerVolume(int vol) => Sdk.SetSpeakerVolume(vol);

    public int GetSpeakerVolume() => Sdk.SpeakerVolume;

    /// <summary>A click on a voice message object named "{serial}_{fileId}": plays the known file or fetches it.</summary>
    public void YuYinClick(SceneObject? go, int voiceTime)
    {
        if (go is null || !go.IsAlive())
        {
            return;
        }

        _curClickYuYinGo = go;
        var name = go.Name;
        // Cuts at the first underscore because a file id may hold more of them: "123_ab_9" gives
        // serial 123 and file id "ab_9".
        var cut = name.IndexOf('_', StringComparison.Ordinal);
        if (cut < 0)
        {
            Log.Warning("voice message name without '_' is ignored");
            return;
        }

        var sn = name[..cut];
        var fileId = name[(cut + 1)..];
        if (!IsValidSerial(sn) || !IsValidFileId(fileId))
        {
            Log.Warning("voice message name refused: serial must be digits, file id 1-64 of [A-Za-z0-9_-]");
            return;
        }

        _curSn = sn;
        // An unknown serial, or an entry without a path, is fetched to the standard file name for
        // that serial.
        if (!voiceList.TryGetValue(sn, out var data) || string.IsNullOrEmpty(data.filePath))
        {
            Download(fileId, FileFor(sn), sn);
            return;
        }

        if (File.Exists(data.filePath))
        {
            PlayRecordedFile(data.filePath);
        }
        else
        {
            // The entry is known but its file is gone, for instance after ClearVoice, so it is
            // fetched again to the same path.
            Download(fileId, data.filePath, sn);
        }
    }

    /// <summary>
    /// Not gated by openChatVoiceService, so the game's sound can be restored even after the
    /// service was switched off.
    /// </summary>
    public void StopPlayYuyin()
    {
        CloseSound(false);
        Sdk.StopPlaying();
    }

    public void AddVoiceData(string sn, string filePath, string fileId) =>
        voiceList[sn] = new VoiceData { sn = sn, filePath = filePath, fileId = fileId };

    /// <summary>
    /// Forgets the message and deletes its file. A path that InVoiceFolder refuses is left on disk
    /// and only the entry goes; an unknown serial changes nothing.
    /// </summary>
    public void RemoveVoiceData(string sn)
    {
        if (!voiceList.TryGetValue(sn, out var data))
        {
            return;
        }

        if (InVoiceFolder(data.filePath, out var full) && File.Exists(full))
        {
            File.Delete(full);
        }

        voiceList.Remove(sn);
    }

    public VoiceData? GetVoiceData(string sn) => voiceList.TryGetValue(sn, out var data) ? data : null;

    /// <summary>
    /// Deletes the whole folder but keeps the voiceList entries. The length check covers a service
    /// whose Awake has not set the path.
    /// </summary>
    public void ClearVoice()
    {
        try
        {
            if (chatVoicePath.Length > 0 && Directory.Exists(chatVoicePath))
            {
                Directory.Delete(chatVoicePath, true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("voice folder not removed: " + ex.Message);
        }
    }

    public void CheckMicrophonePermission(string result)
    {
        if (result == "failed")
        {
            MessageBox.Show(LanguageTips.GetValue("CHAT_PERMISSION_FAILED"), null, MessageBoxButtons.OK);
        }
    }

    /// <summary>Microseconds since 1970-01-01 00:00 local time, then two random digits.</summary>
    public static string NewSerial(DateTime localNow, Random random)
    {
        // A tick is 100 ns, so ten make a microsecond. One second after the epoch is 10000000
        // ticks, or 1000000, and random digits 4 and 7 make "100000047". A time before 1970 gives
        // a minus sign, which IsValidSerial refuses.
        var micros = (localNow - new DateTime(1970, 1, 1, 0, 0, 0, localNow.Kind)).Ticks / 10;
        return micros.ToString(CultureInfo.InvariantCulture) + random.Next(0, 10).ToString(CultureInfo.InvariantCulture) + random.Next(0, 10).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The serial becomes a file name in FileFor, and digits alone cannot form a separator or "..".
    /// Present-day serials have 18 digits, well below the limit of 32.
    /// </summary>
    public static bool IsValidSerial(string? sn) => !string.IsNullOrEmpty(sn) && sn.Length <= 32 && sn.All(char.IsAsciiDigit);

    public static bool IsValidFileId(string? id) => id is not null && FileIdPattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex FileIdPattern();

    private string FileFor(string sn) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}.silk", chatVoicePath, sn);

    /// <summary>Script-given paths stay inside the data folder.</summary>
    private bool InVoiceFolder(string? path, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        var root = Util.DataPath;
        // A rooted path is first made relative to the data folder, so both forms go through the
        // same TryResolve check. The root is the data folder, not only its voice subfolder.
        var relative = Path.IsPathRooted(path) ? Path.GetRelativePath(root, path) : path;
        return PatchPath.TryResolve(root, relative, out full);
    }

    private void Download(string fileId, string filePath, string sn)
    {
        // Stored before the SDK call, so a completion raised during that call already finds its
        // serial. The path is the key, so the completion has to report the same string.
        _downloadSerials[filePath] = sn;
        Sdk.Download(fileId, filePath);
    }

    private void OnRecordComplete(int code, string filePath)
    {
        Log.Info($"voice record complete {code}");
        // Sound and microphone are reset before the code is checked, so a failed recording does
        // not leave the game muted.
        CloseSound(false);
        Sdk.SetMicrophone(false);
        if (code != 0)
        {
            return;
        }

        // The comparison is strict: a recording of exactly 3000 ms counts as too short and is not
        // uploaded.
        if (Sdk.Duration(filePath) > ShortestMs)
        {
            Sdk.Upload(filePath);
        }
        else
        {
            CallScript("PopUpVoiceLengthTooShort", []);
        }
    }

    private void OnUploadComplete(int code, string filePath, string fileId)
    {
        Log.Info($"voice upload complete {code} {fileId}");
        if (code != 0)
        {
            CallScript("PopUploadError", []);
            return;
        }

        AddVoiceData(_curSn, filePath, fileId);
        // The second argument has the form YuYinClick takes apart. The length is in whole seconds,
        // rounded down: 4500 ms is sent as 4.
        CallScript("SendVoiceMsg", [string.Empty, _curSn + "_" + fileId, Sdk.Duration(filePath) / 1000]);
    }

    private void OnDownloadComplete(int code, string filePath, string fileId)
    {
        Log.Info($"voice download complete {code} {fileId}");
        // Removed before the code is checked, so a failed download leaves no entry behind.
        var sn = _downloadSerials.Remove(filePath, out var own) ? own : _curSn;
        if (code != 0)
        {
            return;
        }

        AddVoiceData(sn, filePath, fileId);
        PlayRecordedFile(filePath);
    }

    private void OnPlayComplete(int code, string filePath)
    {
        Log.Info($"voice play complete {code}");

        // The game's sound comes back whatever the outcome.
        CloseSound(false);
        if (code != 0)
        {
            return;
        }

        CallScript("VoicePlayFinished", []);
    }

    private static readonly HostLocal<Action<bool>> SoundSwitchForHost = new(static () => static close => AppFacade.Instance.GetManager<SoundManager>()?.CloseSound(close));

    /// <summary>Mutes (true) or restores the game's sound; tests listen here.</summary>
    internal static Action<bool> SoundSwitch
    {
        get => SoundSwitchForHost.Value;
        set => SoundSwitchForHost.Value = value;
    }

    private static void CloseSound(bool close) => SoundSwitch(close);

    /// <summary>
    /// With no script host the call is dropped silently.
    /// </summary>
    private static void CallChat(string function, object?[] args) => Util.Scripts?.CallMethod(ChatModule, function, args);
}
