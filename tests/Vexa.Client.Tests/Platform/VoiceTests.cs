/*
 * Checks the chat voice service from recording to script call, with a fake SDK in place of a real
 * one, and checks the desktop SDK's tone, WAV and file handling directly. The constructor points
 * the service's static hooks at lists and at the fake, then calls Init; a test drives the service,
 * hands a result to the fake through Complete, and runs Poll before it looks at the recorded
 * calls. The service is a shared instance and its hooks are static, so these tests depend on the
 * constructor setting them again before each one. The data folder is a new temporary one, removed
 * in Dispose.
 */
using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Tests.Platform;

/// <summary>Chat voice messages: naming, the length rule, clicks, downloads and the script calls.</summary>
public sealed class VoiceTests : IDisposable
{
    private readonly FakeVoiceSdk _sdk = new();
    private readonly List<(string Function, object?[] Args)> _scripts = new();
    /// <summary>
    /// Stands in for the persistent data path during a test, so recordings and downloads land in a
    /// folder that can be deleted whole.
    /// </summary>
    private readonly string _root = TestPaths.NewTempFolder();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the path;
    /// Dispose can therefore put the earlier value back.
    /// </summary>
    private readonly string _oldRoot = AppPaths.PersistentDataPath;
    private readonly ChatVoiceService _voice;
    /// <summary>
    /// Holds the values passed to SoundSwitch in order, so a test can check both their sequence and
    /// their number.
    /// </summary>
    private readonly List<bool> _sound = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. The path and
    /// the three hooks are set before Init, so the service starts with the temporary folder and the
    /// fake SDK.
    /// </summary>
    public VoiceTests()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        AppPaths.PersistentDataPath = _root;
        ChatVoiceService.SdkFactory = _ => _sdk;
        ChatVoiceService.CallScript = (f, a) => _scripts.Add((f, a));
        ChatVoiceService.SoundSwitch = _sound.Add;
        _voice = ChatVoiceService.Instance;
        _voice.Init("1400", "key", "open");
    }

    /// <summary>
    /// The path goes back before the folder is deleted, so AppPaths does not keep naming a folder
    /// that is gone.
    /// </summary>
    public void Dispose()
    {
        AppPaths.PersistentDataPath = _oldRoot;
        Directory.Delete(_root, true);
    }

    private void Poll() => _sdk.Poll();

    /// <summary>
    /// The limit is exclusive and the seconds are cut, not rounded: 3000 ms is too short, 3001 ms
    /// is sent as 3, and 4999 ms as 4.
    /// </summary>
    [Theory]
    [InlineData(3000, "PopUpVoiceLengthTooShort", null)]
    [InlineData(3001, null, 3)]
    [InlineData(4999, null, 4)]
    public void A_recording_longer_than_three_seconds_is_uploaded_and_sent_with_its_whole_seconds(int ms, string? tooShort, int? seconds)
    {
        _sdk.DurationMs = ms;
        _voice.StartRecordSound();
        // The serial is read while the recording is current, because the sent message name and the
        // stored voice data are both checked against it later.
        var sn = _voice.CurrentSerial;
        _voice.StopRecording();
        _sdk.Complete(s => s.RaiseRecord(0, "rec.silk"));
        Poll();

        if (tooShort is not null)
        {
            // A short recording gives the scripts one call, the notice, and ends before any
            // upload, so there is no upload result to raise.
            Assert.Equal(tooShort, Assert.Single(_scripts).Function);
            Assert.DoesNotContain("upload", _sdk.Calls);
            return;
        }

        _sdk.Complete(s => s.RaiseUpload(0, "rec.silk", "f-1"));
        Poll();
        var (function, args) = Assert.Single(_scripts);
        Assert.Equal("SendVoiceMsg", function);
        // The message name is the serial, an underscore and the file id from the upload. Clicks
        // take names of the same form, so the two sides must change together.
        Assert.Equal(new object?[] { string.Empty, sn + "_f-1", seconds }, args);
        Assert.Equal("f-1", _voice.GetVoiceData(sn)!.fileId);
    }

    /// <summary>
    /// One second after 1970 is 1000000 microseconds, which is seven digits; the two added digits
    /// make nine. The test checks the prefix and the length but leaves the last two digits open.
    /// </summary>
    [Fact]
    public void A_serial_is_the_microseconds_since_1970_local_and_two_digits()
    {
        var sn = ChatVoiceService.NewSerial(new DateTime(1970, 1, 1, 0, 0, 1), new Random(1));

        Assert.Equal(9, sn.Length);
        Assert.StartsWith("1000000", sn, StringComparison.Ordinal);
        Assert.True(ChatVoiceService.IsValidSerial(sn));
    }

    /// <summary>
    /// A name must split into a serial of digits and a file id. The rejected rows lack the
    /// underscore, have a serial with other characters, have an id with dots and a slash, or have
    /// an empty id; none of them reaches the SDK.
    /// </summary>
    [Theory]
    [InlineData("123_f-1", "download f-1 123.silk")]
    [InlineData("nounderscore", null)]
    [InlineData("../../etc_f1", null)]
    [InlineData("12a_f1", null)]
    [InlineData("123_../x", null)]
    [InlineData("123_", null)]
    public void Clicks_on_messages_with_hostile_names_are_ignored(string name, string? call)
    {
        _voice.YuYinClick(new SceneObject(name), 3);

        Assert.Equal(call is null ? [] : [call], _sdk.Calls);
    }

    /// <summary>
    /// A click plays when the serial has voice data and its file exists. After the file is deleted
    /// the same click downloads again by file id, so the stored entry alone is not enough to play.
    /// </summary>
    [Fact]
    public void A_downloaded_message_plays_from_its_file_until_the_file_is_gone()
    {
        var path = Path.Combine(_voice.chatVoicePath, "55.silk");
        File.WriteAllBytes(path, DesktopVoiceSdk.Wav(DesktopVoiceSdk.Tone(0.1)));
        _voice.AddVoiceData("55", path, "f55");

        _voice.YuYinClick(new SceneObject("55_f55"), 1);
        File.Delete(path);
        _voice.YuYinClick(new SceneObject("55_f55"), 1);

        Assert.Equal(["play 55.silk", "download f55 55.silk"], _sdk.Calls);
    }

    /// <summary>
    /// Two downloads are open when the first one completes. The result must be filed by what the
    /// completion reports, serial 11 and id fa, and not by the last clicked message, 22.
    /// </summary>
    [Fact]
    public void A_download_lands_under_its_own_serial_even_after_a_later_click()
    {
        _voice.YuYinClick(new SceneObject("11_fa"), 1);
        _voice.YuYinClick(new SceneObject("22_fb"), 1);
        var first = Path.Combine(_voice.chatVoicePath, "11.silk").Replace('\\', '/');
        _sdk.Complete(s => s.RaiseDownload(0, _voice.chatVoicePath + "/11.silk", "fa"));
        Poll();

        Assert.Equal("fa", _voice.GetVoiceData("11")!.fileId);
        Assert.Null(_voice.GetVoiceData("22"));
        Assert.NotNull(first);
    }

    /// <summary>
    /// Both the path and the file id are checked: one download has a path that climbs out of the
    /// folder, the other has a path inside it but an id with a space and an exclamation mark. A
    /// refused path has a duration of 0.
    /// </summary>
    [Fact]
    public void Script_paths_outside_the_data_folder_are_not_played_or_written()
    {
        _voice.PlayRecordedFile("/etc/passwd");
        _voice.DownloadRecordedFile("f1", "../../outside.silk");
        _voice.DownloadRecordedFile("bad id!", "Voice/1.silk");

        Assert.Empty(_sdk.Calls);
        Assert.Equal(0, _voice.GetVoiceFileDuration("/etc/passwd"));
    }

    /// <summary>
    /// A code other than 0 is a failure. The failed play comes first, so the single PopUploadError
    /// in the list shows that it added no script call of its own.
    /// </summary>
    [Fact]
    public void A_failed_play_gives_nothing_to_the_scripts_and_a_failed_upload_says_so()
    {
        _sdk.Complete(s => s.RaisePlay(1, "x.silk"));
        _sdk.Complete(s => s.RaiseUpload(5, "x.silk", ""));
        Poll();

        Assert.Equal(["PopUploadError"], _scripts.Select(s => s.Function));
    }

    /// <summary>
    /// Each way to end a recording or a playback must give exactly one true followed by one false.
    /// A second false, or a missing one, fails the comparison.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("record failed")]
    [InlineData("play failed")]
    [InlineData("play done")]
    public void The_game_sound_comes_back_after_every_recording_and_playing(string ending)
    {
        var path = Path.Combine(_voice.chatVoicePath, "7.silk");
        File.WriteAllBytes(path, DesktopVoiceSdk.Wav(DesktopVoiceSdk.Tone(0.1)));
        if (ending.StartsWith("play", StringComparison.Ordinal))
        {
            _voice.PlayRecordedFile(path);
            _sdk.Complete(s => s.RaisePlay(ending == "play done" ? 0 : 3, path));
        }
        else
        {
            _voice.StartRecordSound();
            if (ending == "cancel")
            {
                // Cancelling needs no result from the SDK; the other endings are raised through
                // Complete.
                _voice.CancelRecording();
            }
            else
            {
                _sdk.Complete(s => s.RaiseRecord(2, path));
            }
        }

        Poll();

        Assert.Equal([true, false], _sound);
    }

    /// <summary>
    /// The switch is turned off after Init, so the service must look at it on each call and not
    /// just at start.
    /// </summary>
    [Fact]
    public void With_the_switch_off_nothing_reaches_the_sdk()
    {
        _voice.openChatVoiceService = false;

        _voice.StartRecordSound();
        _voice.StopRecording();
        _voice.PlayRecordedFile("Voice/1.silk");

        Assert.Empty(_sdk.Calls);
    }

    /// <summary>
    /// Length is measured in milliseconds, so 3.5 seconds gives 3500. Three bytes are too few for a
    /// WAV header and give 0 instead of an exception.
    /// </summary>
    [Fact]
    public void Tone_recordings_are_wav_of_their_length()
    {
        var wav = DesktopVoiceSdk.Wav(DesktopVoiceSdk.Tone(3.5));

        Assert.Equal(3500, DesktopVoiceSdk.DurationOf(wav));
        Assert.NotNull(AudioClip.Load("tone", wav));
        Assert.Equal(0, DesktopVoiceSdk.DurationOf([1, 2, 3]));
    }

    /// <summary>
    /// Uses the desktop SDK itself. A write is made to fail in two ways: a directory already has
    /// the target's name, or a plain file stands where the folder should be. Both must report code
    /// 1 once.
    /// </summary>
    [Theory]
    [InlineData("the target is a folder")]
    [InlineData("the folder is a file")]
    public void A_recording_that_cannot_be_written_says_so_and_leaves_no_temporary_file(string name)
    {
        var folder = Path.Combine(_root, "voice");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, "1.silk");
        if (name == "the target is a folder")
        {
            Directory.CreateDirectory(target);
        }
        else
        {
            folder = Path.Combine(_root, "blocked");
            File.WriteAllText(folder, "a file where the folder goes");
            target = Path.Combine(folder, "1.silk");
        }

        var sdk = new DesktopVoiceSdk(folder);
        var results = new List<int>();
        sdk.RecordCompleted += (code, _) => results.Add(code);
        sdk.StartRecording(target);
        // Frames run on the manual clock between start and stop, so the recording has some length
        // when it is written.
        EngineHost.Current.RunFrames(30);
        sdk.StopRecording();
        sdk.Poll();

        Assert.Equal([1], results);
        // The search covers the whole root, because in the second case the target's folder cannot
        // exist and a leftover could lie beside it.
        Assert.Empty(Directory.GetFiles(_root, "*.tmp", SearchOption.AllDirectories));
    }
}
