/*
 * Plays sound into a private pulseaudio server and measures what parec records from the monitor of
 * its null sink. StartServer must run first, because Record and the game connect to its socket.
 * One test runs the whole game as a child process; the other opens RaylibAudioBackend inside the
 * test process to check panning and voice counts. Loudness is compared as RMS on a scale where 1
 * is full 16-bit amplitude. Dispose stops the server and removes its folder.
 */
using System.Diagnostics;
using Hearthvale.Desktop.Audio;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// The game played into a real sound server: a private pulseaudio with a null sink whose monitor is
/// recorded while the game runs.
public sealed class RealSoundTests : IDisposable
{
    /// <summary>
    /// Shared by the sink, the recorder and the test tones, so sample counts convert to seconds
    /// with one number.
    /// </summary>
    private const int Rate = 44100;
    private readonly string dir = Directory.CreateTempSubdirectory("hv-sound-").FullName;
    /// <summary>
    /// Stays null until StartServer gets that far; StopById accepts null.
    /// </summary>
    private Process? server;

    private string Socket => Path.Combine(dir, "native");
    private string ServerAddress => "unix:" + Socket;

    public void Dispose()
    {
        // The server is stopped before its folder is deleted, since its socket lives there.
        StopById(server);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_music_is_heard_through_the_sound_server()
    {
        StartServer();

        var played = Record(new Dictionary<string, string?> { ["HEARTHVALE_AUDIO"] = null }, frames: 300);

        double loudest = 0;
        // 44100 × 2 / 4 = 22050 samples, which are 11025 left and right pairs.
        int window = Rate * 2 / 4; // a quarter of a second of stereo frames
        // Takes the loudest window rather than the overall average, so silence while the game
        // starts does not hide the music. A last partial window is skipped, and a recording
        // shorter than one window leaves 0, which fails.
        for (int at = 0; at + window <= played.Length; at += window) loudest = Math.Max(loudest, Rms(played, at, window));
        Assert.True(loudest > 0.02, $"no music on the sink: loudest quarter second has rms {loudest:0.0000} over {played.Length / 2.0 / Rate:0.0} s recorded");
    }

    private void StartServer()
    {
        // Checked up front so that a missing program gives the install hint instead of a start
        // error.
        Assert.True(Which("pulseaudio") && Which("parec"),
            "the sound test needs pulseaudio and parec: apt-get install -y pulseaudio pulseaudio-utils");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            // as root the server refuses to start per-user unless told to
            "--system=false", "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit",
            "--use-pid-file=false", "--disable-shm=true",
            $"--load=module-null-sink sink_name=hv_sink rate={Rate} channels=2",
            $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1",
        }) psi.ArgumentList.Add(a);
        // its own runtime and home folders, so it never meets a sound server of the machine
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = dir;
        psi.Environment.Remove("PULSE_SERVER");
        server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        // The output is read and thrown away; a redirected pipe that nobody reads could fill up
        // and block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var ready = Stopwatch.StartNew();
        // The socket file appearing is taken as the sign that clients can connect.
        while (!File.Exists(Socket))
        {
            // The message is built even when the check passes, and ExitCode throws on a running
            // process, hence the inner test.
            Assert.False(server.HasExited, $"pulseaudio stopped at once (exit {(server.HasExited ? server.ExitCode : 0)})");
            Assert.True(ready.ElapsedMilliseconds < 10_000, "pulseaudio made no socket within 10 s");
            Thread.Sleep(50);
        }
    }

    /// Runs the game for a few hundred frames while recording the sink; returns the samples (stereo, interleaved).
    private short[] Record(Dictionary<string, string?> env, int frames) => Record(() =>
    {
        // Added to the caller's dictionary when the action runs, which is after the recorder has
        // delivered its first bytes.
        env["PULSE_SERVER"] = ServerAddress;
        env["XDG_RUNTIME_DIR"] = dir;
        var run = DesktopProcess.Run(new[] { "--scene", "valley", "--frames", frames.ToString(), "--windowed", "320x240", "--seed", "5" },
            Path.Combine(dir, "data"), env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
    });

    /// Records the sink while the action runs.
    private short[] Record(Action during)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server=" + ServerAddress, "-d", "hv_sink.monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=50" })
            psi.ArgumentList.Add(a);
        var recorder = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
        // Filled by the copying task and read by this thread. MemoryStream does not synchronise,
        // so both use it under the gate.
        var bytes = new MemoryStream();
        var gate = new object();
        var copy = Task.Run(() =>
        {
            var buffer = new byte[8192];
            var output = recorder.StandardOutput.BaseStream;
            int n;
            // Read returns 0 once the recorder has ended and its pipe is empty, which finishes the
            // task.
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                lock (gate) bytes.Write(buffer, 0, n);
        });
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        byte[] raw;
        try
        {
            // the recorder takes a moment to connect: what plays before its first bytes would be lost
            var wait = Stopwatch.StartNew();
            while (true)
            {
                lock (gate) if (bytes.Length > 0) break;
                Assert.True(wait.ElapsedMilliseconds < 10_000, "parec recorded nothing within 10 s");
                Thread.Sleep(20);
            }
            // Drops what came in before the action. Shortening to 0 also pulls the write position
            // back, so recording goes on from the start of the stream.
            lock (gate) bytes.SetLength(0);
            during();
        }
        finally
        {
            // Stopping the recorder ends the copying loop; the wait then lets the last bytes
            // arrive before they are read. Being in finally, this also happens when the action
            // fails an assertion.
            StopById(recorder);
            copy.Wait(5000);
        }
        lock (gate) raw = bytes.ToArray();
        // Two bytes make one sample, and an odd last byte is dropped: 7 bytes give 3 samples.
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    [Fact]
    public void The_device_pans_to_the_right_side_and_lets_go_of_finished_voices()
    {
        StartServer();
        // the sound library reads the process's own environment, which Environment.SetEnvironmentVariable does not reach
        var previous = Environment.GetEnvironmentVariable("PULSE_SERVER");
        // Has to happen before Open, when the sound library looks for its server.
        NativeSetEnv("PULSE_SERVER", ServerAddress);
        var backend = new RaylibAudioBackend();
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            backend.Open();
            Assert.True(backend.IsReady, "the sound device did not open on the private server");
            var tone = Tone(440, 1f);
            var blip = Tone(660, 0.1f);

            // Records one looping tone at the given pan. The loop keeps it sounding for the whole
            // 0.8 s, and stopping it keeps it out of the next recording.
            short[] Play(float pan) => Record(() =>
            {
                int voice = backend.Play(tone, new VoiceSettings(0.8f, pan, 1), loop: true, priority: 128);
                // A voice number of 0 means that nothing was played, as the last assertion of this
                // test also relies on.
                Assert.NotEqual(0, voice);
                Pump(backend, 0.8);
                backend.Stop(voice);
            });
            var right = Play(+1);
            var left = Play(-1);
            var (rl, rr) = Sides(right);
            var (ll, lr) = Sides(left);
            // Unpanned, the tone has an RMS of about 12000 × 0.8 / √2 / 32768 = 0.21. The 0.05
            // floor leaves room for silence at the ends, and the factor 4 demands a clear
            // difference between the sides.
            Assert.True(rr > 0.05 && rr > 4 * rl, $"panned right: left {rl:0.000}, right {rr:0.000} over {right.Length / 2.0 / Rate:0.00} s");
            Assert.True(ll > 0.05 && ll > 4 * lr, $"panned left: left {ll:0.000}, right {lr:0.000}");

            // three overlapping plays of one short clip, then all of them let go once done
            for (int i = 0; i < 3; i++) Assert.NotEqual(0, backend.Play(blip, new VoiceSettings(0.5f, 0, 1), loop: false, priority: 128));
            Assert.Equal(3, backend.VoiceCount);
            // The clips last 0.1 s, so half a second of updates covers their end and their
            // release.
            Pump(backend, 0.5);
            Assert.Equal(0, backend.VoiceCount);
        }
        finally
        {
            // The device is closed while the variable still names the private server; the old
            // value comes back afterwards.
            backend.Dispose();
            // A variable that was not set before is removed, not left empty.
            if (previous == null) NativeUnsetEnv("PULSE_SERVER");
            else NativeSetEnv("PULSE_SERVER", previous);
        }
        // a closed device takes no more work
        Assert.Equal(0, backend.Play(Tone(440, 0.1f), new VoiceSettings(1, 0, 1), loop: false, priority: 128));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    /// <summary>
    /// The 1 makes setenv replace a value that is already there.
    /// </summary>
    private static void NativeSetEnv(string name, string value) => NativeSetEnv(name, value, 1);

    /// <summary>
    /// Calls Update about every 10 ms, standing in for the game's frame loop.
    /// </summary>
    private static void Pump(RaylibAudioBackend backend, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            backend.Update();
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// A sine of peak 12000, well below the 16-bit limit of 32767. The tones used here hold whole
    /// cycles (440 in 1 s, 66 in 0.1 s), so a loop joins without a jump.
    /// </summary>
    private static AudioClip Tone(float freq, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(12000 * Math.Sin(2 * Math.PI * freq * i / Rate));
        return new AudioClip($"tone{freq}", s, Rate);
    }

    /// RMS of the left and right channels.
    private static (double left, double right) Sides(short[] stereo)
    {
        double l = 0, r = 0;
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            // Left samples are at even places and right ones at odd. The cast makes the sum a
            // double, as a few loud squares would overflow an int.
            l += (double)stereo[2 * i] * stereo[2 * i];
            r += (double)stereo[2 * i + 1] * stereo[2 * i + 1];
        }
        // Max keeps an empty recording from dividing by zero; both sides are then 0.
        return (Math.Sqrt(l / Math.Max(1, frames)) / 32768, Math.Sqrt(r / Math.Max(1, frames)) / 32768);
    }

    /// <summary>
    /// Divides by the count asked for, even if the array ends sooner, so a window running past the
    /// end reads quieter.
    /// </summary>
    private static double Rms(short[] s, int at, int count)
    {
        if (count <= 0) return 0;
        double sum = 0;
        for (int i = at; i < at + count && i < s.Length; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / count) / 32768;
    }

    /// <summary>
    /// Ends a process if it still runs and releases it; null is allowed. The catch covers a process
    /// that exits between the check and Kill.
    /// </summary>
    private static void StopById(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static bool Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}
