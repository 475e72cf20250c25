/*
 * Declares the contract for recording, sending, fetching and playing voice messages as files.
 * Calls such as Upload and Play only start work; the outcome comes through the matching event,
 * whose first argument is the result code.
 */
namespace Vexa.Client.Platform;

/// <summary>
/// The push-to-talk voice SDK the chat voice service drives. Completions (0 = success) arrive only from
/// <see cref="Poll"/>; durations are milliseconds.
/// </summary>
public interface IVoiceSdk
{
    event Action<int, string>? RecordCompleted;

    event Action<int, string, string>? UploadCompleted;

    event Action<int, string, string>? DownloadCompleted;

    event Action<int, string>? PlayCompleted;

    int Init(string appId, string openId);

    void ApplyAuth(int appId, string openId, string key);

    int MaxMessageMs { get; set; }

    void SetMicrophone(bool on);

    void SetSpeaker(bool on);

    void StartRecording(string filePath);

    void PauseRecording();

    void ResumeRecording();

    void StopRecording();

    void CancelRecording();

    void Upload(string filePath);

    void Download(string fileId, string filePath);

    void Play(string filePath);

    void StopPlaying();

    int Duration(string filePath);

    int MicLevel { get; }

    int MicVolume { get; set; }

    float SpeakerLevel { get; }

    int SpeakerVolume { get; }

    int SetSpeakerVolume(int volume);

    /// <summary>
    /// Must be called repeatedly while work is outstanding, or its completion is not reported;
    /// subscribe to the events first.
    /// </summary>
    void Poll();
}
