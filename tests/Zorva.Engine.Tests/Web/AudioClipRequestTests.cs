/*
 * Checks how an audio clip request turns an answer body into a clip. A valid WAV read through a
 * file URL must yield its name, format and samples, plain text under a .wav name must end as a
 * data processing error, and a 404 from the loopback server must stay a protocol error with no
 * clip. The tests hand their request to Run, which sends it and waits, then read the clip from the
 * download handler.
 */
using System.Text;
using Zorva.Engine.Web;
using WebRequest = Zorva.Engine.Web.WebRequest;

namespace Zorva.Engine.Tests.Web;

public sealed class AudioClipRequestTests : IClassFixture<LoopbackWebServer>, IDisposable
{
    private readonly LoopbackWebServer server;
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder, which Dispose
    /// deletes with its content.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("zv-audio-");

    public AudioClipRequestTests(LoopbackWebServer server)
    {
        this.server = server;
    }

    public void Dispose() => folder.Delete(true);

    /// <summary>A 16-bit PCM WAV of <paramref name="frames"/> frames.</summary>
    private static byte[] Wav(int channels, int rate, int frames)
    {
        var dataBytes = frames * channels * 2;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus the samples.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        for (var i = 0; i < frames * channels; i++)
        {
            // Samples are interleaved, so in stereo the left channel is all 16384 and the right
            // all -16384; 16384 / 32768 gives the 0.5 expected below.
            w.Write((short)(i % 2 == 0 ? 16384 : -16384));
        }
        w.Flush();
        return stream.ToArray();
    }

    private static WebRequest Run(WebRequest request)
    {
        request.Send();
        // The bounded wait makes a request that never completes fail the test instead of hanging
        // the run.
        Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(20)));
        return request;
    }

    [Fact]
    public void A_wav_file_is_decoded_into_a_clip_named_after_the_file()
    {
        var path = Path.Combine(folder.FullName, "click.wav");
        File.WriteAllBytes(path, Wav(2, 22050, 441));

        using var request = Run(WebRequest.GetAudioClip(new Uri(path).AbsoluteUri));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var clip = ((DownloadHandlerAudioClip)request.DownloadHandler!).AudioClip;
        Assert.NotNull(clip);
        Assert.Equal("click", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(441, clip.FrameCount);
        Assert.Equal(0.5f, clip.Samples[0], 3);
    }

    [Fact]
    public void Data_that_is_no_sound_is_a_data_processing_error()
    {
        var path = Path.Combine(folder.FullName, "note.wav");
        File.WriteAllText(path, "not a sound at all");

        using var request = Run(WebRequest.GetAudioClip(new Uri(path).AbsoluteUri));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(((DownloadHandlerAudioClip)request.DownloadHandler!).AudioClip);
    }

    [Fact]
    public void An_error_status_stays_a_protocol_error_and_is_not_decoded()
    {
        using var request = Run(WebRequest.GetAudioClip(server.Url("/status/404")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Null(((DownloadHandlerAudioClip)request.DownloadHandler!).AudioClip);
    }
}
