/*
 * Stands in for the voice SDK without touching audio or files: some commands are written to Calls,
 * others do nothing. No command completes by itself. The test queues a completion with Complete,
 * usually around one of the Raise methods, and it takes effect when Poll is next called, in the
 * order queued.
 */
using Vexa.Client.Platform;

namespace Vexa.Client.Tests.Platform;

/// <summary>A voice SDK whose files and durations the test sets; completions wait for <see cref="Poll"/>.</summary>
internal sealed class FakeVoiceSdk : IVoiceSdk
{
    private readonly Queue<Action> _pending = new();

    public event Action<int, string>? RecordCompleted;

    public event Action<int, string, string>? UploadCompleted;

    public event Action<int, string, string>? DownloadCompleted;

    public event Action<int, string>? PlayCompleted;

    public int DurationMs { get; set; } = 4999;

    public List<string> Calls { get; } = new();

    public int MaxMessageMs { get; set; }

    public int MicLevel => 0;

    public int MicVolume { get; set; }

    public float SpeakerLevel => 0;

    public int SpeakerVolume { get; private set; }

    /// <summary>
    /// Only queues the action. For example, Complete(v =&gt; v.RaiseRecord(0, path)) raises
    /// RecordCompleted during the next Poll.
    /// </summary>
    public void Complete(Action<FakeVoiceSdk> raise) => _pending.Enqueue(() => raise(this));

    /// <summary>
    /// The Raise methods fire their event immediately and do nothing without a subscriber; to get
    /// the delayed delivery, wrap them in Complete.
    /// </summary>
    public void RaiseRecord(int code, string path) => RecordCompleted?.Invoke(code, path);

    public void RaiseUpload(int code, string path, string id) => UploadCompleted?.Invoke(code, path, id);

    public void RaiseDownload(int code, string path, string id) => DownloadCompleted?.Invoke(code, path, id);

    public void RaisePlay(int code, string path) => PlayCompleted?.Invoke(code, path);

    public int Init(string appId, string openId) => 0;

    public void ApplyAuth(int appId, string openId, string key)
    {
    }

    public void SetMicrophone(bool on)
    {
    }

    public void SetSpeaker(bool on)
    {
    }

    /// <summary>
    /// Only the file name is recorded, so expected calls do not depend on the folder a test runs
    /// in.
    /// </summary>
    public void StartRecording(string filePath) => Calls.Add("record " + Path.GetFileName(filePath));

    public void PauseRecording()
    {
    }

    public void ResumeRecording()
    {
    }

    public void StopRecording() => Calls.Add("stop");

    public void CancelRecording() => Calls.Add("cancel");

    public void Upload(string filePath) => Calls.Add("upload");

    public void Download(string fileId, string filePath) => Calls.Add("download " + fileId + " " + Path.GetFileName(filePath));

    public void Play(string filePath) => Calls.Add("play " + Path.GetFileName(filePath));

    public void StopPlaying() => Calls.Add("stop playing");

    /// <summary>
    /// The path is ignored: each file is as long as DurationMs says, whether it exists or not.
    /// </summary>
    public int Duration(string filePath) => DurationMs;

    public int SetSpeakerVolume(int volume)
    {
        SpeakerVolume = volume;
        return 0;
    }

    public void Poll()
    {
        // Runs until the queue is empty, so a completion queued by a handler during this loop is
        // delivered in the same Poll.
        while (_pending.TryDequeue(out var a))
        {
            a();
        }
    }
}
