/*
 * Drives the device's sound pool and music players over real files in a temporary folder, on a
 * headless host whose frames are stepped by hand. Effects are loaded by a worker and reported
 * through a callback, so tests step frames until it arrives; music.Load returns a usable id at
 * once and streams from the open file. Playback moves only as frames run, at 60 a second, which
 * lets tests turn frame counts into milliseconds. Expected failures are read from the captured log
 * lines, and leaks are looked for through open file handles and the mixer's voices in use.
 */
using Zorva.Engine.Audio;
using Zorva.Engine.Tests.Render;
using Zorva.TestMedia;

namespace Zorva.Engine.Tests.Audio;

/// <summary>The device's effect pool and music players over real files; replaces the log console.</summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class DeviceAudioTests : IDisposable
{
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly Lines console = new();
    private readonly TempFolder temp = new();
    private readonly HeadlessHost host = Engines.Host();
    private readonly DeviceAudio device;

    public DeviceAudioTests()
    {
        Logger.Console = console;
        device = DeviceAudio.Of(host.World);
        // Both roots lie inside the temporary folder, so the same relative name can exist in each.
        // Neither folder exists until a test writes into it.
        device.Roots = new AudioFileRoots(Path.Combine(temp.Path, "built-in"), Path.Combine(temp.Path, "writeable"));
    }

    public void Dispose()
    {
        Logger.Console = previousConsole;
        temp.Dispose();
    }

    /// <summary>Steps frames until the condition holds, waiting for the pool's worker between frames.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        // Gives up after 200 rounds of at most 50 ms waiting each, about 10 seconds, so a load
        // that never finishes fails the test instead of hanging it.
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
            if (condition())
            {
                return true;
            }
            device.SoundPool.WaitForLoad(TimeSpan.FromMilliseconds(50));
        }
        return false;
    }

    private int LoadAndWait(string name, bool writeable = false)
    {
        var loaded = new List<int>();
        var id = device.SoundPool.Load(name, writeable, loaded.Add);
        // The callback must not run inside Load, because the caller would not have the id yet to
        // compare it with.
        Assert.Empty(loaded);
        Assert.True(RunUntil(() => loaded.Count > 0), "the loaded-callback arrives");
        Assert.Equal(id, Assert.Single(loaded));
        return id;
    }

    [Fact]
    public void Effects_play_only_once_loaded_and_each_play_is_a_stream()
    {
        TestSounds.WriteWav(temp.Path, "built-in/fx/click.wav", 0.5);
        var loaded = new List<int>();
        device.SoundPool.MakePool(4);
        var fileId = device.SoundPool.Load("fx/click.wav", false, loaded.Add);

        // Playing a file that is still loading returns 0, the value for no stream. The request is
        // dropped, not queued: later only the two real plays are active.
        Assert.Equal(0, device.SoundPool.Play(fileId, 1, -1, 1, 0, 1));
        Assert.True(RunUntil(() => loaded.Count > 0));

        var first = device.SoundPool.Play(fileId, 1, -1, 1, 0, 1);
        var second = device.SoundPool.Play(fileId, 1, -1, 1, 0, 1);
        Assert.NotEqual(0, first);
        Assert.NotEqual(first, second);
        host.RunFrame();
        // Two plays of one file are separate streams, so stopping the second leaves the first
        // running.
        Assert.Equal(2, device.SoundPool.ActiveStreams);

        device.SoundPool.Stop(second);
        Assert.True(device.SoundPool.IsStreamPlaying(first));
        Assert.False(device.SoundPool.IsStreamActive(second));

        // With the frame above this makes 41 frames, about 0.68 s, which is past the end of the
        // 0.5 s clip. The stream must end by itself and hand its voice back.
        host.RunFrames(40);
        Assert.False(device.SoundPool.IsStreamActive(first));
        Assert.Equal(0, WorldAudio.Of(host.World).Mixer.VoicesInUse);
    }

    /// <summary>
    /// The pool holds one stream, so exactly one of the two plays survives. With priorities 2 and 1
    /// the new play returns 0 and the old stream stays active; with 1 and 2 the old one is dropped.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)] // same priority: the oldest gives way
    [InlineData(2, 1, false)] // the playing one ranks higher: the new play is refused
    [InlineData(1, 2, true)]
    public void A_full_pool_gives_the_oldest_lowest_stream_away(int oldPriority, int newPriority, bool newPlays)
    {
        TestSounds.WriteWav(temp.Path, "built-in/a.wav", 2);
        device.SoundPool.MakePool(1);
        var fileId = LoadAndWait("a.wav");
        // The fourth argument is the priority. No frame runs between the two plays, so the old
        // stream can't have ended on its own.
        var old = device.SoundPool.Play(fileId, 1, -1, oldPriority, 0, 1);
        var next = device.SoundPool.Play(fileId, 1, -1, newPriority, 0, 1);

        Assert.Equal(newPlays, next != 0);
        Assert.Equal(!newPlays, device.SoundPool.IsStreamActive(old));
        Assert.Equal(1, device.SoundPool.ActiveStreams);
    }

    [Fact]
    public void Paths_resolve_in_the_writeable_or_the_built_in_folder()
    {
        // The two files differ in loudness, 0.25 against 0.75, so the output peak tells which
        // folder a sound was read from.
        TestSounds.WriteWav(temp.Path, "writeable/0/fx/a.wav", 1, 0.25f);
        TestSounds.WriteWav(temp.Path, "built-in/fx/a.wav", 1, 0.75f);
        device.SoundPool.MakePool(2);
        var hot = LoadAndWait("0/fx/a.wav", writeable: true);
        var builtIn = LoadAndWait("fx/a.wav");
        var output = (SilentAudioOutput)WorldAudio.Of(host.World).Output;

        var s = device.SoundPool.Play(hot, 1, -1, 1, 0, 1);
        host.RunFrame();
        Assert.InRange(output.LastPeak, 0.24f, 0.26f);
        // Without this stop both sounds would be mixed and the peak would no longer identify the
        // second file.
        device.SoundPool.Stop(s);
        device.SoundPool.Play(builtIn, 1, -1, 1, 0, 1);
        host.RunFrame();
        Assert.InRange(output.LastPeak, 0.74f, 0.76f);
    }

    /// <summary>
    /// Null content means that no file is written at all; the other cases exist on disk but can't
    /// be decoded.
    /// </summary>
    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("cut.wav", "RIFF")]
    [InlineData("noise.ogg", "OggS garbage that is no vorbis")]
    [InlineData("noise.mp3", "\u00FF\u00FB but nothing an MPEG decoder can use")]
    public void A_bad_effect_file_is_one_logged_line_and_never_loads(string name, string? content)
    {
        if (content is not null)
        {
            Directory.CreateDirectory(Path.Combine(temp.Path, "built-in"));
            File.WriteAllText(Path.Combine(temp.Path, "built-in", name), content, System.Text.Encoding.Latin1);
        }
        var loaded = new List<int>();
        device.SoundPool.MakePool(1);
        var id = device.SoundPool.Load(name, false, loaded.Add);
        Assert.True(RunUntil(() => console.Count > 0));
        // Extra frames give a late callback or a second log line the chance to show up before the
        // checks.
        host.RunFrames(3);

        Assert.Empty(loaded);
        Assert.False(device.SoundPool.IsLoaded(id));
        var line = Assert.Single(console.All);
        Assert.Contains(name, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Music_streams_from_its_file_loops_and_closes_it_on_release()
    {
        var path = Path.Combine(temp.Path, "built-in", "tone.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Assets.Fixture.Read("tone.ogg"));
        var music = device.Music;

        var id = music.Load("tone.ogg", false, false, null, false);
        Assert.True(id >= 0);
        Assert.InRange(music.GetDuration(id), 95, 105);
        // The handle stays open after Load because music is read from the file while it plays.
        Assert.Equal(1, TestSounds.OpenHandles(path));
        music.SetLooping(id, true);
        music.Play(id);
        // 15 frames are 250 ms, more than two passes of the roughly 100 ms tone, so only looping
        // can keep it playing.
        host.RunFrames(15);
        Assert.True(music.IsPlaying(id), "looping music plays on past its end");
        Assert.InRange(music.GetCurrentPosition(id), 0, 105);

        music.Seek(id, 50);
        Assert.InRange(music.GetCurrentPosition(id), 49, 51);
        music.SetLooping(id, false);
        // From 50 ms, about 50 ms of the tone remain; 10 frames are about 167 ms, so it ends now
        // that looping is off.
        host.RunFrames(10);
        Assert.False(music.IsPlaying(id));

        music.Release(id);
        Assert.Equal(0, TestSounds.OpenHandles(path));
        Assert.Equal(0, WorldAudio.Of(host.World).Mixer.VoicesInUse);
        // A released id is still accepted and reports a duration of 0.
        Assert.Equal(0, music.GetDuration(id));
    }

    [Fact]
    public void Bad_music_is_a_negative_id_or_file_not_found()
    {
        temp.Write("built-in/bad.ogg", "OggS but nothing more");
        // A missing file throws, while a file that exists but can't be read returns -1 and logs
        // one line. The single line checked below names bad.ogg, so the throw logged nothing.
        Assert.Throws<FileNotFoundException>(() => device.Music.Load("none.ogg", false, false, null, false));
        Assert.Equal(-1, device.Music.Load("bad.ogg", false, false, null, false));
        Assert.Contains("bad.ogg", Assert.Single(console.All), StringComparison.Ordinal);
        // A failed load must close the file it opened and leave no player counted.
        Assert.Equal(0, TestSounds.OpenHandles(Path.Combine(temp.Path, "built-in/bad.ogg")));
        Assert.Equal(0, device.Music.Count);
    }

    [Fact]
    public void MP3_music_streams_and_ends_and_an_MP3_effect_decodes_whole()
    {
        var path = Path.Combine(temp.Path, "built-in", "quiet.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 40 MP3 frames of 1152 samples at 44,100 Hz last about 1,045 ms, which gives the duration
        // range below.
        File.WriteAllBytes(path, TestSounds.SilentMp3(40));
        var music = device.Music;

        var id = music.Load("quiet.mp3", false, false, null, false);
        Assert.True(id >= 0);
        var duration = music.GetDuration(id);
        Assert.InRange(duration, 1000, 1050);
        music.Play(id);
        host.RunFrames(30);
        Assert.True(music.IsPlaying(id));
        Assert.InRange(music.GetCurrentPosition(id), 480, 520);
        // 70 frames in all are about 1,167 ms, past the end of the music.
        host.RunFrames(40);
        Assert.False(music.IsPlaying(id));
        music.Release(id);
        Assert.Equal(0, TestSounds.OpenHandles(path));

        var clip = Zorva.Engine.Assets.AudioClip.Decode("quiet.mp3", TestSounds.SilentMp3(10));
        Assert.Equal((1, 44100), (clip.Channels, clip.SampleRate));
        // Leaves room for the decoder to return one MP3 frame fewer than was written.
        Assert.InRange(clip.FrameCount, 9 * 1152, 10 * 1152);
        Assert.All(clip.Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Music_pauses_with_the_application_and_comes_back()
    {
        TestSounds.WriteWav(temp.Path, "built-in/m.wav", 5);
        var music = device.Music;
        var id = music.Load("m.wav", false, false, null, false);
        music.Play(id);
        host.RunFrame();

        music.OnApplicationPause(true);
        host.RunFrames(5);
        Assert.False(music.IsPlaying(id));
        music.OnApplicationPause(false);
        // Playback resumes within the call itself, as no frame runs in between. The clip lasts 5
        // s, so the earlier silence can't have been its natural end.
        Assert.True(music.IsPlaying(id));
    }

    /// <summary>
    /// Collects log lines behind a lock, since the pool's worker may log while the test thread
    /// reads.
    /// </summary>
    private sealed class Lines : ILogConsole
    {
        private readonly List<string> lines = [];

        public int Count
        {
            get
            {
                lock (lines)
                {
                    return lines.Count;
                }
            }
        }

        /// <summary>
        /// Returns a copy, so assertions can enumerate it without holding the lock.
        /// </summary>
        public string[] All
        {
            get
            {
                lock (lines)
                {
                    return [.. lines];
                }
            }
        }

        public void Write(LogSeverity severity, string line)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }
}
