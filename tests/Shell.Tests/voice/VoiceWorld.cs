using System.Buffers.Binary;
using Nimbo.DevServices;
using Nimbo.Shell.Tests.Web;

namespace Nimbo.Shell.Tests.Voice;

/// <summary>
/// The web test world with the speech stand-in, the shell's speech settings pointing at it, fresh voice
/// singletons and a microphone fed from a generated 22050 Hz WAV file on a manual clock.
/// </summary>
internal sealed class VoiceWorld : IDisposable
{
    public const string Access = "TestSpeechAccess00000000", Secret = "TestSpeechSecret0000000000000000";

    private readonly TempFolder _folder = new("nimbo-voice-");

    /// <param name="level">Amplitude of the microphone's tone; 0 is silence, which the stand-in finds no speech in.</param>
    /// <param name="secret">The client secret the shell sends.</param>
    public VoiceWorld(string launch = WebWorld.EmptyLaunch, float level = 0.5f, string secret = Secret)
    {
        var wav = _folder["microphone.wav"];
        File.WriteAllBytes(wav, Tone(SoundRecordMgr_Press.Sound_Hz * 25, level));
        Speech = new SpeechOptions { KeyAccess = Access, KeySecret = Secret };
        // The microphone and the speech settings go in before the launch module, which may record.
        Web = new WebWorld(launch, Speech, web =>
        {
            Microphone.UseFile(wav, manualClock: true);
            BaiDuMgr_Change.ApplySettings(new SpeechSettings
            {
                Url = web.Host.SpeechTokenUrl,
                KeyAccess = Access,
                KeySecret = secret,
                UrlChange = web.Host.SpeechRecognitionUrl,
            });
        });
    }

    public WebWorld Web { get; }

    public SpeechOptions Speech { get; }

    public SoundRecordMgr Mgr => SoundRecordMgr.Instance;

    public IEnumerable<string> Errors => Web.Inner.Errors;

    public IEnumerable<string> AllLines => Web.Inner.Lines.Select(l => l.Message);

    public void Frame() => Web.Inner.Frame();

    public void StepUntil(Func<bool> done) => Web.StepUntil(done);

    /// <summary>Records <paramref name="samples"/> samples under <paramref name="name"/>; the returned list gathers the state at each callback.</summary>
    public (SoundRecordVO Vo, List<int> States) Record(string name, int samples)
    {
        var states = new List<int>();
        SoundRecordVO? vo = null;
        vo = Mgr.Record(name, () => states.Add(vo!.State));
        Microphone.Advance(samples);
        Mgr.Stop(vo);
        return (vo, states);
    }

    /// <summary>Stores samples in the record store under <paramref name="name"/> as the voice store keeps them.</summary>
    public void Store(string name, byte[] bytes)
    {
        int? status = null;
        new PostWebRequest().OnPut(bytes, name, e => status = e);
        StepUntil(() => status is not null);
        Assert.Equal(0, status);
    }

    /// <summary>Requests on the record store so far (uploads and downloads).</summary>
    public int RecordRequests => Web.Host.Paths.Count(p => p == Web.Host.Records.Path);

    /// <summary>A 16-bit mono WAV file of a 440 Hz tone.</summary>
    public static byte[] Tone(int samples, float level)
    {
        var file = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), SoundRecordMgr_Press.Sound_Hz);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), SoundRecordMgr_Press.Sound_Hz * 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 16);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), samples * 2);
        for (var i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(44 + i * 2), (short)(level * 32767 * MathF.Sin(i * 2 * MathF.PI * 440 / SoundRecordMgr_Press.Sound_Hz)));
        return file;
    }

    public void Dispose()
    {
        Web.Dispose();
        _folder.Dispose();
    }
}
